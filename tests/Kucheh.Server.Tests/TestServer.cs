/*
 * Test servers are started, filled and taken down here. TestServer runs the server inside the test
 * process, with a data directory of its own and, for PostgreSQL, a database of its own, both
 * removed on disposal; ServerProcess runs the built program separately. The store attributes
 * supply the StoreKind that a theory passes to StartAsync, and the request helpers on TestServer
 * build the calls that the tests share. KUCHEH_TEST_POSTGRES gives the connection through which
 * databases are made and dropped.
 */
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Npgsql;
using Xunit.Sdk;

namespace Kucheh.Server.Tests;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>Runs a theory against the SQLite store.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Sqlite]];
}

/// <summary>Runs a theory against PostgreSQL; skipped, saying why, when the test set-up gave no server.</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    /// <summary>
    /// Names the variable that holds a connection string; its user must be allowed to create and
    /// drop databases.
    /// </summary>
    public const string Variable = "KUCHEH_TEST_POSTGRES";

    /// <summary>
    /// Skip has to be set when the attribute is made, so a run without PostgreSQL reports these
    /// cases as skipped and never reaches CreateDatabaseAsync.
    /// </summary>
    public PostgresStoreAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set: no PostgreSQL to test against (test.sh and .ci/run set it when PostgreSQL is installed)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Only GetUtcNow follows this value; timers and timestamps still come from the base
    /// TimeProvider and run in real time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A real server on a free loopback port, over a fresh SQLite file or a fresh PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The database to drop on disposal; null for SQLite and for a twin, which does not own the
    /// database it uses.
    /// </summary>
    private readonly string? _database;

    /// <summary>
    /// Runs once, before the first use of the class, so threads the server makes later inherit the
    /// lowered priority.
    /// </summary>
    static TestServer() => Politeness.YieldToOthers();

    private TestServer(KuchehServerHandle handle, KuchehServerOptions options, string? database)
    {
        Handle = handle;
        Options = options;
        _database = database;
        Client = new HttpClient { BaseAddress = handle.BaseUrl };
    }

    public KuchehServerHandle Handle { get; }
    public KuchehServerOptions Options { get; }
    public HttpClient Client { get; }
    public string Title => Handle.TitleId;

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<KuchehServerOptions>? configure = null)
    {
        // RequestsPerSecond is 0 so that bursts, such as fifty redemptions at once, are not turned
        // away.
        var options = new KuchehServerOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("kucheh-server-test").FullName,
            RequestsPerSecond = 0,
            Logging = l => l.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Error),
        };
        string? database = null;
        if (kind == StoreKind.Postgres)
            (options.PostgresConnectionString, database) = await CreateDatabaseAsync();
        // Runs last, so a test can override any option set above, the connection string included.
        configure?.Invoke(options);
        try
        {
            // If the start fails no TestServer exists to clean up, so the catch below drops the
            // new database and passes the error on.
            return new TestServer(await KuchehServer.StartAsync(options), options, database);
        }
        catch when (database is not null)
        {
            await DropDatabaseAsync(database);
            throw;
        }
    }

    /// <summary>A second server on the same database, as another process behind a load balancer would be.</summary>
    public Task<TestServer> StartTwinAsync() => StartWithAsync(Options.PostgresConnectionString, Options.AdminToken);

    /// <summary>
    /// Passes null as the database, so disposing the twin leaves it in place. Dispose the twin
    /// before the server it came from, whose disposal drops the database by force.
    /// </summary>
    private static async Task<TestServer> StartWithAsync(string? postgres, string? token)
    {
        var options = new KuchehServerOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("kucheh-server-test").FullName,
            RequestsPerSecond = 0,
            PostgresConnectionString = postgres,
            AdminToken = token,
        };
        return new TestServer(await KuchehServer.StartAsync(options), options, null);
    }

    private static async Task<(string, string)> CreateDatabaseAsync()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresStoreAttribute.Variable)!;
        // Twelve hex digits keep tests that run side by side apart. A database name cannot be an
        // SQL parameter, so it is put into the command text; lower-case letters, digits and
        // underscores need no quoting.
        var name = "kucheh_t_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Tests run side by side (and one starts a second server process): a small pool each keeps them all under the database's connection limit.
        return (new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 8 }.ToString(), name);
    }

    /// <summary>
    /// The order matters: the server has to stop before its database is dropped and its data
    /// directory deleted, as it may still be using them.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Handle.DisposeAsync();
        if (_database is not null)
            await DropDatabaseAsync(_database);
        // A directory that cannot be deleted yet is left behind rather than failing a test that
        // has passed.
        try
        {
            Directory.Delete(Options.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task DropDatabaseAsync(string name)
    {
        // Pools keep closed connections open to the database. This clears the pools of the whole
        // process, so other running tests just connect anew.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresStoreAttribute.Variable));
        await c.OpenAsync();
        // FORCE ends sessions still open on the database, which would otherwise make the drop
        // fail.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Asks for an account to be created, so an unknown customId gets a new player and Created
    /// tells the two cases apart.
    /// </summary>
    public async Task<(string PlayerId, string Ticket, bool Created)> LoginAsync(string customId)
    {
        using var r = await Client.PostAsync($"/backend/{Title}/login", Json(JsonSerializer.Serialize(new { customId, createAccount = true })));
        Assert.Equal(200, (int)r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        return (root.GetProperty("playerId").GetString()!, root.GetProperty("sessionTicket").GetString()!, root.GetProperty("newlyCreated").GetBoolean());
    }

    public Task<HttpResponseMessage> PostWithTicketAsync(string path, string ticket, string json)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = Json(json) };
        m.Headers.Add("X-Session-Ticket", ticket);
        return Client.SendAsync(m);
    }

    /// <summary>
    /// The code travels in the form field named "email". Status 200 is expected whatever the
    /// outcome; "Used" and "Invalid" are told by the text.
    /// </summary>
    public async Task<string> RedeemAsync(string code)
    {
        using var r = await Client.PostAsync("/_webservices/gift.php", new FormUrlEncodedContent([new("email", code)]));
        Assert.Equal(200, (int)r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A null token sends no Authorization header, while an empty one still sends a Bearer header,
    /// so both cases can be tested.
    /// </summary>
    public HttpRequestMessage Admin(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }
}

/// <summary>The server as its own process, started from the built program, for the tests that need two processes.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>Starts a server on <paramref name="dataDirectory"/>, on PostgreSQL when <paramref name="postgres"/> is given.</summary>
    public static async Task<ServerProcess> StartAsync(string? postgres, string dataDirectory)
    {
        // The server's dll must lie beside the test assembly.
        var dll = Path.Combine(AppContext.BaseDirectory, "Kucheh.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the output below.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--data-dir", dataDirectory })
            info.ArgumentList.Add(a);
        // The child inherits this process's environment, so a value already set there is removed
        // when no PostgreSQL is wanted.
        if (postgres is null) info.Environment.Remove("KUCHEH_SERVER_POSTGRES");
        else info.Environment["KUCHEH_SERVER_POSTGRES"] = postgres;
        var p = Process.Start(info)!;
        // Sixty seconds for the whole start, not for each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            // A null line means the output was closed before an address appeared; the error output
            // then goes into the exception.
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("the server process ended: " + await p.StandardError.ReadToEndAsync());
            const string Mark = "listening on ";
            var at = line.IndexOf(Mark, StringComparison.Ordinal);
            if (at >= 0)
                return new ServerProcess(p, new Uri(line[(at + Mark.Length)..].Split(' ')[0]));
        }
    }

    /// <summary>Sends SIGTERM, as a service manager stops a service, and waits for the exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan timeout)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        using var wait = new CancellationTokenSource(timeout);
        // Throws when the time runs out, leaving the process running; DisposeAsync then kills it.
        await _process.WaitForExitAsync(wait.Token);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        // After TerminateAsync the process has usually ended, and only the wait and the release
        // remain.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
