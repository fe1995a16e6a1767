namespace Kucheh.Desktop;

/// <summary>
/// Counts what the main thread allocates per frame once the game has settled (after its first frames), and
/// writes it to the log at the end of a run: the frame is meant to allocate nothing.
/// </summary>
internal sealed class AllocationMeter(int settleFrames = 300)
{
    private long _startBytes = -1;
    private long _frames;

    public void AfterFrame(long frameCount)
    {
        if (frameCount == settleFrames) _startBytes = GC.GetAllocatedBytesForCurrentThread();
        else if (_startBytes >= 0) _frames++;
    }

    public void Report(ILog log)
    {
        if (_startBytes < 0 || _frames == 0) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        log.Info($"allocations: {bytes / _frames} bytes a frame on average over {_frames} frames after the first {settleFrames}");
    }
}
