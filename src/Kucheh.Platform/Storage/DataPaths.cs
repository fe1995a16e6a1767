namespace Kucheh.Platform.Storage;

/// <summary>The game's folders cannot be found, made or used; the message says which and why.</summary>
public sealed class DataFolderException(string message) : Exception(message)
{
    /// <summary>Another copy of the game holds the folder's lock.</summary>
    public bool InUse { get; init; }
}

/// <summary>
/// Where the game keeps its files: the data folder (settings, device id, downloads) and the state folder (logs).
/// XDG locations by default; <c>--data-dir</c> puts both under one folder.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolder = "kucheh";

    public DataPaths(string data, string state, string? cache = null)
    {
        Data = System.IO.Path.GetFullPath(data);
        State = System.IO.Path.GetFullPath(state);
        Cache = System.IO.Path.GetFullPath(cache ?? System.IO.Path.Combine(state, "cache"));
    }

    /// <summary>The user data folder: <c>$XDG_DATA_HOME/kucheh</c>, default <c>~/.local/share/kucheh</c>.</summary>
    public string Data { get; }

    /// <summary>The user state folder: <c>$XDG_STATE_HOME/kucheh</c>, default <c>~/.local/state/kucheh</c>.</summary>
    public string State { get; }

    /// <summary>
    /// The cache folder: <c>$XDG_CACHE_HOME/kucheh</c>, default <c>~/.cache/kucheh</c>. What is here can be made again
    /// (painted pictures): it may be deleted at any time, and nothing in it is trusted unchecked.
    /// </summary>
    public string Cache { get; }

    /// <summary>The stored settings file.</summary>
    public string SettingsFile => System.IO.Path.Combine(Data, "settings.db");

    /// <summary>The folder the game's own files go to (downloads, pictures); kept apart from the settings file.</summary>
    public string Files => System.IO.Path.Combine(Data, "files");

    /// <summary>The log folder.</summary>
    public string Logs => System.IO.Path.Combine(State, "logs");

    /// <summary>
    /// The folders for this user. With <paramref name="dataDirOverride"/> (the <c>--data-dir</c> option) data lives
    /// there, state in its <c>state</c> subfolder and the cache in its <c>cache</c> subfolder, so one folder holds a whole install (tests, portable runs).
    /// </summary>
    public static DataPaths Resolve(string? dataDirOverride = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var root = System.IO.Path.GetFullPath(dataDirOverride);
            return new DataPaths(root, System.IO.Path.Combine(root, "state"), System.IO.Path.Combine(root, "cache"));
        }
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DataPaths(System.IO.Path.Combine(local, AppFolder), System.IO.Path.Combine(local, AppFolder, "state"), System.IO.Path.Combine(local, AppFolder, "cache"));
        }
        var home = environment("HOME");
        return new DataPaths(
            System.IO.Path.Combine(XdgBase(environment, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            System.IO.Path.Combine(XdgBase(environment, "XDG_STATE_HOME", home, ".local/state"), AppFolder),
            System.IO.Path.Combine(XdgBase(environment, "XDG_CACHE_HOME", home, ".cache"), AppFolder));
    }

    // The XDG rules: a relative value is invalid and is ignored. With neither it nor an absolute HOME there is no
    // honest place for the files: saving under the current folder would lose them to the next folder the game runs in.
    private static string XdgBase(Func<string, string?> environment, string variable, string? home, string fallback)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && System.IO.Path.IsPathRooted(value)) return value;
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home)) return System.IO.Path.Combine(home, fallback);
        throw new DataFolderException(
            $"cannot tell where to keep the game's files: HOME is {(string.IsNullOrEmpty(home) ? "not set" : $"'{home}', not an absolute path")} " +
            $"and {variable} is not set; set HOME or pass --data-dir");
    }

    /// <summary>Creates the folders if they are missing; throws <see cref="DataFolderException"/> when one cannot be made.</summary>
    public void EnsureCreated()
    {
        foreach (var folder in (string[])[Data, State])
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"cannot make the folder {folder}: {(File.Exists(folder) ? "a file of that name is in the way" : e.Message)}");
            }
        }
    }

    /// <summary>The lock file that keeps a second copy of the game off this data folder.</summary>
    public string LockFile => System.IO.Path.Combine(Data, "kucheh.lock");

    /// <summary>
    /// Takes the data folder for this run: one game per data folder, so two copies never overwrite each other's
    /// progress. The lock lasts until the returned handle is disposed or the process ends (however it ends).
    /// Throws <see cref="DataFolderException"/> when another copy holds it or the folder cannot be written.
    /// </summary>
    public IDisposable Lock()
    {
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Linux), released by the kernel at exit.
            return new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"cannot write to the data folder {Data}: {e.Message}");
        }
        catch (IOException e) when (File.Exists(LockFile) && !Directory.Exists(LockFile))
        {
            throw new DataFolderException($"another copy of the game is already using {Data}; close it first ({e.Message})") { InUse = true };
        }
        catch (IOException e)
        {
            throw new DataFolderException($"cannot write to the data folder {Data}: {e.Message}");
        }
    }
}
