namespace Kucheh.Desktop.Tests;

public class FramePacerTests
{
    private const long Second = 1_000_000;   // the fake clock counts microseconds

    /// <summary>
    /// A window loop on a fake clock: each frame works for <paramref name="work"/> µs, waits for the pacer, then is shown
    /// (100 µs of copying, or, on a display with vsync at <paramref name="vsyncHz"/>, until its next refresh).
    /// </summary>
    private sealed class Loop
    {
        public long Now = 1;
        public readonly List<long> Shown = [];
        public readonly List<float> FrameSeconds = [];
        public readonly List<long> Waits = [];
        public readonly FramePacer Pacer;
        public Func<int, long> Work;
        public double? VsyncHz;

        public Loop(int fps, Func<int, long> work, long oversleep = 0, double? vsyncHz = null)
        {
            Pacer = new FramePacer(fps, () => Now, t => Now = Math.Max(Now, t) + oversleep, Second);
            Work = work;
            VsyncHz = vsyncHz;
        }

        public Loop Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Now += Work(Shown.Count);
                Pacer.WaitToPresent();
                Waits.Add(Pacer.LastWait);
                if (VsyncHz is { } hz)
                {
                    var refresh = Second / hz;
                    Now = (long)(Math.Floor(Now / refresh + 1) * refresh);
                }
                else Now += 100;
                Shown.Add(Now);
                Pacer.Presented();
                FrameSeconds.Add(Pacer.FrameSeconds);
            }
            return this;
        }

        public long[] Intervals(int from) => Shown.Skip(from).Zip(Shown.Skip(from + 1), (a, b) => b - a).ToArray();
    }

    [Theory]
    [InlineData(30, 3_000)]
    [InlineData(60, 2_000)]
    [InlineData(240, 1_000)]
    public void Without_vsync_frames_are_shown_on_the_refresh_beat_and_the_game_steps_by_it(int fps, long workMicroseconds)
    {
        var period = Second / fps;
        // The work of a frame varies, and the wait wakes 150 µs late: neither moves a frame off the beat.
        var loop = new Loop(fps, i => workMicroseconds + i % 3 * 400, oversleep: 150).Run(FramePacer.WatchedFrames + 1 + 200);

        Assert.True(loop.Pacer.Pacing);
        var start = FramePacer.WatchedFrames + 2;
        Assert.All(loop.Intervals(start), d => Assert.InRange(d, period - 1, period + 1));
        Assert.All(loop.FrameSeconds.Skip(start + 1), s => Assert.Equal(1.0 / fps, s, 5));
        // Played at any refresh, the game's time keeps up with the clock's.
        Assert.Equal((loop.Shown[^1] - loop.Shown[start]) / (double)Second, loop.FrameSeconds.Skip(start + 1).Sum(s => (double)s), 3);
    }

    [Fact]
    public void A_slow_frame_is_shown_at_once_and_the_beat_starts_again_after_it_without_a_rush_of_short_frames()
    {
        const int slow = 60;
        var loop = new Loop(60, i => i == slow ? 100_000 : 2_000).Run(120);
        var period = Second / 60;

        Assert.Equal(0, loop.Waits[slow]);
        // The game is told how long the slow frame really took.
        Assert.InRange(loop.FrameSeconds[slow], 0.100, 0.110);
        Assert.All(loop.Intervals(slow), d => Assert.InRange(d, period - 1, period + 1));
        Assert.Equal((loop.Shown[^1] - loop.Shown[slow - 10]) / (double)Second, loop.FrameSeconds.Skip(slow - 9).Sum(s => (double)s), 3);
    }

    [Fact]
    public void A_frame_a_little_over_its_time_is_made_up_by_the_next_so_the_beat_stays_where_it_was()
    {
        const int late = 60;
        var period = Second / 60;
        var loop = new Loop(60, i => i == late ? period + 2_000 : 2_000).Run(80);

        var beat = loop.Shown[late - 1] - 100;   // when the frame before the late one was due
        Assert.Equal(beat + 2 * period + 100, loop.Shown[late + 1]);
        Assert.Equal(beat + 3 * period + 100, loop.Shown[late + 2]);
    }

    [Fact]
    public void Frames_drawn_slowly_while_the_pacer_watches_do_not_pass_for_a_display_with_vsync()
    {
        // A busy machine: the first frames take anything from 4 to 40 ms.
        var random = new Random(5);
        var loop = new Loop(60, _ => random.Next(4_000, 40_000)).Run(FramePacer.WatchedFrames + 1);
        Assert.True(loop.Pacer.Pacing);
        Assert.False(loop.Pacer.DisplayPaces);
    }

    [Theory]
    [InlineData(60.0)]
    [InlineData(59.94)]
    public void With_vsync_the_display_keeps_the_beat_and_the_pacer_takes_over_when_it_stops_waiting(double hz)
    {
        var random = new Random(3);
        var loop = new Loop(60, _ => random.Next(1_000, 30_000), vsyncHz: hz).Run(200);

        Assert.True(loop.Pacer.DisplayPaces);
        Assert.All(loop.Waits, w => Assert.Equal(0, w));

        loop.VsyncHz = null;
        loop.Work = _ => 2_000;
        loop.Run(3 * FramePacer.WatchedFrames);
        Assert.True(loop.Pacer.Pacing);
        Assert.Contains(loop.Waits.Skip(200), w => w > 0);
    }
}
