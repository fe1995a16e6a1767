using BenchmarkDotNet.Attributes;
using Kucheh.Game.MarketGame;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// A whole market day of 120 s played by the autoplay player headless at the fixed 1/60 s step.
/// 120 s divided by the mean is how many times faster than real time it runs; allocated bytes divided
/// by <see cref="Frames"/> is the allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class MarketDayBench
{
    public const int Frames = 120 * 60;
    private TestHost _t = null!;

    [IterationSetup]
    public void Setup()
    {
        _t = new TestHost(seed: 5);
        _t.Host.Scenes.Register(MarketScene.SceneName, MarketScene.Build);
        MarketLinks.IsTutorial = false;
        MarketAutoPlayer.Attach(_t.Host, 1, static _ => { });
        _t.Host.Scenes.Load(MarketScene.SceneName);
        // Up to the first frame of play: the scene is built and the start page pressed.
        _t.RunUntil(static () => Market.Instance is { } m && m.IsGamePlay(), 5f);
    }

    [IterationCleanup]
    public void Cleanup() => _t.Dispose();

    [Benchmark]
    public int PlayDay()
    {
        var frames = 0;
        while (frames < Frames + 10 && Market.Instance is { CurrentState: Market.State.GamePlay })
        {
            _t.Host.Tick(TestHost.Step);
            frames++;
        }
        return frames;
    }
}
