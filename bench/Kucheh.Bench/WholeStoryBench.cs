using BenchmarkDotNet.Attributes;
using Kucheh.Game.MarketGame.Autoplay;
using Kucheh.Game.Story.Autoplay;
using Kucheh.Game.Tests;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// The whole story played by the autoplay from a fresh save, headless at the fixed 1/60 s step as the desktop's
/// <c>--headless --autoplay --autoplay-market-days 1</c> plays it: splash, menu, the opening film, three episodes with
/// one market day each time the story asks for one, the questions, the photo walk, the films, to the ending that
/// opens the menu. The mean is the wall time of one whole story; allocated bytes are for all of it. The number of
/// frames played is the returned value (about 1,700 s of game time).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class WholeStoryBench
{
    public const int MaxFrames = 60 * 2400;
    private GameTestHost _g = null!;

    [IterationSetup]
    public void Setup()
    {
        _g = new GameTestHost();
        RenderSystem.For(_g.Host).Backend = new HeadlessBackend { CountsDraws = false };
    }

    internal Kucheh.Platform.Core.GameHost Host => _g.Host;

    [IterationCleanup]
    public void Cleanup() => _g.Dispose();

    [Benchmark]
    public int PlayWholeStory()
    {
        var autoplay = StoryAutoplay.Start(_g.Host, TextWriter.Null);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new MarketAutoPlayer(_g.Host, 1));
        var frames = 0;
        while (autoplay.ExitCode is null && frames < MaxFrames)
        {
            _g.Host.Tick(TestHost.Step);
            frames++;
        }
        if (autoplay.ExitCode != 0) throw new InvalidOperationException("the story did not reach its ending: " + autoplay.Reason);
        return frames;
    }
}
