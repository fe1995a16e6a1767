using System.Diagnostics;
using System.Text;

namespace Kucheh.Desktop.Tests;

/// <summary>The real desktop build, run as a child process the way a player starts it.</summary>
public sealed class BuiltProgram
{
    /// <summary>Kucheh.dll of the desktop project, built in this test build's configuration.</summary>
    public static string DllPath { get; } = FindDll();

    private static string FindDll()
    {
        // tests/Kucheh.Desktop.Tests/bin/<Configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kucheh.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
        var dll = Path.Combine(root.FullName, "src", "Kucheh.Desktop", "bin", configuration, "net10.0", "Kucheh.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the desktop program is not built: " + dll);
        return dll;
    }

    /// <summary>A started run; output is collected as it comes.</summary>
    public sealed class Run : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();
        private readonly Lock _lock = new();

        internal Run(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _out.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _err.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string StdOut { get { lock (_lock) return _out.ToString(); } }
        public string StdErr { get { lock (_lock) return _err.ToString(); } }
        public bool HasExited => _process.HasExited;
        public int ProcessId => _process.Id;
        public int ExitCode => _process.ExitCode;

        /// <summary>Waits for the exit; kills the run and fails when it takes longer than <paramref name="timeout"/>.</summary>
        public int WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s.\nstderr:\n{StdErr}");
            }
            _process.WaitForExit(); // drains the output readers
            return _process.ExitCode;
        }

        /// <summary>Waits until the console output holds <paramref name="text"/>.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
            {
                if (StdErr.Contains(text, StringComparison.Ordinal) || StdOut.Contains(text, StringComparison.Ordinal)) return true;
                if (_process.HasExited) return false;
                Thread.Sleep(50);
            }
            return false;
        }

        public void Dispose()
        {
            // A kill is only asked for: wait until the process is gone, so the next run finds its files and locks free.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(30));
            }
            _process.Dispose();
        }
    }

    public static Run Start(params string[] args) => Start(null, args);

    /// <summary>Starts the program with some environment variables changed (a null value removes one).</summary>
    public static Run Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) => StartThrough([], environment, args);

    /// <summary>Starts the program through a command that runs it (<c>setpriv ...</c>), with the environment changed.</summary>
    public static Run StartThrough(IReadOnlyList<string> through, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(through.Count > 0 ? through[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (through.Count > 0)
        {
            foreach (var a in through.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new Run(Process.Start(psi)!);
    }

    /// <summary>Runs the program on an X server of its own with a screen of the given size (for windows larger than
    /// the test display).</summary>
    public static (int Code, string StdOut, string StdErr) RunOnScreen(int width, int height, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", DllPath }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var run = new Run(Process.Start(psi)!);
        var code = run.WaitForExit(timeout);
        return (code, run.StdOut, run.StdErr);
    }

    /// <summary>Runs to the end and gives the exit code with the output.</summary>
    public static (int Code, string StdOut, string StdErr) RunToEnd(TimeSpan timeout, params string[] args)
    {
        using var run = Start(args);
        var code = run.WaitForExit(timeout);
        return (code, run.StdOut, run.StdErr);
    }
}

/// <summary>A scratch folder for one test's saves and logs.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kucheh-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The text of every log file the run wrote under this data folder.</summary>
    public string Logs()
    {
        var dir = System.IO.Path.Combine(Path, "state", "logs");
        return Directory.Exists(dir)
            ? string.Concat(Directory.GetFiles(dir, "*.log").Select(System.IO.File.ReadAllText))
            : "";
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
