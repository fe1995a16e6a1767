/*
 * Starts the built program as a child process in a set-up it must refuse, then checks its exit
 * code, its error output and the files it leaves. Both theories work alike: a row gives the text
 * to look for and a delegate that prepares a temporary folder or spoils one copied content file,
 * and the test reads StdErr after the exit. The remaining test runs three copies against one data
 * folder, where the order of starting, waiting and disposing decides which of them holds it.
 * Snapshot, which turns a folder into path and hash pairs, also serves the window tests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kucheh.Desktop.Tests;

/// <summary>A start that cannot go on ends with exit code 1 and one clear line, never a stack trace, and touches no save.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// Applies to one wait, not to a whole test: the second-copy test waits three times and so can
    /// take up to three minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The string must appear in the error line. The delegate prepares the folder and returns the
    /// environment and arguments for the start; it runs inside the test because the temporary
    /// folder does not exist before then.
    /// </summary>
    public static TheoryData<string, Func<TempDir, (Dictionary<string, string?> Env, string[] Args)>> Failures => new()
    {
        {
            "is a folder", dir =>
            {
                // A folder takes the database's own name, so the path exists but cannot be opened
                // as a file.
                Directory.CreateDirectory(dir.File("settings.db"));
                return ([], ["--data-dir", dir.Path]);
            }
        },
        {
            "a file of that name is in the way", dir =>
            {
                // The same path is then passed as the data folder, so the program is told to use a
                // plain file as a folder.
                File.WriteAllText(dir.File("data"), "not a folder");
                return ([], ["--data-dir", dir.File("data")]);
            }
        },
        {
            "written by a newer version of the game", dir =>
            {
                // Without Pooling=False the provider would keep the file open after Dispose, while
                // the test hashes it and the program opens it.
                using (var c = new SqliteConnection($"Data Source={dir.File("settings.db")};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // user_version is a number SQLite stores in the file header for the
                    // application's own use. The table and its row are well formed, so the
                    // expected refusal hangs on the 7.
                    cmd.CommandText = "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT; " +
                                      "INSERT INTO settings VALUES ('-Coin', 0, 5); PRAGMA user_version=7";
                    cmd.ExecuteNonQuery();
                }
                return ([], ["--data-dir", dir.Path]);
            }
        },
        { "HOME is not set", _ => (NoFolders(null), []) },
        { "HOME is not set and", _ => (NoFolders(""), []) },
        { "'relative/home', not an absolute path", _ => (NoFolders("relative/home"), []) },
    };

    /// <summary>
    /// The three XDG entries are null in each case, so HOME is the one value that differs between
    /// the rows. Null and the empty string both have to be reported as not set, and a relative path
    /// has to be quoted back. These rows pass no --data-dir, which would name the folder outright.
    /// </summary>
    private static Dictionary<string, string?> NoFolders(string? home) => new()
    {
        ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_STATE_HOME"] = null, ["XDG_CACHE_HOME"] = null,
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_go_on_exits_1_with_one_line_and_leaves_the_files_alone(
        string reason, Func<TempDir, (Dictionary<string, string?> Env, string[] Args)> arrange)
    {
        using var dir = new TempDir();
        var (env, args) = arrange(dir);
        // Taken after arrange and before the start, so it holds just the files the row itself
        // created; for the HOME rows it is empty.
        var before = Snapshot(dir.Path);
        // The frame limit ends a start that wrongly succeeds, so the test fails on the exit code
        // instead of waiting for the timeout.
        using var run = BuiltProgram.Start(env, [.. args, "--headless", "--frames", "5"]);
        var code = run.WaitForExit(Timeout);

        Assert.True(code == 1, $"exit {code}\n{run.StdErr}");
        // The newline that ends the message would leave an empty last piece; dropping empty pieces
        // makes "kucheh: x\n" count as one line.
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.StdErr);
        Assert.StartsWith("kucheh: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);
        // New files are filtered out, so the program may add some. A changed file still differs by
        // its hash, and a deleted one is missing from the filtered side, so both fail.
        Assert.Equal(before, Snapshot(dir.Path).Where(f => before.ContainsKey(f.Key)).ToDictionary());
        // The comparison above lets new files through, so one with "damaged" in its path has to be
        // looked for separately.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories), f => f.Contains("damaged", StringComparison.Ordinal));
    }

    /// <summary>Every file under the folder with a hash of its bytes.</summary>
    internal static Dictionary<string, string> Snapshot(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .ToDictionary(f => f, f => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_1()
    {
        using var dir = new TempDir();
        // The huge time limit keeps this copy running until the block ends and disposes it, which
        // has to happen before the third copy starts.
        using (var first = BuiltProgram.Start("--headless", "--seconds", "100000", "--verbose", "--data-dir", dir.Path))
        {
            // Waiting for this line settles the order: without it the second copy could reach the
            // folder first and the roles would be swapped.
            Assert.True(first.WaitForOutput("starting (headless)", Timeout), first.StdErr);
            using var second = BuiltProgram.Start("--headless", "--frames", "5", "--data-dir", dir.Path);
            Assert.Equal(1, second.WaitForExit(Timeout));
            Assert.Contains("another copy of the game is already using", second.StdErr, StringComparison.Ordinal);
            // The refused copy must not have brought down the one that holds the folder.
            Assert.False(first.HasExited, first.StdErr);
        }
        // Killed, the first copy let go of the folder.
        using var third = BuiltProgram.Start("--headless", "--frames", "5", "--data-dir", dir.Path);
        Assert.True(third.WaitForExit(Timeout) == 0, third.StdErr);
    }

    /// <summary>Content files broken one way each: the start stops on the splash, naming the file, the place and why.</summary>
    public static TheoryData<string, string, Func<string, string>> ContentErrors => new()
    {
        { "conversations/E01_Baker.json", "no character named 'Nobody'", t => t.Replace("\"Avatars\": [", "\"Avatars\": [\"Nobody\", ", StringComparison.Ordinal) },
        { "locales/Messages.json", "locales/Messages.json: ", t => t[..(t.Length / 2)] },
        // The street: names that point nowhere, numbers out of range, a field of the wrong kind.
        { "story/city.json", "$.People[0].Character: no character named 'Nobody'", Edit(c => c["People"]![0]!["Character"] = "Nobody") },
        { "story/city.json", "$.Points[0].Jobs[0].Npc: no person named 'Npc_Nobody'", Edit(c => c["Points"]![0]!["Jobs"]![0]!["Npc"] = "Npc_Nobody") },
        { "story/city.json", "$.Points[0].Jobs[0].Conversation: conversations/E01_Nowhere.json: file not found", Edit(c => c["Points"]![0]!["Jobs"]![0]!["Conversation"] = "E01_Nowhere") },
        { "story/city.json", "$.Points[0].Env: environment 9 does not exist", Edit(c => c["Points"]![0]!["Env"] = 9) },
        { "story/city.json", "$.Points[0].X: ", Edit(c => c["Points"]![0]!["X"] = "far") },
        { "story/city.json", "$.People[1].Name: 'Twin' is already the name of another object", Edit(c => { c["People"]![0]!["Name"] = "Twin"; c["People"]![1]!["Name"] = "Twin"; }) },
        { "story/city.json", ".Parent: no prop named 'NoProp'", Edit(c => c["Blocks"]![0]!["Parent"] = "NoProp") },
        { "story/city.json", ".AdditiveScene: no room or scene named 'E09_Nowhere'", Edit(c => FirstJob(c, j => (string?)j["Type"] == "ShowAdditive")["AdditiveScene"] = "E09_Nowhere") },
        { "story/city.json", "no script entry point named 'Nobody.Run'", Edit(c => FirstJob(c, j => j["Calls"] is not null)["Calls"] = new JsonArray("Nobody.Run")) },
        { "story/city.json", "no object named 'Ghost'", Edit(c => c["Triggers"]!.AsArray().First(t => t!["Objects"] is JsonArray)!["Objects"]!.AsArray().Add("Ghost")) },
        // The street's life, a room, the episode list, the story's entries and the credits.
        { "world/streetlife.json", "$.Movers[0].Person: no person named 'Nobody' in story/city.json", Edit(l => l["Movers"]![0]!["Person"] = "Nobody") },
        { "world/streetlife.json", "$.Passers[0].Env: environment 7 does not exist", Edit(l => l["Passers"]![0]!["Env"] = 7) },
        { "world/streetlife.json", "$.Decors[0].Env: environment 9 does not exist", Edit(l => l["Decors"]![0]!["Env"] = 9) },
        { "story/rooms/E01_GrandmaRoom.json", "$.Jobs[0].Datas[0]: conversations/E01_Nowhere.json: file not found", Edit(r => r["Jobs"]![0]!["Datas"]![0] = "E01_Nowhere") },
        { "story/episodes.json", "$.GameEpisodes[0].EndCheckpointIndex: episode 0 of story/story.json has no checkpoint 99", Edit(e => e["GameEpisodes"]![0]!["EndCheckpointIndex"] = 99) },
        { "story/episodes.json", "$.GameEpisodes[1].TitleName: needs exactly two entries", Edit(e => e["GameEpisodes"]![1]!["TitleName"]!.AsArray().RemoveAt(1)) },
        { "story/database.json", "$.Episodes[0].Scene: no scene named 'Story_Nowhere'", Edit(d => d["Episodes"]![0]!["Scene"] = "Story_Nowhere") },
        { "menu/credits.json", "$.Lines[0].Entry: no entry 'Line99' in locales/Credits.json", Edit(c => c["Lines"]![0]!["Entry"] = "Line99") },
    };

    /// <summary>
    /// Turns a change to the JSON tree into the text-to-text function a row needs. The edit works
    /// in place on the parsed tree, which is then written out again without its comments.
    /// </summary>
    private static Func<string, string> Edit(Action<JsonNode> edit) => text =>
    {
        // The content files may hold comments and trailing commas, which the parser rejects by
        // default.
        var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        edit(node);
        return node.ToJsonString();
    };

    /// <summary>
    /// Searches the points in order and returns the node inside the tree, so assigning to it edits
    /// the document. First throws when no job matches, so a row whose target has gone from the
    /// content fails instead of testing nothing.
    /// </summary>
    private static JsonNode FirstJob(JsonNode city, Func<JsonNode, bool> which)
        => city["Points"]!.AsArray().SelectMany(p => p!["Jobs"]!.AsArray()).First(j => which(j!))!;

    [Theory]
    [MemberData(nameof(ContentErrors))]
    public void A_content_error_stops_the_start_with_its_file_and_reason_on_one_line(string file, string reason, Func<string, string> spoil)
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        // The whole content folder is copied because the spoiled file must be the one thing wrong,
        // and the build output is shared with the other tests.
        foreach (var f in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(BuiltProgram.DllPath)!, "content"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Path.Combine(Path.GetDirectoryName(BuiltProgram.DllPath)!, "content"), f));
            // File.Copy does not create folders; CreateDirectory does nothing when the folder is
            // already there.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var target = Path.Combine(content, file);
        // If the spoiling changed nothing, the program would find no error and the exit code check
        // below would fail.
        File.WriteAllText(target, spoil(File.ReadAllText(target)));

        // The variable points the program at the spoiled copy. The data folder lies beside that
        // copy, not inside it.
        using var run = BuiltProgram.Start(new Dictionary<string, string?> { ["KUCHEH_CONTENT"] = content },
            "--headless", "--seconds", "20", "--data-dir", dir.File("data"));
        var code = run.WaitForExit(Timeout);

        Assert.True(code == 1, $"exit {code}\n{run.StdErr}");
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.StdErr);
        // The line starts with the file that holds the bad reference, not the one it points to: a
        // missing conversation named in story/city.json is reported under story/city.json, with
        // the conversation's path in the reason.
        Assert.StartsWith("kucheh: content error: " + file, lines[0], StringComparison.Ordinal);
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);
    }
}
