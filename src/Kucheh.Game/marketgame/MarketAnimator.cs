namespace Kucheh.Game.MarketGame;

/// <summary>
/// The market's animation parameters: bools, floats, ints and triggers by name, plus the state last
/// asked for with <see cref="Play"/>. The market's drawing code reads them to pose what it draws,
/// so the day's rules stay testable without any picture.
/// </summary>
public sealed class MarketAnimator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _triggerTimes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggerCounts = new(StringComparer.Ordinal);
    private readonly Func<float> _clock;

    public MarketAnimator(Func<float> clock) => _clock = clock;

    /// <summary>Runs on the game clock of the current host.</summary>
    public MarketAnimator() : this(static () => Kucheh.Platform.Core.GameHost.CurrentOrNull?.Clock.Time ?? 0f) { }

    /// <summary>Name of the state (clip) last played, with the game time it started.</summary>
    public string State { get; private set; } = "";
    public float StateTime { get; private set; } = float.NegativeInfinity;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name)
    {
        _triggerTimes[name] = _clock();
        _triggerCounts[name] = TriggerCount(name) + 1;
    }

    public int TriggerCount(string name) => _triggerCounts.TryGetValue(name, out var c) ? c : 0;

    /// <summary>Seconds since the trigger last fired (infinity when it never did).</summary>
    public float SinceTrigger(string name) => _triggerTimes.TryGetValue(name, out var t) ? _clock() - t : float.PositiveInfinity;

    public void Play(string state)
    {
        State = state;
        StateTime = _clock();
    }

    public float SinceState => _clock() - StateTime;
}
