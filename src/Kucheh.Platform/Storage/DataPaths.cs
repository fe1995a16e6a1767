namespace Kucheh.Platform.Storage;

/// <summary>
/// Where the game keeps its files: the data folder (settings, device id, downloads) and the state folder (logs).
/// XDG locations by default; <c>--data-dir</c> puts both under one folder.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolder = "kucheh";

    public DataPaths(string data, string state)
    {
        Data = System.IO.Path.GetFullPath(data);
        State = System.IO.Path.GetFullPath(state);
    }

    /// <summary>The user data folder: <c>$XDG_DATA_HOME/kucheh</c>, default <c>~/.local/share/kucheh</c>.</summary>
    public string Data { get; }

    /// <summary>The user state folder: <c>$XDG_STATE_HOME/kucheh</c>, default <c>~/.local/state/kucheh</c>.</summary>
    public string State { get; }

    /// <summary>The stored settings file.</summary>
    public string SettingsFile => System.IO.Path.Combine(Data, "settings.db");

    /// <summary>The folder the game's own files go to (downloads, pictures); kept apart from the settings file.</summary>
    public string Files => System.IO.Path.Combine(Data, "files");

    /// <summary>The log folder.</summary>
    public string Logs => System.IO.Path.Combine(State, "logs");

    /// <summary>
    /// The folders for this user. With <paramref name="dataDirOverride"/> (the <c>--data-dir</c> option) data lives
    /// there and state in its <c>state</c> subfolder, so one folder holds a whole install (tests, portable runs).
    /// </summary>
    public static DataPaths Resolve(string? dataDirOverride = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var root = System.IO.Path.GetFullPath(dataDirOverride);
            return new DataPaths(root, System.IO.Path.Combine(root, "state"));
        }
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DataPaths(System.IO.Path.Combine(local, AppFolder), System.IO.Path.Combine(local, AppFolder, "state"));
        }
        return new DataPaths(
            System.IO.Path.Combine(XdgBase(environment, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            System.IO.Path.Combine(XdgBase(environment, "XDG_STATE_HOME", home, ".local/state"), AppFolder));
    }

    // The XDG rules: a relative value is invalid and is ignored.
    private static string XdgBase(Func<string, string?> environment, string variable, string home, string fallback)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && System.IO.Path.IsPathRooted(value) ? value : System.IO.Path.Combine(home, fallback);
    }

    /// <summary>Creates the folders if they are missing.</summary>
    public void EnsureCreated()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(State);
    }
}
