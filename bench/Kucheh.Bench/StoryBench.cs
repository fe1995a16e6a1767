using BenchmarkDotNet.Attributes;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Autoplay;
using Kucheh.Game.Tests;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// The story street headless at the fixed 1/60 s step. <see cref="WalkTheStreet"/> is 10 s of the hero walking
/// with the markers, people and triggers live (the steady frame cost; allocated bytes / 600 per frame).
/// <see cref="PlayEpisodeOne"/> is the autoplay player from the street's first frame to the first market visit.
/// </summary>
[MemoryDiagnoser]
public class StoryBench
{
    public const int WalkFrames = 10 * 60;
    private GameTestHost _g = null!;

    [IterationSetup]
    public void Setup()
    {
        _g = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true);
        _g.RunUntil(static () => Story_GamePlay.Instance is { Started: true } && Scenes.CurrentScene == SceneEnum.Story_City, 60f);
        // The walk and run poses are painted the first time they show; paint them before measuring.
        var input = Story_GamePlay.Instance!._input!;
        input.OnClickRight_Down();
        _g.Seconds(1.5f);
        input.OnClickRight_Up();
        input.OnClickLeft_Down();
        _g.Seconds(1.5f);
        input.OnClickLeft_Up();
        _g.Frames(2);
    }

    [IterationCleanup]
    public void Cleanup() => _g.Dispose();

    [Benchmark]
    public float WalkTheStreet()
    {
        var input = Story_GamePlay.Instance!._input!;
        input.OnClickRight_Down();
        for (var i = 0; i < WalkFrames; i++) _g.Host.Tick(TestHost.Step);
        input.OnClickRight_Up();
        return Story_GamePlay.Instance.MyCharacter.X;
    }

    [Benchmark]
    public int PlayEpisodeOne()
    {
        var autoplay = StoryAutoplay.Start(_g.Host, TextWriter.Null);
        autoplay.QuitWhenDone = false;
        var frames = 0;
        while (autoplay.ExitCode is null && frames < 60 * 900)
        {
            _g.Host.Tick(TestHost.Step);
            frames++;
        }
        return frames;
    }
}
