using System.Net;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Web;

/// <summary>
/// A Kestrel minimal-API server on one address, with what both web APIs share: the body size limit,
/// a JSON reply for unknown routes and for failures, and quiet logging.
/// </summary>
public sealed class WebServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public Uri BaseAddress { get; }

    private WebServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Builds, maps and starts a server; port 0 takes a free port, read back from <see cref="BaseAddress"/>.</summary>
    /// <summary>The error code a route's failure gets when the store took no write; each API words its own reply.</summary>
    public const string StoreUnavailableCode = "STORE_UNAVAILABLE";

    public static async Task<WebServer> StartAsync(string name, IPAddress host, int port, Action<ILoggingBuilder> configureLogging,
        Func<HttpContext, string, IResult> errorReply, Action<WebApplication> mapRoutes, CancellationToken ct = default)
    {
        var builder = EmbeddedHost.CreateBuilder();
        configureLogging(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestBody.MaxBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Listen(host, port);
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            form.ValueCountLimit = UrlEncodedForm.MaxFields;
            form.ValueLengthLimit = RequestBody.MaxBytes;
            form.KeyLengthLimit = UrlEncodedForm.MaxNameLength;
            form.MultipartBodyLengthLimit = RequestBody.MaxBytes;
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hwatu.Servers." + name);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await errorReply(context, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "PAYLOAD_TOO_LARGE" : "BAD_REQUEST")
                    .ExecuteAsync(context);
            }
            catch (StoreUnavailableException e) when (!context.Response.HasStarted)
            {
                logger.LogWarning("{Method} {Path} refused: {Reason}", context.Request.Method, context.Request.Path, e.Message);
                context.Response.Clear();
                await errorReply(context, StoreUnavailableCode).ExecuteAsync(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                logger.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                context.Response.Clear();
                await errorReply(context, "SERVER_ERROR").ExecuteAsync(context);
            }
        });
        mapRoutes(app);
        // The plain fallback skips paths that look like file names; this one takes every unknown route. A plain
        // request delegate, as the build-time handler generator's version of this route lost the JSON content type.
        app.MapFallback("{*path}", context => errorReply(context, "NOT_FOUND").ExecuteAsync(context));

        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        // Kestrel reports the address it listens on; loopback callers reach it by the same literal.
        var baseAddress = new UriBuilder(bound) { Host = host.ToString() }.Uri;
        return new WebServer(app, baseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        await EmbeddedHost.StopAsync(_app);
        await _app.DisposeAsync();
    }
}

/// <summary>The builder every server of this assembly starts from.</summary>
internal static class EmbeddedHost
{
    /// <summary>
    /// How long a stopping server waits for its open requests. The servers stop when the program does, which must be
    /// gone within a second: a peer that sent half a request, or reads nothing, would otherwise hold the stop for the
    /// host's graceful 30 s.
    /// </summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(300);

    public static async Task StopAsync(WebApplication app)
    {
        using var grace = new CancellationTokenSource(StopGrace);
        try
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// A builder with nothing by default: settings are given in code, so no configuration file, environment
    /// or command line is read, and Kestrel serves plain HTTP on the addresses given, so neither HTTPS
    /// certificates nor HTTP/3 are set up. What the defaults would have loaded (configuration sources, host
    /// filtering, forwarded headers, the QUIC transport) costs resident memory per type loaded, for servers
    /// that run inside the desktop program.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Hwatu.Servers" });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        // Embedded servers must not take the process's Ctrl+C and SIGTERM: their owner decides when to stop.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        return builder;
    }
}

/// <summary>A host lifetime that listens to no console signal.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
