/*
 * Runs one conversation at a time, from PlayConversation to the callback in FinalVisionFinished.
 * _playConversationList picks how to move to the line at _conversationCounter, and
 * _playNewDialogueStaff hands that line to the left or right panel. The panels call back: a tap on
 * a finished line reaches visionReadyForEnd, which advances the counter, and the end of a hide
 * reaches EndVisionDialogue or, when the panel's FullEnd is set, FinalVisionFinished. The
 * portraits' textures are held ready while the talk lasts and released when it closes.
 */
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Services;
using Kucheh.Platform.UI;

namespace Conversation;

/// <summary>Plays conversations line by line in two speech panels with animated portraits.</summary>
public sealed class ConversationSystem : Behaviour
{
    private static ConversationSystem? _refrence;
    public static ConversationSystem? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    /// <summary>
    /// Raised with the characters' names before the game is frozen and before CurrentData is set,
    /// so a handler can't read the new conversation there yet.
    /// </summary>
    public event Action<string[]>? OnStartConversationEvent;
    /// <summary>
    /// Raised after the caller's own end callback has run, when IsPlaying is already false.
    /// </summary>
    public event Action? OnEndConversationEvent;

    public SceneObject? BaseGameObject;
    public ConversationVision RightVision = null!;
    public ConversationVision LeftVision = null!;
    public bool IsPlaying;
    public int PersianTextLineSize = 70;
    public int PersianTextLineSizeWithoutAvatar = 95;
    public int EnglishTextLineSize = 62;
    public int EnglishTextLineSizeWithoutAvatar = 85;
    /// <summary>
    /// The panel takes the two _iPad lengths when the screen's aspect ratio is below 1.69, and they
    /// are passed for every language, Persian included.
    /// </summary>
    public int EnglishTextLineSize_iPad = 48;
    public int EnglishTextLineSizeWithoutAvatar_iPad = 66;

    private ConversationData? _currentData;
    private Action<bool>? _onEndConversation;
    /// <summary>
    /// Index of the line shown or about to be shown. It moves on at the tap, before the old panel
    /// has hidden, and equals the number of lines once the last is tapped away.
    /// </summary>
    public int _conversationCounter;
    private List<ConversationAvatar> _currentAvatars = new();
    /// <summary>
    /// The panel that last received a line; null until the first line is shown, so taps during a
    /// start delay do nothing.
    /// </summary>
    public ConversationVision? _currentVision;
    public int _lastAvatarUsedIndex = -1;
    /// <summary>
    /// Speaker of the line at the counter, null for narration. It is a field because a hide
    /// animation may pass between choosing the line and showing it.
    /// </summary>
    private ConversationAvatar? ca;
    // The faces this conversation's lines show, in the order they first show them; and the textures of those painted,
    // in the same order, held ready so the window sends them before a line needs them (see HoldFacesReady).
    private readonly List<(ConversationCharacter Look, FaceMode Face, bool MouthOpen, bool Blink)> _faces = new();
    private readonly List<Texture> _faceTextures = new();
    /// <summary>
    /// Counts painted faces, not textures: faces may share a texture, so the length of
    /// _faceTextures could stay below the number of faces even when all are painted.
    /// </summary>
    private int _facesPainted;

    /// <summary>The conversation now playing, for the autoplay player and the view.</summary>
    public ConversationData? CurrentData => _currentData;
    public IReadOnlyList<ConversationAvatar> CurrentAvatars => _currentAvatars;

    protected override void Awake()
    {
        _refrence = this;
        IsPlaying = false;
    }

    protected override void OnDestroy()
    {
        // A later instance may have taken the static reference in its Awake; destroying the older
        // one must not clear it.
        if (_refrence == this) _refrence = null;
        LetFacesGo();
    }

