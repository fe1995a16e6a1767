using BenchmarkDotNet.Attributes;
using Kucheh.Game.App;
using Kucheh.Game.MarketGame;
using Kucheh.Game.MarketGame.Autoplay;
using Kucheh.Game.Tests;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// A whole market day of 120 s played by the autoplay player headless at the fixed 1/60 s step.
/// 120 s divided by the mean is how many times faster than real time it runs; allocated bytes divided
/// by <see cref="Frames"/> is the allocation per frame. <see cref="Draws"/> false is the headless game run, which
/// skips drawing; true draws into a backend that counts (as the tests do).
/// </summary>
[MemoryDiagnoser]
public class MarketDayBench
{
    public const int Frames = 120 * 60;
    private GameTestHost _g = null!;

    [Params(false, true)]
    public bool Draws { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _g = new GameTestHost(languageChosen: true, beforeInstall: static g => g.Store.SetInt("TutorialPlayed", 1));
        if (!Draws) RenderSystem.For(_g.Host).Backend = new HeadlessBackend { CountsDraws = false };
        _g.StepUntilScene(SceneEnum.Menu, 60f);
        MarketAutoPlayer.Attach(_g.Host, 1, static _ => { });
        MainManager.Instance!.PlayMarketGame();
        // Up to the first frame of play: the scene is built and the start page pressed.
        _g.RunUntil(static () => Market.Instance is { } m && m.IsGamePlay(), 30f);
    }

    internal Kucheh.Platform.Core.GameHost Host => _g.Host;

    internal void Step() => _g.Host.Tick(TestHost.Step);

    [IterationCleanup]
    public void Cleanup() => _g.Dispose();

    [Benchmark]
    public int PlayDay()
    {
        var frames = 0;
        while (frames < Frames + 10 && Market.Instance is { CurrentState: Market.State.GamePlay })
        {
            _g.Host.Tick(TestHost.Step);
            frames++;
        }
        return frames;
    }
}
