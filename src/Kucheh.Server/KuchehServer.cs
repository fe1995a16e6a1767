using System.Threading.RateLimiting;
using Kucheh.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kucheh.Server;

/// <summary>How to run a server: where it keeps its data, where it listens, and its limits.</summary>
public sealed class KuchehServerOptions
{
    /// <summary>Folder of the SQLite file (server.db) and of settings.json. Created when missing.</summary>
    public string DataDirectory { get; set; } = "kucheh-server-data";

    /// <summary>The seed folder read on the first start; by default content/server beside the program.</summary>
    public string? SeedDirectory { get; set; }

    /// <summary>When set, PostgreSQL holds everything instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Addresses to listen on. Port 0 picks a free port. Loopback unless told otherwise.</summary>
    public IList<string> Urls { get; } = [];

    /// <summary>Turns the admin endpoints on. There is no default token: without one they answer 404.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Requests a second one client address may make; 0 switches the limiter off.</summary>
    public int RequestsPerSecond { get; set; } = 100;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Addresses of the load balancers in front of this server. Only their X-Forwarded-For is believed, so the
    /// rate limit counts players rather than the balancer; from anyone else the header is ignored.
    /// </summary>
    public IList<System.Net.IPAddress> TrustedProxies { get; } = [];

    /// <summary>The address the promotion list uses for its poster links; by default the address the request came to.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Clock of the server; tests give their own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where the server logs; by default nowhere when embedded, the console when run alone.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    internal static string DefaultSeedDirectory => Path.Combine(AppContext.BaseDirectory, "content", "server");
}

/// <summary>A running server. Dispose it to stop it.</summary>
public sealed class KuchehServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IServerStore _store;

    internal KuchehServerHandle(WebApplication app, IServerStore store, IReadOnlyList<Uri> urls, string titleId)
    {
        _app = app;
        _store = store;
        Urls = urls;
        TitleId = titleId;
    }

    /// <summary>The first address it listens on, with the real port.</summary>
    public Uri BaseUrl => Urls[0];

    public IReadOnlyList<Uri> Urls { get; }

    /// <summary>The first title id of the seed; the game's fallback title id should match it.</summary>
    public string TitleId { get; }

    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // The container does not own the store it was handed, so it is closed here.
        await _store.DisposeAsync();
    }
}

/// <summary>
/// The studio's web services and the game backend in one ASP.NET Core process. Run alone by Program, or
/// embedded: <c>await using var server = await KuchehServer.StartAsync(new() { DataDirectory = dir });</c>
/// then point the game's online services at <c>server.BaseUrl</c>.
/// </summary>
public static class KuchehServer
{
    public static async Task<KuchehServerHandle> StartAsync(KuchehServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataDirectory);
        ServerSettings.Apply(options);
        var seed = ServerSeed.Load(options.SeedDirectory ?? KuchehServerOptions.DefaultSeedDirectory);
        var store = OpenStore(options);
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(seed, ct);
            var titles = await store.GetTitlesAsync(ct);
            app = Build(options, store, titles);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a.Replace("//[::]", "//localhost", StringComparison.Ordinal).Replace("//0.0.0.0", "//127.0.0.1", StringComparison.Ordinal)))
                .ToList();
            return new KuchehServerHandle(app, store, addresses, titles.Count > 0 ? titles[0] : "");
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The store the options name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    public static IServerStore OpenStore(KuchehServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteStore(Path.Combine(options.DataDirectory, "server.db"))
            : new PostgresStore(options.PostgresConnectionString);

    private static WebApplication Build(KuchehServerOptions options, IServerStore store, IReadOnlyList<string> titles)
    {
        // The empty builder: no configuration files, variables or watchers, no default logging, only what is added here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        options.Logging?.Invoke(builder.Logging);
        var urls = options.Urls.Count > 0 ? options.Urls : ["http://127.0.0.1:0"];
        builder.WebHost.UseUrls([.. urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        // The process's signals belong to whoever runs the server (the game, or kucheh-server's own main): the
        // host's console lifetime would take SIGTERM from the process and stop nothing.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        // Whatever the framework itself writes as JSON uses the server's generated types too.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Default));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new ServerState(store, options, titles));
        if (options.RequestsPerSecond > 0)
        {
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "-", _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.RequestsPerSecond,
                        Window = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                    }));
                r.OnRejected = (ctx, _) =>
                {
                    var seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
                    ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return ValueTask.CompletedTask;
                };
            });
        }

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        if (options.RequestsPerSecond > 0)
            app.UseRateLimiter();
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (System.Data.Common.DbException e) when (!ctx.Response.HasStarted)
            {
                // A database that is busy or out of connections is a reason to come back shortly, not a fault of the request.
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kucheh.Server").LogError(e, "Database error on {Path}", ctx.Request.Path.Value);
                ctx.Response.Headers.RetryAfter = "1";
                await Http.Error(StatusCodes.Status503ServiceUnavailable, "Unavailable", "the database did not answer; try again").ExecuteAsync(ctx);
            }
        });
        app.MapGet("/health", () => Results.Text("ok"));
        BackendRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        StudioRoutes.Map(app);
        AdminRoutes.Map(app);
        return app;
    }
}

/// <summary>A host lifetime that leaves start and stop to the code holding the server's handle.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