    /// <summary>Builds the conversation layer with its two panels under <paramref name="parent"/>.</summary>
    public static ConversationSystem Create(SceneObject? parent)
    {
        var root = new SceneObject("ConversationSystem", parent);
        var system = root.AddComponent<ConversationSystem>();
        // The system sits on the root and only this layer is switched off between conversations.
        var layer = new SceneObject("ConversationLayer", root);
        system.BaseGameObject = layer;
        system.RightVision = MakePanel(layer, "RightVision", VisionAlign.Right, system);
        system.LeftVision = MakePanel(layer, "LeftVision", VisionAlign.Left, system);
        layer.SetActive(false);
        return system;
    }

    private static ConversationVision MakePanel(SceneObject layer, string name, VisionAlign side, ConversationSystem system)
    {
        var obj = new SceneObject(name, layer);
        var v = obj.AddComponent<ConversationVision>();
        v.MyVision = side;
        v.System = system;
        v.AvatarPlaceRect = new SceneObject("AvatarPlace", obj);
        v.AudioPlayer = obj.AddComponent<AudioSource>();
        v.AudioPlayer.RouteTo("Dialogue");
        obj.SetActive(false);
        return v;
    }

    public void PlayConversation(ConversationData? data, Action<bool>? onEndConversation)
    {
        if (IsPlaying)
        {
            // A request during a running talk is refused at once with false, not queued; true is
            // kept for a conversation that has closed.
            onEndConversation?.Invoke(false);
            return;
        }
        IsPlaying = true;
        var names = new string[data?.Avatars.Count ?? 0];
        var characters = data is null || data.Avatars.Count == 0 ? null : ConversationCharacters.All;
        // The lookup throws on an unknown name; ConversationData.Load has already checked each one
        // against the same table.
        for (var i = 0; i < names.Length; i++) names[i] = characters![data!.Avatars[i]].CharacterName;
        OnStartConversationEvent?.Invoke(names);

        Story_GamePlay.Instance?.FreezeCharacter();
        MainManager.Instance?.MuteCars();

        BaseGameObject?.SetActive(true);
        RightVision.Deactive();
        LeftVision.Deactive();
        _currentVision = null;
        _conversationCounter = 0;
        _currentData = data;
        _onEndConversation = onEndConversation;
        _lastAvatarUsedIndex = -1;

        var log = Host.Log;
        log.Info("Avatars: " + names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            log.Info("Avatars " + i + " , " + names[i]);
            // One portrait per entry of Avatars, in the same order, so a line's AvatarIndex
            // indexes both lists.
            var copy = ConversationAvatar.Instantiate(characters![data!.Avatars[i]], BaseGameObject);
            _currentAvatars.Add(copy);
        }
        // Must follow the loop above, since it reads each speaker's look from _currentAvatars.
        HoldFacesReady(data);

        if (data is not null && data.IsStartWithCustomSound && data.StartSound is not null)
            Invoke(_playConversationList, data.StartSound.Length);
        else
            _playConversationList();
    }

    /// <summary>
    /// Every face the lines will show (each speaker's face of a line, mouth shut and open, eyes open and shut) is held
    /// ready from the start, so the window sends each picture ahead of its first line (one a frame) instead of in the
    /// middle of a talk, and keeps it until the conversation closes. The faces are painted on workers: a face joins the
    /// list once it is painted.
    /// </summary>
    private void HoldFacesReady(ConversationData? data)
    {
        LetFacesGo();
        if (data is null || _currentAvatars.Count == 0) return;
        foreach (var line in data.Dialogues)
        {
            // The cast to uint tests both ends at once: −1 becomes 4294967295 and fails the same
            // comparison as an index past the end.
            if (line.WithoutAvatar || (uint)line.AvatarIndex >= (uint)_currentAvatars.Count) continue;
            var avatar = _currentAvatars[line.AvatarIndex];
            if (avatar.Look is not { } look) continue;
            var face = avatar.ModeNamed(line.FaceModeAnim);
            StoryArt.WarmPortraits(look, face);
            foreach (var (mouthOpen, blink) in (ReadOnlySpan<(bool, bool)>)[(false, false), (true, false), (false, true), (true, true)])
            {
                // Two lines with the same look and face add four entries, not eight.
                var wanted = (look, face, mouthOpen, blink);
                if (!_faces.Contains(wanted)) _faces.Add(wanted);
            }
        }
        // The list is handed over while still empty; GatherPaintedFaces refills this same instance
        // as painting goes on, so it must not be replaced by a new list.
        RenderSystem.For(Host).KeepReady(this, _faceTextures);
        GatherPaintedFaces();
    }

