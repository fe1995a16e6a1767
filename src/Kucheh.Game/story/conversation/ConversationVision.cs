using System.Numerics;
using System.Text;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Conversation;

/// <summary>
/// One speech panel: shows a portrait and types a line. The look lives in a view that reads the
/// public state (shown text, font size, spacing, alignment, colour, <see cref="AnimState"/>).
/// </summary>
public sealed class ConversationVision : Behaviour
{
    public enum PanelAnim { Hidden, Showing, Shown, Hiding }

    /// <summary>Lengths of the panel's show and hide animations, in seconds.</summary>
    public const float ShowAnimationTime = 0.3f;
    public const float HideAnimationTime = 0.25f;

    public VisionAlign MyVision;
    public SceneObject MyGameObject => Object;
    public SceneObject? AvatarPlaceRect;
    public float EachLetterTypeTime = 0.04f;
    public ConversationSystem? System;
    /// <summary>Speaks the lines, routed to the "Dialogue" group.</summary>
    public AudioSource? AudioPlayer;

    public float _eachLetterTypeTime;
    public int LineLength;
    public bool isAudible;
    public string currentSplitedText = "";
    public bool messageShowEnd;
    public LanguageHandler.TranslatedText? _currentTT;
    public ConversationAvatar? _currentAvatar;
    public bool isTyping;
    public float typingT, typingF, typingD;
    public bool FullEnd;

    // What the view draws.
    public string ShownText { get; private set; } = "";
    public int FontSize { get; private set; } = 26;
    public float LineSpacing { get; private set; } = 1.2f;
    public bool AlignRight { get; private set; }
    public bool WrapText { get; private set; }
    public Vector4 TextColor { get; private set; } = Vector4.One;
    public PanelAnim AnimState { get; private set; } = PanelAnim.Hidden;
    /// <summary>Last animator trigger fired: "ShowAvatar", "ShowNull" or "Hide".</summary>
    public string LastTrigger { get; private set; } = "";
    /// <summary>The voice now playing and when it stops (game time); null when silent.</summary>
    public VoiceClip? PlayingVoice { get; private set; }
    private float _voiceEndsAt;

    public bool IsShowingPanel => Object.ActiveSelf && AnimState is PanelAnim.Showing or PanelAnim.Shown;

    public void Active(ConversationAvatar? ca, VoiceClip? clip, LanguageHandler.TranslatedText tt, string currentFace,
        int lineLength, int lineLengthWithoutAvatar, int lineLengthIpadSize, Vector4 textColor, int lineLengthIpadSizeWithourAvatar)
    {
        ShownText = "";
        _lineSerial++;
        _babble = null;
        if (clip is not null && tt.WithAudio)
        {
            isAudible = true;
            PlayingVoice = null;
            _pendingVoice = clip;
            _eachLetterTypeTime = tt.Text.Length > 0 ? clip.Length / tt.Text.Length : 0f;
        }
        else
        {
            isAudible = false;
            _pendingVoice = null;
            _eachLetterTypeTime = EachLetterTypeTime;
            // No recording: the speaker's own short voice made by code (narration stays silent).
            if (ca?.Look is { } look) _babble = SpeakerVoice.For(look, tt.Text.Length, _lineSerial);
        }

        if (_currentAvatar is not null && _currentAvatar != ca && _currentAvatar.IsAttached && !_currentAvatar.Object.IsDestroyed)
            _currentAvatar.Deactive();
        _currentAvatar = ca;
        if (ca is not null) ca.Active(AvatarPlaceRect ?? Object, currentFace);

        messageShowEnd = false;
        _currentTT = tt;
        LineSpacing = tt.IsAlignRight ? 1.2f : 0.9f;

        var withAvatar = ca is not null;
        var aspect = Host.Screen.Aspect;
        if (aspect >= 1.69f)
        {
            LineLength = withAvatar ? lineLength : lineLengthWithoutAvatar;
            FontSize = tt.IsAlignRight ? 26 : 23;
            if (LanguageHandler.Instance?.CurrentLanguage is { } handler && handler != LanguageHandler.Language.Persian && handler != LanguageHandler.Language.English && GetLines(tt.Text, LineLength).Count > 3)
            {
                FontSize = 21;
                LineSpacing = 0.7f;
            }
        }
        else
        {
            FontSize = tt.IsAlignRight ? 21 : 18;
            LineLength = withAvatar ? lineLengthIpadSize : lineLengthIpadSizeWithourAvatar;
        }

        currentSplitedText = GetLiensAsString(GetLines(tt.Text, LineLength));
        ShownText = "";
        TextColor = textColor;
        AlignRight = tt.IsAlignRight;
        WrapText = !tt.IsAlignRight;

        if (IsShowingPanel && AnimState == PanelAnim.Shown)
        {
            EndStartAnimation();
            return;
        }
        Object.SetActive(true);
        AnimState = PanelAnim.Showing;
        LastTrigger = withAvatar ? "ShowAvatar" : "ShowNull";
        CancelInvoke(OnEndAniamtion);
        CancelInvoke(EndStartAnimation);
        Invoke(EndStartAnimation, ShowAnimationTime);
    }

    private VoiceClip? _pendingVoice;
    private AudioClip? _babble;
    private int _shownLetters = -1;
    // Which line this panel holds, and which one it has spoken: a line is spoken once, however it starts.
    private int _lineSerial, _spokenSerial;

    /// <summary>The code-made voice of the line now held; null for a recording or narration.</summary>
    public AudioClip? LineVoice => _babble;

    private void Speak()
    {
        if (_spokenSerial == _lineSerial) return;
        _spokenSerial = _lineSerial;
        var sound = _babble;
        if (sound is null || AudioPlayer is null || !AudioPlayer.IsAttached) return;
        AudioPlayer.Clip = sound;
        AudioPlayer.Play();
    }

