/*
 * Plays voice lines one at a time. NpcVoice finds the entry for a kind and hands its AudioPart to
 * the current AudioManager, which queues it and has VoicePlayer run one clip. The playing part
 * stays at the head of PlayList until TryPlay sees that it has ended, which is judged by the clock
 * and the clip's length, not by the sound output.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>A one-channel voice player with a queue; stale lines are dropped, instant ones cut in.</summary>
public sealed class AudioManager : Behaviour
{
    public enum PlayerState { Stop = 0, Play = 1 }

    /// <summary>
    /// The same object is queued again on each request, which lets LastClip carry over from one
    /// playing to the next.
    /// </summary>
    public sealed class AudioPart
    {
        public string Name = "";
        public VoiceClip[] Clip = [];
        /// <summary>
        /// Seconds a part may wait after AddTime; -1 means no limit.
        /// </summary>
        public float MaxWait = -1f;
        public float AddTime;
        public bool Instant;
        public int LastClip;
    }

    private static AudioManager? _refrence;
    public static AudioManager? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public VoicePlayer Player = null!;
    public readonly List<AudioPart> PlayList = new();
    public PlayerState CurrentPlayerState = PlayerState.Stop;

    protected override void Awake()
    {
        _refrence = this;
        // A player assigned earlier is kept. The clock is passed as a function so each check reads
        // the current time.
        Player ??= new VoicePlayer(() => Host.Clock.Time);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a newer manager is not wiped by an
        // older one going away.
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// Switching the object off is final: it is destroyed, not paused.
    /// </summary>
    protected override void OnDisable() => Object.Destroy();

    public void Play(AudioPart part, bool instant)
    {
        part.AddTime = Host.Clock.Time;
        if (instant)
        {
            Player.Stop();
            PlayList.Clear();
            // Needed along with the clearing: if the state stayed at Play, TryPlay would take the
            // part added below for the finished head and remove it unplayed.
            CurrentPlayerState = PlayerState.Stop;
        }
        PlayList.Add(part);
        TryPlay();
    }

    private void TryPlay()
    {
        if (CurrentPlayerState == PlayerState.Play)
        {
            if (Player.IsPlaying) return;
            // The head has just finished (asked again before this frame's Update saw it end): it is done, not due.
            CurrentPlayerState = PlayerState.Stop;
            if (PlayList.Count > 0) PlayList.RemoveAt(0);
        }
        var now = Host.Clock.Time;
        while (PlayList.Count > 0)
        {
            var head = PlayList[0];
            // With MaxWait 2 and AddTime 10, a part still plays at 12 and is dropped after that.
            // Parts without clips are dropped too, so they cannot block the queue.
            if (head.Clip.Length == 0 || (head.MaxWait != -1f && head.AddTime + head.MaxWait < now))
            {
                PlayList.RemoveAt(0);
                continue;
            }
            int index;
            if (head.Clip.Length == 1) index = 0;
            else
            {
                index = Host.Random.Range(0, head.Clip.Length);
                // Avoids repeating the last clip. After 32 failed redraws the next line steps on
                // by one instead: with three clips and last clip 2, (2 + 1) % 3 gives 0.
                for (var i = 0; index == head.LastClip && i < 32; i++) index = Host.Random.Range(0, head.Clip.Length);
                if (index == head.LastClip) index = (head.LastClip + 1) % head.Clip.Length;
            }
            head.LastClip = index;
            Player.Play(head.Clip[index]);
            CurrentPlayerState = PlayerState.Play;
            return;
        }
        CurrentPlayerState = PlayerState.Stop;
    }

    protected override void Update()
    {
        // Moves the queue on when a clip ends; without it the next part would wait for another
        // Play call.
        if (CurrentPlayerState == PlayerState.Play && !Player.IsPlaying) TryPlay();
    }
}

/// <summary>A voice line: its name, how long it lasts and, when there is one, its sound.</summary>
public sealed class VoiceClip(string name, float length, Kucheh.Platform.Audio.AudioClip? sound = null)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public Kucheh.Platform.Audio.AudioClip? Sound { get; } = sound;
}

/// <summary>The single voice channel: plays one clip at a time and knows when it has finished.</summary>
public sealed class VoicePlayer(Func<float> clock)
{
    private float _endsAt = float.NegativeInfinity;

    public VoiceClip? Current { get; private set; }
    /// <summary>
    /// False from the exact end time onwards. Current is not cleared when a clip runs out, so it
    /// alone does not mean a line is playing.
    /// </summary>
    public bool IsPlaying => Current is not null && clock() < _endsAt;
    /// <summary>Where the sound goes out; empty when silent.</summary>
    public Action<VoiceClip>? Output;
    public Action? StopOutput;
    public int Played { get; private set; }

    public void Play(VoiceClip clip)
    {
        Current = clip;
        _endsAt = clock() + clip.Length;
        Played++;
        Output?.Invoke(clip);
    }

    public void Stop()
    {
        // StopOutput also runs for a clip that has already run out, since Current is still set
        // then.
        if (Current is not null) StopOutput?.Invoke();
        Current = null;
        _endsAt = float.NegativeInfinity;
    }
}

/// <summary>A customer's voice lines by kind.</summary>
public sealed class NpcVoice : Behaviour
{
    public enum VoiceType { GetPocket_Wrong = 0, GetPocket_Mix = 1, GetPocket_Correct = 2, GetPocket_Empty = 3, Leave_Angry = 4, GettingAngry = 5, Enter = 6 }

    public sealed class DialoguesClass
    {
        public string Name = "";
        public VoiceType Type;
        public AudioManager.AudioPart AudioPart = new();
        public float MaxWait = -1f;
        public bool Instant;
    }

    public readonly List<DialoguesClass> Dialogues = new();

    /// <summary>
    /// Only the first entry of the kind is used. With no such entry, or no manager alive, the
    /// request is silently lost.
    /// </summary>
    public void Play(VoiceType type)
    {
        foreach (var d in Dialogues)
        {
            if (d.Type != type) continue;
            d.AudioPart.Instant = d.Instant;
            // Customer lines are tied to the moment, so each request allows two seconds in the
            // queue.
            d.AudioPart.MaxWait = 2f;
            AudioManager.Instance?.Play(d.AudioPart, d.Instant);
            return;
        }
    }

    /// <summary>One entry per kind, named after it, each holding the clips given for that name.</summary>
    public void Editor_SetClicp(string name, VoiceClip[] clips)
    {
        // The name must match the enum name exactly, including case; otherwise nothing changes.
        foreach (var d in Dialogues) if (d.Type.ToString() == name) d.AudioPart.Clip = clips;
    }

    /// <summary>
    /// Adds the component with one entry per kind. The entries have no clips until Editor_SetClicp
    /// supplies them, and until then the manager drops their requests.
    /// </summary>
    public static NpcVoice Numbered(SceneObject obj)
    {
        var v = obj.AddComponent<NpcVoice>();
        foreach (var t in Enum.GetValues<VoiceType>())
            v.Dialogues.Add(new DialoguesClass { Type = t, Name = t.ToString(), AudioPart = new AudioManager.AudioPart { Name = t.ToString() } });
        return v;
    }
}

/// <summary>The seller's voice lines by kind.</summary>
public sealed class PlayerVoice : Behaviour
{
    public enum VoiceType { Ashghal = 0, DadanKharidbeMoshtari = 1, MoshtariAsabaniMire = 2, MoshtariAsabaniMishe = 3, MoshtariRaziMire = 4, UpgradeMarket = 5, VorodMoshtari = 6 }

    public sealed class DialoguesClass
    {
        public string Name = "";
        public VoiceType Type;
        public AudioManager.AudioPart AudioPart = new();
        public float MaxWait = -1f;
        public bool Instant;
    }

    public readonly List<DialoguesClass> Dialogues = new();

    /// <summary>The seller's own lines are kept for the record; the seller says nothing.</summary>
    public void Play(VoiceType type) { }

    public void Editor_SetClicp(string name, VoiceClip[] clips)
    {
        foreach (var d in Dialogues) if (d.Type.ToString() == name) d.AudioPart.Clip = clips;
    }

    /// <summary>
    /// Builds the same kind of table for the seller, so clips can be assigned by name even though
    /// Play ignores them.
    /// </summary>
    public static PlayerVoice Numbered(SceneObject obj)
    {
        var v = obj.AddComponent<PlayerVoice>();
        foreach (var t in Enum.GetValues<VoiceType>())
            v.Dialogues.Add(new DialoguesClass { Type = t, Name = t.ToString(), AudioPart = new AudioManager.AudioPart { Name = t.ToString() } });
        return v;
    }
}