    // In the lines' order, so the window (one a frame) sends the first line's faces first.
    private void GatherPaintedFaces()
    {
        // Rebuilt from the start each time, because a face early in the order may be painted after
        // a later one and appending would lose the lines' order.
        _faceTextures.Clear();
        _facesPainted = 0;
        foreach (var (look, face, mouthOpen, blink) in _faces)
        {
            if (StoryArt.PaintedPortrait(look, face, mouthOpen, blink) is not { } painted) continue;
            _facesPainted++;
            if (!_faceTextures.Contains(painted.Texture)) _faceTextures.Add(painted.Texture);
        }
    }

    private void LetFacesGo()
    {
        _faces.Clear();
        _faceTextures.Clear();
        _facesPainted = 0;
        if (IsAttached) RenderSystem.For(Host).StopKeepingReady(this);
    }

    /// <summary>
    /// Chooses the way to the line at the counter. With no panel yet it is shown directly; with the
    /// same avatar index and side the open panel stays and only its text changes; otherwise the
    /// panel hides first and the line follows from EndVisionDialogue. For speakers 0 right, 0
    /// right, 1 left, the second line follows at once and the third after the 0.25 second hide.
    /// </summary>
    private void _playConversationList()
    {
        var data = _currentData;
        if (data is null || _conversationCounter >= data.Dialogues.Count)
        {
            EndTalk();
            return;
        }
        Host.Log.Info(_conversationCounter + ":" + data.Dialogues.Count);
        var line = data.Dialogues[_conversationCounter];
        ca = line.WithoutAvatar ? null : _currentAvatars[line.AvatarIndex];
        Host.Log.Info("Current avatar: " + (ca?.CharacterName ?? "none"));

        if (_currentVision is null)
        {
            _playNewDialogueStaff(ca);
            return;
        }
        if (line.AvatarIndex == _lastAvatarUsedIndex && line.Vision == _currentVision.MyVision)
        {
            _currentVision.GoForEnd(false, false);
            return;
        }
        // Set before Hide, because the panel reads it when the animation ends, and it may still be
        // true from the close of an earlier conversation.
        _currentVision.FullEnd = false;
        _currentVision.Hide();
    }

    private void _playNewDialogueStaff(ConversationAvatar? avatar)
    {
        var line = _currentData!.Dialogues[_conversationCounter];
        _lastAvatarUsedIndex = line.AvatarIndex;
        // Narration and custom-coloured lines use their own colour, which ParseColor turns to
        // white when it is empty or unreadable; other lines take the speaker's.
        var color = line.WithoutAvatar || line.isCustomColor || avatar is null
            ? ConversationData.ParseColor(line.TextColor)
            : avatar.TextColor;

        var lang = MultiLanguage.Instance.GetCurrent();
        var tt = new LanguageHandler.TranslatedText
        {
            Text = line.GetLanguage(lang.Name),
            RTLRequired = lang.RTL,
            IsAlignRight = lang.RightAlignment,
            WithAudio = lang.WithAudio,
            Font = lang.Font,
        };

        int size, sizeWithout;
        // Without a LanguageHandler the Persian lengths apply. The sizes are counted in characters
        // per line, not in pixels.
        if ((LanguageHandler.Instance?.CurrentLanguage ?? LanguageHandler.Language.Persian) == LanguageHandler.Language.Persian)
        {
            size = PersianTextLineSize;
            sizeWithout = PersianTextLineSizeWithoutAvatar;
        }
        else
        {
            size = EnglishTextLineSize;
            sizeWithout = EnglishTextLineSizeWithoutAvatar;
        }
        // Recordings play only under Persian. With null the panel types at its fixed letter speed
        // instead of spreading the letters over the clip's length.
        var voice = line.IsAudible && MultiLanguage.Instance.GetCurrent().Type == MultiLanguage.LType.Persian ? line.AudioClip : null;
        var panel = line.Vision == VisionAlign.Left ? LeftVision : RightVision;
        _currentVision = panel;
        // The story's lines are kept for the history page (the market's tips are not the story).
        if (Story_GamePlay.Instance is not null)
            DialogueHistory.Of(Host).Record(Kucheh.Game.Story.Data.StoryData.Instance?.CurrentEpisode ?? 0, line.WithoutAvatar ? null : avatar?.CharacterName, line);
        panel.Active(avatar, voice, tt, line.FaceModeAnim, size, sizeWithout, EnglishTextLineSize_iPad, color, EnglishTextLineSizeWithoutAvatar_iPad);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        // Painting finishes on workers at unknown times, so the list is gathered again each frame
        // until every face is in.
        if (_facesPainted < _faces.Count) GatherPaintedFaces();
        var input = Host.Input;
        // In development builds Z closes the talk at once, without the hide animation; the
        // callback still receives true.
        if (Host.DevelopmentBuild && input.WasPressed(Key.Z))
        {
            FinalVisionFinished();
            return;
        }
        // The history page reads back over a waiting conversation.
        if (DialogueHistory.Of(Host).IsShown) return;
        if ((input.PointerPressed && !PressedOverSomethingAbove()) || input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) OnClickOnScreen();
    }