    private void Hush()
    {
        if (AudioPlayer is not null && AudioPlayer.IsAttached && AudioPlayer.IsPlaying) AudioPlayer.Stop();
    }

    /// <summary>The show animation has ended: typing starts.</summary>
    public void EndStartAnimation()
    {
        AnimState = PanelAnim.Shown;
        if (isAudible && _pendingVoice is not null)
        {
            PlayingVoice = _pendingVoice;
            _voiceEndsAt = Time + _pendingVoice.Length;
        }
        Speak();
        typingT = 0f;
        _shownLetters = -1;
        isTyping = true;
        typingD = _eachLetterTypeTime * currentSplitedText.Length * MainManager.TypingTimeScale;
        // A right-to-left line is shaped once, whole: each letter keeps the form it has in the finished line
        // while the rest appear one by one.
        _shapedLines = _currentTT is { RTLRequired: true } ? Shape(currentSplitedText).Split('\n') : null;
        // The player's text speed; "instant" shows the whole line at once.
        if (typingD <= 0f) GoEndTyping();
    }

    private string[]? _shapedLines;
    private readonly StringBuilder _reveal = new();

    // The first n letters in reading order. Shaped lines are in drawing order (left to right), so a right-to-left
    // line reveals from its right end; its right-aligned label keeps every letter where the finished line has it.
    private string Reveal(int n)
    {
        if (_shapedLines is null) return currentSplitedText[..n];
        var total = 0;
        foreach (var line in _shapedLines) total += line.Length;
        var want = currentSplitedText.Length == 0 ? total : (int)((long)n * total / currentSplitedText.Length);
        _reveal.Clear();
        for (var i = 0; i < _shapedLines.Length && want > 0; i++)
        {
            var line = _shapedLines[i];
            if (i > 0) _reveal.Append('\n');
            var k = Math.Min(want, line.Length);
            _reveal.Append(line, line.Length - k, k);
            want -= k;
        }
        return _reveal.ToString();
    }

    protected override void Update()
    {
        if (PlayingVoice is not null && Time >= _voiceEndsAt) PlayingVoice = null;
        if (!isTyping) return;
        typingT += DeltaTime;
        typingF = typingD > 0f ? typingT / typingD : 1f;
        if (typingF >= 1f)
        {
            GoEndTyping();
            return;
        }
        var len = currentSplitedText.Length;
        var n = (int)MathF.Round(Math.Clamp(typingF, 0f, 1f) * (len - 1), MidpointRounding.ToEven);
        n = Math.Clamp(n, 0, Math.Max(0, len - 1));
        // A new string only when another letter shows.
        if (n == _shownLetters) return;
        _shownLetters = n;
        ShownText = Reveal(n);
    }

    public void GoEndTyping()
    {
        isTyping = false;
        ShownText = Shape(currentSplitedText);
        messageShowEnd = true;
    }

    private string Shape(string text)
    {
        if (_currentTT is null || !_currentTT.RTLRequired) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = PersianLang.Shape(lines[i]);
        return string.Join('\n', lines);
    }

    /// <summary>A tap: completes the typing, or moves on once the line is fully shown.</summary>
    public void PlayerTouched()
    {
        if (isTyping)
        {
            GoEndTyping();
            return;
        }
        if (!messageShowEnd) return;
        PlayingVoice = null;
        Hush();
        System?.visionReadyForEnd();
        messageShowEnd = false;
    }

    public void GoForEnd(bool withHide, bool fullEnd)
    {
        FullEnd = fullEnd;
        if (withHide)
        {
            Hide();
            return;
        }
        _currentAvatar?.Deactive();
        _currentTT = null;
        System?.EndVisionDialogue();
    }

    public void Hide()
    {
        isTyping = false;
        messageShowEnd = false;
        AnimState = PanelAnim.Hiding;
        LastTrigger = "Hide";
        Hush();
        CancelInvoke(EndStartAnimation);
        Invoke(OnEndAniamtion, HideAnimationTime);
    }

    /// <summary>The hide animation has ended.</summary>
    public void OnEndAniamtion()
    {
        Deactive();
        if (FullEnd) System?.FinalVisionFinished();
        else System?.EndVisionDialogue();
    }

    public void Deactive()
    {
        isTyping = false;
        messageShowEnd = false;
        AnimState = PanelAnim.Hidden;
        PlayingVoice = null;
        Hush();
        if (_currentAvatar is not null && _currentAvatar.IsAttached && !_currentAvatar.Object.IsDestroyed) _currentAvatar.Deactive();
        _currentAvatar = null;
        _currentTT = null;
        ShownText = "";
        Object.SetActive(false);
    }

    /// <summary>
    /// Breaks text into lines of about <paramref name="lineLength"/> characters at the last space seen.
    /// A run without any space since the line began is cut hard at the limit: a very long word is split
    /// rather than left to run off the panel.
    /// </summary>
    public static List<string> GetLines(string text, int lineLength)
    {
        var lines = new List<string>();
        if (lineLength <= 0)
        {
            lines.Add(text);
            return lines;
        }
        var c = 0;
        var s = -1;
        var b = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ') s = i;
            c++;
            if (c < lineLength) continue;
            if (s >= b)
            {
                lines.Add(text[b..s]);
                b = s + 1;
            }
            else
            {
                lines.Add(text[b..(i + 1)]);
                b = i + 1;
            }
            c = 0;
        }
        lines.Add(b < text.Length ? text[b..] : "");
        if (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    public static string GetLiensAsString(List<string> lines)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(lines[i]);
        }
        return sb.ToString();
    }
}
