/*
 * Tests what one frame does with background tasks registered in a host's Awaited set. MakeHost
 * builds a GameHost on in-memory and fake services, with AwaitBackgroundWork as the switch under
 * test; the tests then register tasks, call Tick once and look at what that frame saw.
 */
using Kucheh.Platform.Core;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Services;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Core;

public sealed class AwaitedWorkTests
{
    private static GameHost MakeHost(bool awaitWork, MemoryLog log) => new(new HostServices
    {
        Store = new MemoryStore(), Web = new FakeWeb(), Device = new FakeDevice(), Log = log, AwaitBackgroundWork = awaitWork,
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Registered_work_lands_in_the_next_frame_only_when_the_host_awaits_it(bool awaitWork)
    {
        using var host = MakeHost(awaitWork, new MemoryLog());
        // Stays -1 until the posted action runs, so -1 after the tick means that the frame went by
        // without the work.
        long landedIn = -1;
        using var release = new ManualResetEventSlim();
        var work = Task.Run(() =>
        {
            release.Wait(TimeSpan.FromSeconds(2));
            // Slow enough that the frame would otherwise start without it, the work needs more than its own steps.
            Task.Delay(150).Wait();
            host.Post(() => landedIn = host.Clock.FrameCount);
            host.Awaited.Add(Task.Run(() => host.Post(() => { })));
        });
        host.Awaited.Add(work);
        release.Set();

        host.Tick(1f / 60f);
        Assert.Equal(awaitWork ? 1 : -1, landedIn);
        // Work registered while the boundary waited was waited for too.
        Assert.Equal(0, host.Awaited.Pending);
        // With waiting off the task is still running here and will post to the host, so it must
        // end before the host is disposed.
        await work;
    }

    [Fact]
    public void A_piece_of_work_that_fails_does_not_stop_the_frame()
    {
        using var host = MakeHost(true, new MemoryLog());
        host.Awaited.Add(Task.Run(() => throw new InvalidOperationException("broken")));
        host.Awaited.Add(Task.FromCanceled(new CancellationToken(true)));
        host.Tick(1f / 60f);
        Assert.Equal(1, host.Clock.FrameCount);
    }
}
