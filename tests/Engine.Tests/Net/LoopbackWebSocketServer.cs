using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hwatu.Testing;

/// <summary>
/// A Kestrel WebSocket server on 127.0.0.1 with a random port; every accepted connection runs the
/// script given at start. Shared by the engine and client test projects.
/// </summary>
public sealed class LoopbackWebSocketServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackWebSocketServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The ws:// address of the server's path "/".</summary>
    public string Address { get; }

    public static async Task<LoopbackWebSocketServer> StartAsync(Func<ServerConnection, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            try
            {
                await script(new ServerConnection(context, socket));
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
            {
                // The client went away; nothing to report.
            }
        });
        await app.StartAsync();
        var url = app.Urls.First().Replace("http://", "ws://", StringComparison.Ordinal) + "/";
        return new LoopbackWebSocketServer(app, url);
    }

    public async ValueTask DisposeAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(limit.Token);
        await app.DisposeAsync();
    }
}

/// <summary>The server side of one connection, with the few moves the scripts need.</summary>
public sealed class ServerConnection(HttpContext context, WebSocket socket)
{
    public WebSocket Socket { get; } = socket;

    public Task SendText(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBytes(byte[] bytes, WebSocketMessageType kind = WebSocketMessageType.Binary) =>
        Socket.SendAsync(bytes, kind, true, CancellationToken.None);

    /// <summary>The next whole text message, or null when the client closed.</summary>
    public async Task<string?> ReceiveText()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await Socket.ReceiveAsync(buffer, CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    /// <summary>Reads until the client's close frame and answers it.</summary>
    public async Task AnswerClose()
    {
        while (await ReceiveText() != null) { }
        if (Socket.State == WebSocketState.CloseReceived)
            await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
    }

    public Task Close(int code) =>
        Socket.CloseAsync((WebSocketCloseStatus)code, string.Empty, CancellationToken.None);

    /// <summary>Drops the TCP connection without a close frame.</summary>
    public void Abort() => context.Abort();
}
