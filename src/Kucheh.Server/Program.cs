/*
 * Runs the kucheh-server command line and returns its exit code. RunAsync gathers options from the
 * environment and then the arguments, and the words left over choose between ServeAsync, which
 * runs until a signal arrives, and CommandAsync, which opens the store itself, makes one change or
 * prints one thing, and ends. Wrong usage is thrown as UsageException from wherever it is noticed
 * and reported in RunAsync alone.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kucheh.Server;
using Kucheh.Server.Storage;
using Microsoft.Extensions.Logging;

return await Cli.RunAsync(args);

namespace Kucheh.Server
{
    /// <summary>The kucheh-server command: serve (the default), or change what a server serves.</summary>
    internal static class Cli
    {
        /// <summary>
        /// Printed by --help and again after each usage error, so an option or command added to the
        /// switches below needs its line here.
        /// </summary>
        public const string Usage = """
            Usage: kucheh-server [serve] [options]
                   kucheh-server COMMAND [options]

            Serves the game backend, analytics and the studio's web services over HTTP.

            Options:
              --urls URL[;URL]       where to listen (default http://127.0.0.1:5199); loopback unless told otherwise
              --data-dir DIR         data folder: server.db and settings.json (default ./kucheh-server-data,
                                     or $KUCHEH_SERVER_DATA)
              --postgres CONN        keep everything in PostgreSQL (or $KUCHEH_SERVER_POSTGRES, or "postgres"
                                     in settings.json), e.g. "Host=127.0.0.1;Username=kucheh;Password=...;Database=kucheh"
              --seed DIR             seed folder read on the first start (default content/server beside the program)
              --admin-token-file F   turn the /admin endpoints on with the token in F (or $KUCHEH_SERVER_ADMIN_TOKEN,
                                     or "adminToken" in settings.json); without a token they are off
              --rate-limit N         requests a second per client address (default 100; 0 = off)
              --public-url URL       address used in the promotion list's poster links
              --trust-proxy IP       a load balancer whose X-Forwarded-For is believed (repeatable); the rate limit
                                     then counts the players behind it
              -h, --help             print this

            Commands (they change the database the options name; a running server sees the change at once):
              set title-data KEY VALUE [--title ID]     unset title-data KEY [--title ID]     get title-data [--title ID]
              set remote-config KEY VALUE               unset remote-config KEY               get remote-config
              gift add CODE --limit N --reward CATEGORY:ITEM[:REASON] [--reward ...]
              gift list                                 gift remove CODE
              promotion set FILE.json                   promotion show
              events [--user ID] [--limit N]
            """;

        /// <summary>
        /// Returns 0 on success, 1 when files, data or the database fail, and 2 when the command
        /// line is wrong.
        /// </summary>
        public static async Task<int> RunAsync(string[] args)
        {
            // Environment values go in first so that arguments can replace them. A variable that
            // is set but empty counts as not set.
            var options = new KuchehServerOptions
            {
                DataDirectory = Environment.GetEnvironmentVariable("KUCHEH_SERVER_DATA") is { Length: > 0 } d ? d : "kucheh-server-data",
                PostgresConnectionString = Environment.GetEnvironmentVariable("KUCHEH_SERVER_POSTGRES") is { Length: > 0 } pg ? pg : null,
                AdminToken = Environment.GetEnvironmentVariable("KUCHEH_SERVER_ADMIN_TOKEN") is { Length: > 0 } t ? t : null,
            };
            var words = new List<string>();
            string? title = null, user = null;
            int? limit = null;
            var rewards = new List<string>();
            try
            {
                for (var i = 0; i < args.Length; i++)
                {
                    var a = args[i];
                    // Moves the loop's own i forward, so the value is not read again as an option
                    // or word. It is taken whatever it looks like, and an option that comes last
                    // has none and throws.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
                    switch (a)
                    {
                        case "-h" or "--help":
                            Console.WriteLine(Usage);
                            return 0;
                        // Repeated --urls add up, and empty pieces are dropped: "A;;B" gives two
                        // addresses.
                        case "--urls": foreach (var u in Next().Split(';', StringSplitOptions.RemoveEmptyEntries)) options.Urls.Add(u); break;
                        case "--data-dir": options.DataDirectory = Next(); break;
                        case "--postgres": options.PostgresConnectionString = Next(); break;
                        case "--seed": options.SeedDirectory = Next(); break;
                        // Read while parsing; Trim removes the newline that editors leave at the
                        // end, which would otherwise become part of the token.
                        case "--admin-token-file": options.AdminToken = File.ReadAllText(Next()).Trim(); break;
                        case "--rate-limit": options.RequestsPerSecond = Int(Next(), a); break;
                        case "--public-url": options.PublicBaseUrl = Next(); break;
                        case "--trust-proxy":
                            options.TrustedProxies.Add(System.Net.IPAddress.TryParse(Next(), out var ip) ? ip : throw new UsageException("--trust-proxy needs an IP address"));
                            break;
                        case "--title": title = Next(); break;
                        case "--user": user = Next(); break;
                        // Shared by two commands: the limit of a gift in "gift add", and the
                        // number of events shown in "events".
                        case "--limit": limit = Int(Next(), a); break;
                        case "--reward": rewards.Add(Next()); break;
                        default:
                            // Only a double dash marks an unknown option, so a value such as -5
                            // can still be given as a plain word.
                            if (a.StartsWith("--", StringComparison.Ordinal))
                                throw new UsageException($"unknown option {a}");
                            words.Add(a);
                            break;
                    }
                }
                // The awaits here are needed: returning the tasks directly would leave the try
                // block before a failure surfaced, and the catches below would miss it.
                if (words.Count == 0 || words[0] == "serve")
                    return await ServeAsync(options);
                return await CommandAsync(options, words, title, user, limit, rewards);
            }
            catch (UsageException e)
            {
                await Console.Error.WriteLineAsync("kucheh-server: " + e.Message + "\n\n" + Usage);
                return 2;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                // These are failures of the surroundings, not of the typing, so the message is
                // printed without the usage text.
                await Console.Error.WriteLineAsync("kucheh-server: " + e.Message);
                return 1;
            }
        }

        /// <summary>
        /// Zero is allowed, since --rate-limit 0 means off; "-1", "2.5" and numbers beyond the int
        /// range are usage errors.
        /// </summary>
        private static int Int(string s, string option) =>
            int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new UsageException($"{option} needs a whole number");

        private static async Task<int> ServeAsync(KuchehServerOptions options)
        {
            // Must be set before StartAsync, which falls back to a free port of the system's
            // choosing when the list is empty.
            if (options.Urls.Count == 0)
                options.Urls.Add("http://127.0.0.1:5199");
            options.Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning);
            // Declared first and so disposed last: on the way out the signal registrations go,
            // then the token source, then the server with its store.
            await using var server = await KuchehServer.StartAsync(options);
            // Read by whoever started us (the tests start a second process and wait for this line).
            Console.WriteLine("Kucheh.Server listening on " + string.Join(" ", server.Urls));
            using var stop = new CancellationTokenSource();
            // Ctrl-C and SIGTERM (a service manager's stop) end the wait below, so the server stops and closes its
            // store cleanly. The registrations end before the token source does.
            void Stop(PosixSignalContext c)
            {
                // Stops the signal's default action, which would end the process before the server
                // could be disposed.
                c.Cancel = true;
                stop.Cancel();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            try
            {
                // Ends only by cancellation, so the exception caught below is the normal way out,
                // not an error.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        }

        /// <summary>
        /// Repeats the set-up steps of KuchehServer.StartAsync without starting a web server, so a
        /// command can also be the first thing to run on a new data folder.
        /// </summary>
        private static async Task<int> CommandAsync(KuchehServerOptions options, List<string> w, string? title, string? user, int? limit, List<string> rewardArgs)
        {
            Directory.CreateDirectory(options.DataDirectory);
            // Has to come before OpenStore, because settings.json may name the PostgreSQL database
            // to open.
            ServerSettings.Apply(options);
            await using var store = KuchehServer.OpenStore(options);
            await store.InitializeAsync(ServerSeed.Load(options.SeedDirectory ?? KuchehServerOptions.DefaultSeedDirectory), default);
            var titles = await store.GetTitlesAsync(default);
            // Falls back to the first title, the same one the server's handle reports. This runs
            // before the command is looked at, so a database without titles needs --title.
            title ??= titles.Count > 0 ? titles[0] : throw new UsageException("the database has no title; give --title");
            // A copy, so that indenting does not change the options the server's replies are
            // written with.
            var json = new JsonSerializerOptions(ServerJson.Options) { WriteIndented = true };
            // Counts from the command's first word: in "set title-data KEY VALUE", Arg(2) is KEY
            // and Arg(3) is VALUE.
            string Arg(int i) => i < w.Count ? w[i] : throw new UsageException($"\"{string.Join(' ', w)}\" is missing a value");
            void Done() => Console.WriteLine("ok");
            switch (string.Join(' ', w.Take(2)))
            {
                case "set title-data":
                    // The value is looked at only when the key passed, so the first fault is the
                    // one reported.
                    Check(Validation.Key(Arg(2)) ?? Validation.Value(Arg(3)));
                    // The store answers false when it did not take the value, which is reported as
                    // an unknown title.
                    if (!await store.SetTitleDataAsync(title, Arg(2), Arg(3), default))
                        throw new UsageException($"no title {title}");
                    Done();
                    break;
                case "unset title-data":
                    Check(Validation.Key(Arg(2)));
                    // A null value is how the store is told to remove a key; remote config works
                    // the same way.
                    await store.SetTitleDataAsync(title, Arg(2), null, default);
                    Done();
                    break;
                case "get title-data":
                    // Null in place of a key list asks for no particular keys, as a client does by
                    // leaving "keys" out.
                    Console.WriteLine(JsonSerializer.Serialize(await store.GetTitleDataAsync(title, null, default), ServerJson.Info<IReadOnlyDictionary<string, string>>(json)));
                    break;
                case "set remote-config":
                    Check(Validation.Key(Arg(2)) ?? Validation.Value(Arg(3)));
                    await store.SetRemoteConfigAsync(Arg(2), Arg(3), default);
                    Done();
                    break;
                case "unset remote-config":
                    Check(Validation.Key(Arg(2)));
                    await store.SetRemoteConfigAsync(Arg(2), null, default);
                    Done();
                    break;
                case "get remote-config":
                    Console.WriteLine(JsonSerializer.Serialize(await store.GetRemoteConfigAsync(default), ServerJson.Info<IReadOnlyDictionary<string, string>>(json)));
                    break;
                case "gift add":
                    {
                        // The gift is stored under the normalized code, and "gift remove"
                        // normalizes as well, so both name the same gift however the code was
                        // typed.
                        var code = Validation.NormalizeCode(Arg(2)) ?? throw new UsageException("a code is digits, '*' and '#'");
                        var rewards = new List<GiftReward>();
                        foreach (var r in rewardArgs)
                        {
                            // At most three parts, so a reason may hold colons: "1:20:Hi: there"
                            // gives "1", "20" and "Hi: there".
                            var parts = r.Split(':', 3);
                            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cat)
                                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var item))
                                throw new UsageException($"--reward {r}: CATEGORY:ITEM[:REASON] with whole numbers");
                            // A typed backslash and n become a real line break before Reward
                            // checks the reason line by line.
                            var (reward, error) = GiftInput.Reward(cat, item, parts.Length > 2 ? parts[2].Replace("\\n", "\n", StringComparison.Ordinal) : "");
                            rewards.Add(reward ?? throw new UsageException($"--reward {r}: {error}"));
                        }
                        // GiftInput.Parse checks the limit for JSON input, but Make does not, so
                        // it is checked here. Make itself refuses a gift without any --reward.
                        var (gift, giftError) = GiftInput.Make(code, limit is > 0 ? limit.Value : throw new UsageException("--limit N (1 or more) is needed"), rewards);
                        await store.PutGiftAsync(gift ?? throw new UsageException(giftError!), default);
                        Done();
                        break;
                    }
                case "gift list":
                    Console.WriteLine(JsonSerializer.Serialize(await store.GetGiftsAsync(default), ServerJson.Info<IReadOnlyList<GiftCode>>(json)));
                    break;
                case "gift remove":
                    // A malformed code and an unknown one both print "no such code", and the exit
                    // code stays 0.
                    Console.WriteLine(Validation.NormalizeCode(Arg(2)) is { } c && await store.RemoveGiftAsync(c, default) ? "ok" : "no such code");
                    break;
                case "promotion set":
                    {
                        using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(Arg(2)));
                        var (promotion, error) = Promotion.Parse(doc.RootElement);
                        // What is stored is the parsed list written out again, not the file's own
                        // text, so a file that Promotion.Parse refuses leaves the database
                        // unchanged.
                        await store.SetPromotionAsync((promotion ?? throw new UsageException($"{Arg(2)}: {error}")).ToJson(), default);
                        Done();
                        break;
                    }
                case "promotion show":
                    Console.WriteLine(await store.GetPromotionAsync(default) ?? "no promotion list");
                    break;
                default:
                    // This command is a single word, so it is matched on w[0] rather than on the
                    // pair the switch uses.
                    if (w[0] == "events")
                    {
                        // Without --user the store receives null, and without --limit it is asked
                        // for 50. Times are printed in UTC.
                        foreach (var e in await store.GetEventsAsync(user, limit ?? 50, default))
                            Console.WriteLine($"{DateTimeOffset.FromUnixTimeMilliseconds(e.ReceivedUnixMs):u}  {e.User}  {e.Json}");
                        break;
                    }
                    throw new UsageException($"unknown command \"{string.Join(' ', w)}\"");
            }
            return 0;
        }

        /// <summary>
        /// Bridges the validators, which return null or a message, to the exception that RunAsync
        /// reports.
        /// </summary>
        private static void Check(string? error)
        {
            if (error is not null)
                throw new UsageException(error);
        }

        /// <summary>
        /// The message is shown to the user as it stands, above the usage text, so it should read
        /// as a full explanation.
        /// </summary>
        private sealed class UsageException(string message) : Exception(message);
    }
}
