using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using Kucheh.Platform.Core;
using Kucheh.Platform.Storage;

namespace Kucheh.Platform.Device;

/// <summary>
/// The desktop as the game's device: an install id kept in the data folder, version and platform, the game's
/// files folder (names only, confined to it), the browser for http and https addresses, the local clock and zone.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private const string DeviceIdFile = "device-id";

    private readonly ILog _log;
    private readonly string _filesRoot;

    /// <param name="paths">The data folder holds the install id; the game's files go to its files folder.</param>
    /// <param name="launcher">Starts the browser; tests pass a recorder. Returns false when it could not start.</param>
    public DesktopDevice(DataPaths paths, ILog? log = null, string? appVersion = null, Func<ProcessStartInfo, bool>? launcher = null)
    {
        _log = log ?? NullLog.Instance;
        Paths = paths;
        Directory.CreateDirectory(paths.Files);
        _filesRoot = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(paths.Files)) + System.IO.Path.DirectorySeparatorChar;
        PersistentDataPath = System.IO.Path.TrimEndingDirectorySeparator(_filesRoot);
        Launcher = launcher ?? StartProcess;
        AppVersion = appVersion ?? VersionOfEntryAssembly();
        DeviceId = LoadOrCreateDeviceId(paths.Data);
    }

    public DataPaths Paths { get; }

    public Func<ProcessStartInfo, bool> Launcher { get; }

    public string DeviceId { get; }

    public string AppVersion { get; }

    public string Platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public string PersistentDataPath { get; }

    public string TimeZoneSerialized => TimeZoneInfo.Local.ToSerializedString();

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;

    /// <summary>
    /// The full path of a file of the game's files folder, or null when <paramref name="name"/> would leave it
    /// (a rooted path, a ".." step, an empty name).
    /// </summary>
    public string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || System.IO.Path.IsPathRooted(name) || name.Contains('\0')) return null;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_filesRoot, name));
        return full.StartsWith(_filesRoot, StringComparison.Ordinal) && full.Length > _filesRoot.Length ? full : null;
    }

    public bool FileExists(string path) => Resolve(path) is { } full && File.Exists(full);

    public byte[]? ReadFile(string path)
    {
        if (Resolve(path) is not { } full) { _log.Warn("device: refused to read " + path); return null; }
        try { return File.Exists(full) ? File.ReadAllBytes(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"device: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes a file of the game's files folder whole (through a temporary file, so a crash leaves no half file).</summary>
    /// <exception cref="ArgumentException">The name leaves the files folder.</exception>
    public void WriteFile(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Resolve(path) ?? throw new ArgumentException($"'{path}' is not a file name inside the data folder", nameof(path));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        WriteWhole(full, bytes);
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warn("device: refused to open " + url);
            return false;
        }
        // Never through a shell: the address is one argument of the opener, whatever it holds.
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try { return Launcher(start); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"device: cannot open the browser ({start.FileName}): {e.Message}");
            return false;
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p is not null;
    }

    public void Quit() => GameHost.CurrentOrNull?.RequestQuit();

    private string LoadOrCreateDeviceId(string dataFolder)
    {
        var file = System.IO.Path.Combine(dataFolder, DeviceIdFile);
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower)) return text;
                _log.Warn("device: the stored device id is damaged; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warn("device: cannot read the device id: " + e.Message); }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataFolder);
            WriteWhole(file, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warn("device: cannot keep the device id: " + e.Message); }
        return id;
    }

    private static void WriteWhole(string full, byte[] bytes)
    {
        var temp = full + ".tmp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string VersionOfEntryAssembly()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopDevice).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? info : info[..plus];
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
