/*
 * Starts the server inside this process, sends it HTTP requests from a number of concurrent loops
 * and prints one table row per case. RunStoreAsync does this for one store: it times the start,
 * logs in once for a session ticket, then passes each case to Bench.MeasureAsync as a function
 * that sends one request and tells whether it succeeded. SQLite runs first. PostgreSQL follows if
 * a connection string is given, in a database created for the run and dropped after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kucheh.Server;

// Requests a second that one server process answers, over real HTTP on loopback:
//   dotnet run -c Release --project bench/Kucheh.Server.Bench -- [--seconds 5] [--clients 32] [--postgres CONN]
// Without --postgres it measures SQLite only; with it (or $KUCHEH_TEST_POSTGRES) both.
var seconds = 5;
var clients = 32;
// The variable is only the default: the argument loop runs later, so --postgres replaces it.
string? postgres = Environment.GetEnvironmentVariable("KUCHEH_TEST_POSTGRES");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // ++i reads the option's value and steps over it, so the loop's own i++ lands on the next
        // option.
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Kucheh.Server.Bench [--seconds N] [--clients N] [--postgres CONN]");
            return 2;
    }
}

Console.WriteLine($"{seconds} s per case, {clients} concurrent clients, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"store",-10} {"case",-26} {"requests/s",12} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
await RunStoreAsync("sqlite", null);
if (!string.IsNullOrEmpty(postgres))
{
    var (connection, database) = await Bench.FreshDatabaseAsync(postgres);
    await RunStoreAsync("postgres", connection);
    // RunStoreAsync has disposed its server by the time it returns, so the database is dropped
    // only after the server has stopped.
    await Bench.DropDatabaseAsync(postgres, database);
}
return 0;

// The name only labels the rows; the connection string chooses the store, and null means SQLite.
async Task RunStoreAsync(string name, string? connection)
{
    var data = Directory.CreateTempSubdirectory("kucheh-server-bench").FullName;
    // The forced collection leaves out garbage from before the start, so the later difference
    // shows what the server keeps alive.
    var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
    var workingBefore = Environment.WorkingSet;
    var startWatch = Stopwatch.StartNew();
    await using var server = await KuchehServer.StartAsync(new KuchehServerOptions
    {
        DataDirectory = data,
        PostgresConnectionString = connection,
        RequestsPerSecond = 0,
    });
    // Read before the row is built, because the collection forced there would otherwise count as
    // start time.
    var startMs = startWatch.Elapsed.TotalMilliseconds;
    Console.WriteLine($"{name,-10} {"start (create + seed)",-26} {startMs,10:F0}ms  managed +{(GC.GetTotalMemory(true) - managedBefore) / 1048576.0:F1} MiB, working set +{(Environment.WorkingSet - workingBefore) / 1048576.0:F1} MiB");
    // Allows a connection for each loop; with a lower limit, requests would queue in the client
    // and their wait would show up as server latency.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.BaseUrl };
    var title = server.TitleId;
    // This login comes before the cases because it creates the account that "login (existing
    // account)" uses and gets the ticket that the title data case sends.
    var ticket = await Bench.LoginAsync(http, title, "bench-device");
    var counter = 0;

    await Bench.MeasureAsync(name, "login (new accounts)", seconds, clients, async () =>
    {
        // The loops share this counter. The atomic increment gives each request its own id,
        // warm-up included, so no two of them ask for the same account.
        var id = Interlocked.Increment(ref counter);
        using var r = await http.PostAsync($"/backend/{title}/login", Bench.Json($$"""{"customId":"bench-{{id}}","createAccount":true}"""));
        return r.IsSuccessStatusCode;
    });
    await Bench.MeasureAsync(name, "login (existing account)", seconds, clients, async () =>
    {
        using var r = await http.PostAsync($"/backend/{title}/login", Bench.Json("""{"customId":"bench-device","createAccount":true}"""));
        return r.IsSuccessStatusCode;
    });
    await Bench.MeasureAsync(name, "title data (all keys)", seconds, clients, async () =>
    {
        // A new message for each request, since HttpClient refuses to send the same one twice.
        using var m = new HttpRequestMessage(HttpMethod.Post, $"/backend/{title}/title-data") { Content = Bench.Json("{}") };
        m.Headers.Add("X-Session-Ticket", ticket);
        using var r = await http.SendAsync(m);
        return r.IsSuccessStatusCode;
    });
    // Built once, so that composing the JSON is not part of the measured time.
    var batch = Bench.EventBatch(10);
    await Bench.MeasureAsync(name, "events (batches of 10)", seconds, clients, async () =>
    {
        using var r = await http.PostAsync("/analytics/events", Bench.Json(batch));
        return r.IsSuccessStatusCode;
    });
    await Bench.MeasureAsync(name, "time service", seconds, clients, async () =>
    {
        using var r = await http.GetAsync("/_webservices/currenttime.php");
        return r.IsSuccessStatusCode;
    });
}

internal static class Bench
{
    public static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// GetProperty throws when the reply has no sessionTicket, so a refused login ends the run
    /// before any case is measured.
    /// </summary>
    public static async Task<string> LoginAsync(HttpClient http, string title, string id)
    {
        using var r = await http.PostAsync($"/backend/{title}/login", Json($$"""{"customId":"{{id}}","createAccount":true}"""));
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("sessionTicket").GetString()!;
    }

    /// <summary>
    /// Even positions are resource events and odd ones ad events: a batch of 10 holds five of each.
    /// </summary>
    public static string EventBatch(int n)
    {
        var events = Enumerable.Range(0, n).Select(i => i % 2 == 0
            ? """{"category":"resource","flow":"Source","currency":"Coin","amount":100,"itemType":"Reward","itemId":"none"}"""
            : """{"category":"ad","action":"Request","adType":"Interstitial","network":"test","placement":"between_scenes"}""");
        return $$"""{"user":"bench-device","events":[{{string.Join(",", events)}}]}""";
    }

    /// <summary>
    /// Each client sends its next request only after the last one is answered, so at most that many
    /// are in flight and a slower server also receives fewer requests.
    /// </summary>
    public static async Task MeasureAsync(string store, string name, int seconds, int clients, Func<Task<bool>> request)
    {
        // A short warm-up so JIT and pools are not in the figure.
        var warm = DateTime.UtcNow.AddSeconds(0.5);
        // The same number of loops as in the measurement, with their times and failures thrown
        // away.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            while (DateTime.UtcNow < warm)
                await request();
        }));
        // One list per client, written by that client alone, so adding needs no lock; they are
        // merged once all loops have finished.
        var latencies = new List<double>[clients];
        var errors = 0;
        var watch = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var mine = latencies[c] = [];
            while (watch.Elapsed < end)
            {
                var t = Stopwatch.GetTimestamp();
                if (!await request())
                    Interlocked.Increment(ref errors);
                // Failed requests are timed too, so they count in the rate and the percentiles as
                // well as in the errors column.
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        // The loops check the time only before sending, so the last requests end after the limit.
        // Dividing by the true elapsed time keeps the rate right.
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // The percentiles are picked by index from the sorted times: of 1,000 requests p50 is
        // entry 500 and p99 entry 990. With 50 requests, p99 is entry 49, the slowest.
        Console.WriteLine($"{store,-10} {name,-26} {all.Length / elapsed,12:F0} {all[all.Length / 2],8:F2} {all[(int)(all.Length * 0.99)],8:F2} {errors,7}");
    }

    public static async Task DropDatabaseAsync(string admin, string name)
    {
        // PostgreSQL will not drop a database that has open sessions. Clearing the pools closes
        // the idle connections of this process, and FORCE ends sessions that remain.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await drop.ExecuteNonQueryAsync();
    }

    public static async Task<(string, string)> FreshDatabaseAsync(string admin)
    {
        // A database name cannot be a command parameter, so it is written into the SQL. Lower-case
        // letters, digits and underscores need no quoting there.
        var name = "kucheh_bench_" + Guid.NewGuid().ToString("N")[..8];
        await using var c = new Npgsql.NpgsqlConnection(admin);
        await c.OpenAsync();
        await using (var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c))
            await create.ExecuteNonQueryAsync();
        // Keeps the admin string's other settings and changes only the database. The bare name is
        // returned too, for DropDatabaseAsync.
        return (new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString(), name);
    }
}
