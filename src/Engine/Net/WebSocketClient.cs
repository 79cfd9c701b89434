using System.Buffers;
using System.Net.WebSockets;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Net;

/// <summary>
/// One WebSocket connection. Its I/O runs on pool threads; opens, messages, errors and the close are put
/// in one ordered queue that the main loop drains once per frame with <see cref="DispatchMessageQueue"/>.
/// <see cref="State"/> moves only as those events are handled, so the program never sees a close before
/// the messages that arrived ahead of it. Exactly one close is reported per connection.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private readonly WebSocketClientOptions options;
    private readonly ClientWebSocket socket = new();
    private readonly HttpMessageInvoker connector = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        UseCookies = false,
        AllowAutoRedirect = false,
        PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new TextFrameRelabelingStream(context.PlaintextStream)),
    });
    private readonly SocketEventQueue queue = new();
    private readonly CancellationTokenSource lifetime = new();
    private readonly object sendGate = new();
    private Task sendTail = Task.CompletedTask;
    private Task? run;
    private volatile bool closeRequested;
    private bool dispatching;

    public WebSocketClient(string url, WebSocketClientOptions? options = null)
    {
        Url = ParseAddress(url);
        this.options = options ?? WebSocketClientOptions.Default;
    }

    public Uri Url { get; }

    /// <summary>The state as of the last handled event; <see cref="SocketState.Closed"/> before <see cref="Connect"/>.</summary>
    public SocketState State { get; private set; } = SocketState.Closed;

    public event Action? Opened;
    public event Action<byte[]>? MessageReceived;
    public event Action<string>? Errored;
    public event Action<int>? Closed;

    /// <summary>Whether <paramref name="url"/> is an absolute ws:// or wss:// address.</summary>
    public static bool IsWebSocketAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss");

    private static Uri ParseAddress(string url)
    {
        if (!IsWebSocketAddress(url))
            throw new ArgumentException("A WebSocket address must be an absolute ws:// or wss:// URI.", nameof(url));
        return new Uri(url, UriKind.Absolute);
    }

    /// <summary>
    /// Starts connecting. The returned task lasts as long as the connection and never fails: failures
    /// arrive as an error event followed by close 1006.
    /// </summary>
    public Task Connect()
    {
        if (run != null) throw new InvalidOperationException("A WebSocket client connects once.");
        State = SocketState.Connecting;
        run = Task.Run(RunAsync);
        return run;
    }

    /// <summary>Queues one text frame behind every earlier send; fails at once when the socket is not open.</summary>
    public Task SendText(string text)
    {
        if (State != SocketState.Open)
        {
            EngineConsole.Warning($"WebSocket send refused: the socket is {State}.");
            return Task.FromException(new InvalidOperationException($"The WebSocket is not open (state {State})."));
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return Enqueue(() => socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, true, lifetime.Token).AsTask());
    }

    /// <summary>
    /// Closes the connection: a close frame 1000 with an empty reason when open, a cancelled connect while
    /// connecting. Completes when the handshake has ended or, after the close time-out, the link is cut.
    /// </summary>
    public async Task CloseAsync()
    {
        switch (State)
        {
            case SocketState.Closed when run == null:
                return;
            case SocketState.Connecting:
                closeRequested = true;
                lifetime.Cancel();
                break;
            case SocketState.Open:
                State = SocketState.Closing;
                closeRequested = true;
                // A failed close frame shows as the connection's end; the wait below covers it.
                _ = Enqueue(SendCloseFrame).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                break;
        }
        if (run == null) return;
        var ended = await Task.WhenAny(run, Task.Delay(options.CloseTimeout)).ConfigureAwait(false);
        if (ended != run)
        {
            socket.Abort();
            lifetime.Cancel();
        }
        await run.ConfigureAwait(false);
    }

    /// <summary>Handles every event queued since the last call, in arrival order. Main loop only.</summary>
    public void DispatchMessageQueue()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            foreach (var item in queue.TakeAll()) Handle(item);
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <summary>Starts closing without waiting (application quit, owner destroyed).</summary>
    public void Dispose()
    {
        if (State is SocketState.Connecting or SocketState.Open) _ = CloseAsync();
    }

    private void Handle(in SocketEvent item)
    {
        try
        {
            switch (item.Kind)
            {
                case SocketEventKind.Open:
                    if (State == SocketState.Connecting) State = SocketState.Open;
                    Opened?.Invoke();
                    break;
                case SocketEventKind.Message:
                    MessageReceived?.Invoke(item.Data!);
                    break;
                case SocketEventKind.Error:
                    Errored?.Invoke(item.Error!);
                    break;
                case SocketEventKind.Close:
                    State = SocketState.Closed;
                    Closed?.Invoke(item.CloseCode);
                    break;
            }
        }
        catch (Exception ex)
        {
            // A failing handler must not cost the events queued behind it.
            EngineConsole.Error("WebSocket event handler failed: " + ex);
        }
    }

    private Task Enqueue(Func<Task> send)
    {
        lock (sendGate)
        {
            var previous = sendTail;
            var next = SendAfter(previous, send);
            sendTail = next;
            return next;
        }
    }

    private static async Task SendAfter(Task previous, Func<Task> send)
    {
        try { await previous.ConfigureAwait(false); }
        catch { /* an earlier send's failure belongs to its own caller */ }
        await send().ConfigureAwait(false);
    }

    private async Task SendCloseFrame()
    {
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, lifetime.Token).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        connectLimit.CancelAfter(options.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(Url, connector, connectLimit.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!closeRequested)
            {
                var text = connectLimit.IsCancellationRequested && !lifetime.IsCancellationRequested
                    ? $"Connect timed out after {options.ConnectTimeout.TotalSeconds:0.###} s"
                    : Describe(ex);
                queue.Enqueue(new SocketEvent(SocketEventKind.Error, Error: text));
            }
            Finish(SocketCloseCodes.Abnormal);
            return;
        }

        queue.Enqueue(new SocketEvent(SocketEventKind.Open));
        int code;
        try
        {
            code = await ReceiveUntilClosed().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!closeRequested) queue.Enqueue(new SocketEvent(SocketEventKind.Error, Error: Describe(ex)));
            code = SocketCloseCodes.Abnormal;
        }
        Finish(code);
    }

    private void Finish(int code)
    {
        queue.Enqueue(new SocketEvent(SocketEventKind.Close, CloseCode: code));
        socket.Dispose();
        connector.Dispose();
    }

    /// <summary>Reads whole messages until the peer's close frame; returns its code (1005 without one).</summary>
    private async Task<int> ReceiveUntilClosed()
    {
        var chunk = new byte[8192];
        var message = new ArrayBufferWriter<byte>(8192);
        var oversized = false;
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk.AsMemory(), lifetime.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                var code = socket.CloseStatus is { } status ? (int)status : SocketCloseCodes.NoStatus;
                if (socket.State == WebSocketState.CloseReceived)
                {
                    // Answer the peer's close; bounded so a stalled peer cannot hold the connection.
                    using var limit = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
                    limit.CancelAfter(options.CloseTimeout);
                    try
                    {
                        await Enqueue(() => socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, limit.Token)).ConfigureAwait(false);
                    }
                    catch { /* the peer's code is what counts */ }
                }
                return code;
            }

            if (!oversized)
            {
                if (message.WrittenCount + result.Count > options.MaxMessageBytes)
                {
                    oversized = true;
                    message.Clear();
                }
                else
                {
                    message.Write(chunk.AsSpan(0, result.Count));
                }
            }
            if (!result.EndOfMessage) continue;

            if (oversized)
                EngineConsole.Error($"WebSocket message larger than {options.MaxMessageBytes} bytes dropped.");
            else
                queue.Enqueue(new SocketEvent(SocketEventKind.Message, Data: message.WrittenSpan.ToArray()));
            oversized = false;
            message.ResetWrittenCount();
        }
    }

    private static string Describe(Exception ex) =>
        ex.InnerException is { } inner && inner.Message != ex.Message ? $"{ex.Message} ({inner.Message})" : ex.Message;
}
