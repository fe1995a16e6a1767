namespace Kucheh.Game.World;

/// <summary>
/// Named parameters of one of the street's animated things (bools and triggers). The painters read them
/// to pose what they draw, so the rules stay testable without a picture.
/// </summary>
public sealed class StoryAnimator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggers = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => _triggers[name] = TriggerCount(name) + 1;

    /// <summary>How many times the trigger was fired so far.</summary>
    public int TriggerCount(string name) => _triggers.TryGetValue(name, out var c) ? c : 0;
}
