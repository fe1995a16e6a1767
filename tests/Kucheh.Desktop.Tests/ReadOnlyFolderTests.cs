/*
 * Starts the built program on data it may not write and checks its exit code, its messages and
 * that the data stays unchanged. Each test prepares a temporary folder, sets the file modes, takes
 * a snapshot, runs the program as a user bound by those modes and compares again. The modes must
 * be set before the snapshot and the run, since both depend on them. One test locks the folders,
 * which must stop the start; the other locks only the save file, which must not.
 */
using System.Diagnostics;

namespace Kucheh.Desktop.Tests;

/// <summary>
/// Folders and files the player cannot write. File modes do not stop root, and the tests usually run as root, so
/// there the program runs as the unprivileged user 65534 through setpriv; as another user it runs as is.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ReadOnlyFolderTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs the program as a user for whom modes count; skipped, saying why, where that cannot be done.</summary>
    public sealed class AsPlainUserFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip is set. The trial run of setpriv happens only for root, as
        /// another user needs no switch.
        /// </summary>
        public AsPlainUserFactAttribute()
        {
            if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix matter";
            else if (IsRoot && !CanSwitchUser())
                Skip = "the tests run as root and setpriv cannot run a program as user 65534 here, so a file mode cannot stop the program";
        }
    }

    private static bool IsRoot => Environment.IsPrivilegedProcess;

    /// <summary>
    /// Clearing the supplementary groups matters as much as changing the ids, because a group kept
    /// from root could still grant access.
    /// </summary>
    private static readonly string[] AsNobody = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];

    private static bool CanSwitchUser()
    {
        try
        {
            // Runs the harmless command "true" through the same switch, so exit code 0 proves that
            // setpriv exists and is allowed to change user. When setpriv is not installed,
            // Process.Start throws Win32Exception, which also counts as no.
            using var p = Process.Start(new ProcessStartInfo(AsNobody[0]) { ArgumentList = { AsNobody[1], AsNobody[2], AsNobody[3], "true" }, UseShellExecute = false })!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static BuiltProgram.Run StartAsPlainUser(params string[] args) => BuiltProgram.StartThrough(IsRoot ? AsNobody : [], null, args);

    /// <summary>Lets the program's user write <paramref name="folder"/> and everything in it (as root: to everyone).</summary>
    private static void Writable(string folder)
    {
        // GetDirectories leaves out the folder itself, hence the Append. Folders need the execute
        // bit to be entered; files do not get it.
        foreach (var d in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Append(folder))
            File.SetUnixFileMode(d, (UnixFileMode)0x1FF); // rwxrwxrwx
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, (UnixFileMode)0x1B6); // rw-rw-rw-
    }

    /// <summary>
    /// A folder keeps its execute bits so the program can still enter it and read what is inside;
    /// only creating, renaming and deleting entries is stopped.
    /// </summary>
    private static void ReadOnly(string path, bool folder)
        => File.SetUnixFileMode(path, folder
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

    /// <summary>
    /// Plays 30 frames as the test's own user, not through setpriv. Under root the files made here
    /// belong to root, so user 65534 gets only the rights given to others.
    /// </summary>
    private static void MadeBefore(TempDir dir)
    {
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--offline", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
    }

    [AsPlainUserFact]
    public void A_data_folder_the_player_cannot_write_stops_the_start_with_one_line_and_is_left_as_it_was()
    {
        foreach (var played in new[] { true, false })
        {
            using var dir = new TempDir();
            if (played) MadeBefore(dir);
            // Only folders are locked; files inside keep their modes.
            foreach (var d in Directory.GetDirectories(dir.Path, "*", SearchOption.AllDirectories).Append(dir.Path)) ReadOnly(d, folder: true);
            var before = StartupFailureTests.Snapshot(dir.Path);

            using var run = StartAsPlainUser("--headless", "--offline", "--frames", "30", "--data-dir", dir.Path);
            var code = run.WaitForExit(Timeout);

            var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(code == 1 && lines.Length == 1, $"{(played ? "a played folder" : "an empty folder")}: exit {code}\n{run.StdErr}");
            Assert.StartsWith("kucheh: cannot ", lines[0], StringComparison.Ordinal);
            Assert.Contains(dir.Path, lines[0], StringComparison.Ordinal);
            Assert.Equal(before, StartupFailureTests.Snapshot(dir.Path));
        }
    }

    [AsPlainUserFact]
    public void A_save_file_the_player_cannot_write_is_played_from_memory_told_once_and_left_as_it_was()
    {
        using var dir = new TempDir();
        MadeBefore(dir);
        // Must come before the ReadOnly call below, since it resets the mode of every file,
        // settings.db included. With the rest writable, the save file is the one obstacle left.
        Writable(dir.Path);
        var settings = dir.File("settings.db");
        ReadOnly(settings, folder: false);
        var before = StartupFailureTests.Snapshot(dir.Path)[settings];

        using var run = StartAsPlainUser("--headless", "--offline", "--seconds", "10", "--data-dir", dir.Path);
        var code = run.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{run.StdErr}");
        Assert.Equal(before, StartupFailureTests.Snapshot(dir.Path)[settings]);
        // A save that is merely read-only must not be taken for a broken one and set aside under a
        // "damaged" name.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains("damaged", StringComparison.Ordinal));
        var log = dir.Logs();
        Assert.Equal(1, CountOf(log, "telling the player that progress cannot be saved (ReadOnly)"));
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes after the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would never move on.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
