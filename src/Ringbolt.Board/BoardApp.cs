/*
 * Build turns a BoardConfig into an application that is ready but not yet listening, and
 * StartAsync migrates the database before opening the port. Services are registered first, then
 * the caller's hook runs, then the container is built and the middleware added in the order a
 * request passes through it. One data source is shared by the store and the migrations. Requests
 * are limited by two chained global limiters, and by a named policy on endpoints that ask for it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Npgsql;
using Ringbolt.Board.Api;
using Ringbolt.Board.Data;
using Ringbolt.Board.Verification;

namespace Ringbolt.Board;

/// <summary>Builds the board server: Kestrel, the rate limiter, problem details, the store, the verification
/// queue and the endpoints.</summary>
public static class BoardApp
{
    public static WebApplication Build(BoardConfig cfg, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions());
        builder.WebHost.UseUrls(cfg.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Endpoints.UploadLimit;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);

        var db = new NpgsqlDataSourceBuilder(cfg.ConnectionString).Build();
        builder.Services.AddSingleton(cfg);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<BoardStore>();
        builder.Services.AddSingleton(new BoardMetrics { Workers = cfg.Workers });
        // Registered once and handed to the host through a factory, so the background service is
        // the same instance that is injected elsewhere. Registering the type twice would run a
        // second queue that nobody feeds.
        builder.Services.AddSingleton<VerifyQueue>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifyQueue>());
        builder.Services.AddProblemDetails();
        builder.Services.AddOpenApi();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.OnRejected = async (ctx, ct) =>
            {
                // Rounded up to whole seconds: 12.3 left becomes 13, so a client that waits as
                // told does not come back before the window turns.
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString();
                await Refusals.Problem(429, "rate-limited", "too many requests: try again shortly").ExecuteAsync(ctx.HttpContext);
            };
            // A request needs a permit from both limiters. With the defaults, a token that has
            // spent its 120 is refused although its address may have 480 left.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetFixedWindowLimiter(
                    "a:" + Address(ctx), _ => Window(cfg.PerAddressPerMinute, TimeSpan.FromMinutes(1)))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                {
                    var token = Tokens.FromHeader(ctx.Request.Headers.Authorization);
                    // A request without a usable bearer token is held by the address limiter
                    // alone.
                    if (token is null) return RateLimitPartition.GetNoLimiter("anonymous");
                    // Partitioned by a digest of the token, so the limiter holds no token.
                    var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 12);
                    return RateLimitPartition.GetFixedWindowLimiter("p:" + key, _ => Window(cfg.PerPlayerPerMinute, TimeSpan.FromMinutes(1)));
                }));
            o.AddPolicy("register", ctx => RateLimitPartition.GetFixedWindowLimiter(
                "r:" + Address(ctx), _ => Window(cfg.RegistrationsPerAddressPerHour, TimeSpan.FromHours(1))));
        });

        if (cfg.TrustedProxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // The built-in entries include loopback, so both lists are emptied first and only
                // the configured proxies are believed.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var p in cfg.TrustedProxies) o.KnownProxies.Add(IPAddress.Parse(p));
            });
        }

        // Runs after the registrations above, so the caller can replace any of them; once Build is
        // called it is too late.
        configure?.Invoke(builder);
        var app = builder.Build();
        // Must precede the rate limiter: it puts the forwarded client address into
        // RemoteIpAddress, which Address reads. Otherwise players behind one proxy would share a
        // single allowance.
        if (cfg.TrustedProxies.Length > 0) app.UseForwardedHeaders();
        // Never a stack trace to a client: an unexpected failure is a bare 500 problem document, the detail in the log.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = e => e is BadHttpRequestException b ? b.StatusCode : 500,
        });
        // Gives error responses that have no body, such as a 404 for an unknown route, a problem
        // document too.
        app.UseStatusCodePages();
        app.UseRateLimiter();
        app.MapOpenApi().DisableRateLimiting();
        Endpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The limiter rejects a limit below one, so a configured 0 still lets one request through per
    /// window. With no queue, a request over the limit is refused at once instead of waiting.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Connections without an IP address all share the "unknown" partition.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Applies the schema's migrations, then starts serving; returns the address it listens on.</summary>
    public static async Task<string> StartAsync(WebApplication app, CancellationToken ct = default)
    {
        // Hosted services start inside app.StartAsync, so the tables have to be up to date before
        // it is called.
        await Migrations.ApplyAsync(app.Services.GetRequiredService<NpgsqlDataSource>(), ct);
        await app.StartAsync(ct);
        // Read only after the start, when a port given as 0 has been replaced by the one actually
        // bound.
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        return addresses.First();
    }
}
