/*
 * Runs one WebSocket listener and the whole life of each socket it accepts. StartAsync binds the
 * port and routes requests to AcceptAsync, which pairs a RealtimeConnection with a session from
 * the factory. From then on two loops share the socket: the connection's send loop writes queued
 * frames, while ReceiveLoopAsync reads, checks and parses input and calls the session. When
 * receiving ends, AcceptAsync lets queued frames out, marks the connection closed and only then
 * tells the session. Cancelling the stopping token ends the receive loops of all connections.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Realtime.Sockets;

/// <summary>Limits every realtime socket shares.</summary>
public sealed record SocketLimits(int MaxFrameBytes = 64 * 1024, int MaxFramesPerSecond = 300);

/// <summary>
/// A Kestrel WebSocket listener at path "/" that reads frames, drops bad input with a log line and hands each
/// well-formed frame to the connection's session.
/// </summary>
public sealed class SocketServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string name;
    private readonly Func<RealtimeConnection, IConnectionSession> sessionFactory;
    private readonly SocketLimits limits;
    private readonly IRealtimeLog log;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Changed by many connections at once, hence the Interlocked calls; a socket counts from its
    /// acceptance until it is marked closed, just before its session hears of it.
    /// </summary>
    private int connectionCount;

    private SocketServer(WebApplication app, string name, Func<RealtimeConnection, IConnectionSession> sessionFactory, SocketLimits limits, IRealtimeLog log)
    {
        this.app = app;
        this.name = name;
        this.sessionFactory = sessionFactory;
        this.limits = limits;
        this.log = log;
    }

    /// <summary>The address clients connect to, e.g. ws://127.0.0.1:27010/.</summary>
    public Uri Url { get; private set; } = null!;

    public int ConnectionCount => Volatile.Read(ref connectionCount);

    public static async Task<SocketServer> StartAsync(string name, string host, int port, SocketLimits limits, IRealtimeLog log,
        Func<RealtimeConnection, IConnectionSession> sessionFactory, CancellationToken ct)
    {
        var builder = Web.EmbeddedHost.CreateBuilder();
        builder.WebHost.ConfigureKestrel(o =>
        {
            // Only an IP literal chooses the interface; any other host text listens on the
            // loopback addresses.
            if (IPAddress.TryParse(host, out var ip)) o.Listen(ip, port);
            else o.ListenLocalhost(port);
        });
        var app = builder.Build();
        var server = new SocketServer(app, name, sessionFactory, limits, log);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map("/", server.AcceptAsync);
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        server.Url = new UriBuilder("ws", IPAddress.TryParse(host, out _) ? host : bound.Host, bound.Port, "/").Uri;
        log.Info($"[{name}] Listening at {server.Url}");
        return server;
    }

    /// <summary>
    /// Lasts as long as the socket does: returning ends the HTTP request and, with it, the
    /// WebSocket.
    /// </summary>
    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new RealtimeConnection(socket, name);
        Interlocked.Increment(ref connectionCount);
        IConnectionSession? session = null;
        // Started before the session exists, so frames queued by the factory or the session go out
        // without waiting for the receive loop.
        var sendLoop = connection.RunSendLoopAsync();
        try
        {
            session = sessionFactory(connection);
            await ReceiveLoopAsync(socket, connection, session).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Broken link or server shutdown: the session is told below.
        }
        catch (Exception ex)
        {
            // Reached when the factory or the loop itself throws; an exception from OnMessage is
            // handled inside the loop and does not end the connection.
            log.Error($"[{name}] {connection} failed: {ex}");
        }
        finally
        {
            // Frames queued before the end, a close frame included, still go out (briefly bounded, and not at all
            // once the server stops: a peer that reads nothing must not hold the stop).
            connection.CompleteSends();
            await Task.WhenAny(sendLoop, Task.Delay(TimeSpan.FromSeconds(2), stopping.Token)).ConfigureAwait(false);
            // Cancels a send still in progress. Without this step the later wait for the send loop
            // could hang on a peer that does not read.
            connection.MarkClosed();
            Interlocked.Decrement(ref connectionCount);
            try
            {
                // The session is null when the factory threw, and then there is nothing to tell. A
                // throwing handler is only logged, so the cleanup below still runs.
                session?.OnClosed();
            }
            catch (Exception ex)
            {
                log.Error($"[{name}] {connection} close handling failed: {ex}");
            }
            // The send loop must be finished before the socket is disposed on leaving this method.
            await sendLoop.ConfigureAwait(false);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived or WebSocketState.CloseSent) socket.Abort();
        }
    }

    /// <summary>
    /// Reads until the peer sends a close frame, the link breaks or the token fires. Each pass
    /// gathers one whole message, which may arrive in several pieces, and awaits nothing while the
    /// session handles it, so a session sees its frames singly and in order.
    /// </summary>
    private async Task ReceiveLoopAsync(WebSocket socket, RealtimeConnection connection, IConnectionSession session)
    {
        var buffer = new byte[Math.Min(4096, limits.MaxFrameBytes)];
        var flood = new FloodGuard(limits.MaxFramesPerSecond, () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
        // Closed fires five seconds after this server's close frame if the peer has not answered,
        // which ends a receive that would otherwise wait on.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, connection.Closed);
        var token = linked.Token;
        bool flooding = false;
        while (true)
        {
            int length = 0;
            bool oversize = false;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length && !oversize)
                {
                    // A full buffer with more to come doubles up to the limit: with the default of
                    // 65536 bytes it goes 4096, 8192, 16384, 32768, 65536. A message that ends
                    // exactly at the limit passes; one that continues after filling it is
                    // oversize. The grown buffer is kept for later messages.
                    if (buffer.Length >= limits.MaxFrameBytes) oversize = true;
                    else Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limits.MaxFrameBytes));
                }
                // An oversize frame is read to its end into the same buffer and thrown away.
                var target = oversize ? buffer.AsMemory() : buffer.AsMemory(length);
                result = await socket.ReceiveAsync(target, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // If this server asked for the close, the peer's frame is the answer to it and
                    // no second close is queued.
                    if (connection.IsOpen) connection.Close((int)WebSocketCloseStatus.NormalClosure);
                    return;
                }
                if (!oversize) length += result.Count;
            }
            while (!result.EndOfMessage);

            if (flooding) continue;
            // Oversize and malformed frames count as well, because this check comes before theirs.
            if (!flood.Admit())
            {
                log.Warn($"[{name}] {connection} sent more than {limits.MaxFramesPerSecond} frames a second; closing");
                connection.Close((int)WebSocketCloseStatus.PolicyViolation);
                // Keep reading (and dropping) until the peer answers the close: closing with unread input would
                // reset the connection before the peer could read the close code.
                flooding = true;
                continue;
            }
            if (oversize)
            {
                log.Warn($"[{name}] {connection} sent a frame over {limits.MaxFrameBytes} bytes; dropped");
                continue;
            }
            if (!InboundFrame.TryParse(buffer.AsMemory(0, length), out var frame, out var error))
            {
                log.Warn($"[{name}] {connection} sent a malformed frame ({error}); dropped");
                continue;
            }
            // The frame is disposed as soon as it is handled, before the buffer is filled again,
            // so a session must not keep it beyond OnMessage.
            using (frame)
            {
                bool handled;
                try
                {
                    handled = session.OnMessage(frame!);
                }
                catch (StoreUnavailableException ex)
                {
                    // The request's refusal, then a close whose code tells the player why: results cannot be saved now.
                    log.Warn($"[{name}] {connection} message {frame!.Type} refused: {ex.Message}");
                    // The refusal has to be queued before the close, since Send drops frames once
                    // a close is requested.
                    if (session.RefusalFor(frame.Type) is { } refusal) connection.Send(refusal);
                    connection.Close(CustomCloseCode.StoreUnavailable);
                    continue;
                }
                catch (Exception ex)
                {
                    // Any other failure costs only this request: the peer gets its refusal, if the
                    // message has one, and the socket stays open.
                    log.Error($"[{name}] {connection} message {frame!.Type} failed: {ex}");
                    if (session.RefusalFor(frame.Type) is { } refusal) connection.Send(refusal);
                    continue;
                }
                if (!handled) log.Warn($"[{name}] {connection} Unexpected message type: {frame!.Type}");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first, so that receive loops end and closing sockets skip their two-second
        // wait; the application then has no long-lived requests to wait for when it stops.
        stopping.Cancel();
        await Web.EmbeddedHost.StopAsync(app).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
