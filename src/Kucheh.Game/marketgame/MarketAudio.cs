using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The market's one-shot sounds by name; counts every play so the day's rules can be checked.</summary>
public sealed class MarketAudio
{
    private readonly Dictionary<string, int> _plays = new(StringComparer.Ordinal);

    /// <summary>Where the sound goes out (the audio device); empty when silent.</summary>
    public Action<string>? Output;

    public static MarketAudio Of(GameHost host) => host.GetSystem(static _ => new MarketAudio());

    public void Play(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        _plays[clip] = Count(clip) + 1;
        Output?.Invoke(clip);
    }

    public int Count(string clip) => _plays.TryGetValue(clip, out var c) ? c : 0;
}
