using System.Globalization;
using System.Text;

namespace Kucheh.Desktop;

/// <summary>
/// Where the main thread's road to the first frame goes: each step's end in wall seconds since launch and the main
/// thread's processor time spent in it. One log line at the first frame; tools/startup-times.sh prints it.
/// </summary>
internal sealed class StartupMeter
{
    private readonly DateTime _launch;
    private readonly StringBuilder _steps = new();
    private long _lastCpu;

    public StartupMeter()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        _launch = self.StartTime;
        _lastCpu = 0;
        Mark("runtime");
    }

    /// <summary>Seconds since the process started.</summary>
    public double SinceLaunch => (DateTime.Now - _launch).TotalSeconds;

    /// <summary>Ends a step of the road.</summary>
    public void Mark(string step)
    {
        var cpu = FrameMeter.ThreadCpuNanoseconds();
        if (_steps.Length > 0) _steps.Append(", ");
        _steps.Append(step).Append(' ').Append(SinceLaunch.ToString("0.000", CultureInfo.InvariantCulture));
        if (cpu >= 0)
        {
            _steps.Append(" (cpu ").Append(((cpu - _lastCpu) / 1e6).ToString("0", CultureInfo.InvariantCulture)).Append(" ms)");
            _lastCpu = cpu;
        }
    }

    /// <summary>The steps so far, for the log.</summary>
    public override string ToString() => _steps.ToString();
}