    // A press on an element drawn over the conversation layer (the history button, a message box) is that
    // element's, not a tap to go on.
    private bool PressedOverSomethingAbove()
    {
        // Only the first hit is judged: if the conversation layer is among its ancestors the press
        // belongs to the talk. A press that hits nothing also counts as a tap to go on.
        var hits = PointerSystem.For(Host).Hits;
        if (hits.Count == 0 || BaseGameObject is null) return false;
        for (var t = hits[0].Graphic.Object.Transform; t is not null; t = t.Parent)
            if (t.Object == BaseGameObject) return false;
        return true;
    }

    public void OnClickOnScreen() => _currentVision?.PlayerTouched();

    /// <summary>The shown line was tapped away: on to the next.</summary>
    internal void visionReadyForEnd()
    {
        Host.Log.Info("visionReadyForEnd:" + _conversationCounter);
        _conversationCounter++;
        _playConversationList();
    }

    /// <summary>
    /// Called by a panel, either at once from GoForEnd or after its hide animation. The bounds are
    /// checked here because _playNewDialogueStaff indexes the lines without a check.
    /// </summary>
    internal void EndVisionDialogue()
    {
        if (_currentData is not null && _conversationCounter < _currentData.Dialogues.Count) _playNewDialogueStaff(ca);
        else EndTalk();
    }

    private void EndTalk()
    {
        Host.Log.Info("EndTalk");
        // No panel has been shown, as with null data or an empty list of lines, so there is no
        // hide animation to wait for.
        if (_currentVision is null)
        {
            FinalVisionFinished();
            return;
        }
        _currentVision.FullEnd = true;
        _currentVision.Hide();
    }

    internal void FinalVisionFinished()
    {
        // Makes a second call harmless: the callback and the end event come once for each
        // conversation.
        if (!IsPlaying) return;
        foreach (var a in _currentAvatars)
            if (a.IsAttached && !a.Object.IsDestroyed) a.Destroy();
        // A new list rather than a cleared one, so a reader still holding CurrentAvatars keeps its
        // entries.
        _currentAvatars = new List<ConversationAvatar>();
        LetFacesGo();
        RightVision.Deactive();
        LeftVision.Deactive();
        _currentVision = null;
        MainManager.Instance?.UnMuteCars();
        BaseGameObject?.SetActive(false);

        // Copied out before the fields are cleared. IsPlaying is false by the time it runs, so a
        // PlayConversation call made from the callback is not refused.
        var callback = _onEndConversation;
        _currentData = null;
        _onEndConversation = null;
        IsPlaying = false;
        callback?.Invoke(true);
        Host.Log.Info("End");
        OnEndConversationEvent?.Invoke();
        Story_GamePlay.Instance?.UnFreeze();
    }
}
