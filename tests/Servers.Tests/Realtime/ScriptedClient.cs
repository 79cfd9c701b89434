/*
 * Gives the tests a WebSocket client whose background loop stores each frame, while the test takes
 * frames in order through NextAsync. The loop and the test share the frame list, the cursor and
 * the closed flag under one lock, and a semaphore wakes a waiting test after each change.
 * ConnectAsync must come first, since it starts the loop. The loop ends on a close frame or a
 * broken connection, and from then on waits fail at once instead of running into their timeout.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>One received frame, kept as text and parsed.</summary>
internal sealed record Received(string Text, int Type, JsonNode? Data)
{
    /// <summary>When the frame arrived, for tests of the pauses between frames.</summary>
    public DateTime ArrivedAt { get; } = DateTime.UtcNow;

    /// <summary>
    /// Gives null when the data or the field is missing, but throws when the field holds something
    /// other than a string.
    /// </summary>
    public string? Str(string name) => Data?[name]?.GetValue<string>();
}

/// <summary>A loopback WebSocket client that records every frame the server sends, in order.</summary>
internal sealed class ScriptedClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly List<Received> frames = [];
    /// <summary>
    /// Only signals that something changed. Permits left over from frames already taken cost an
    /// extra scan and nothing more.
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);
    private readonly Lock gate = new();
    private Task? receiveLoop;
    /// <summary>
    /// Index of the first frame not yet taken. It only moves forward.
    /// </summary>
    private int cursor;

    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    public WebSocketCloseStatus? CloseStatus { get; private set; }

    public bool IsClosed { get; private set; }

    public IReadOnlyList<Received> Frames
    {
        get { lock (gate) return frames.ToArray(); }
    }

    public static async Task<ScriptedClient> ConnectAsync(Uri url)
    {
        var client = new ScriptedClient();
        await client.socket.ConnectAsync(url, CancellationToken.None);
        client.receiveLoop = Task.Run(client.ReceiveAsync);
        return client;
    }

    public Task SendAsync(string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType kind = WebSocketMessageType.Text) =>
        socket.SendAsync(bytes, kind, true, CancellationToken.None);

    public Task SendAsync(int type, object? data) =>
        SendAsync(JsonSerializer.Serialize(new { type, data }));

    public Task CommandAsync(string entity, int cmd, params object[] args) =>
        SendAsync(2005, new { entity, cmd, args });

    /// <summary>The next frame (after the ones already taken) that matches; fails after the wait.</summary>
    public async Task<Received> NextAsync(Func<Received, bool> match, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (true)
        {
            lock (gate)
            {
                // Frames that do not match are passed over for good. With 1011, 1022 and 1016
                // stored, asking for 1016 moves the cursor to 3, and 1022 can then be seen only
                // through Frames.
                for (; cursor < frames.Count; cursor++)
                {
                    if (match(frames[cursor])) return frames[cursor++];
                }
                // Checked after the scan, so frames that came in before the close can still be
                // taken.
                if (IsClosed) throw new InvalidOperationException($"socket closed ({CloseStatus}) before the expected frame");
            }
            var left = deadline - DateTime.UtcNow;
            // The wait is outside the lock so that the receive loop can add frames. Each wake-up
            // scans again with only the time left until the deadline.
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left)) throw new TimeoutException("expected frame did not arrive");
        }
    }

    public Task<Received> NextAsync(int type, TimeSpan? wait = null) => NextAsync(f => f.Type == type, wait);

    /// <summary>Waits until the server has closed the socket and returns the close code.</summary>
    public async Task<int?> WaitClosedAsync(TimeSpan? wait = null)
    {
        var finished = await Task.WhenAny(receiveLoop!, Task.Delay(wait ?? DefaultWait));
        if (finished != receiveLoop) throw new TimeoutException("socket not closed");
        // Null means that the connection ended without a close code, for example when it was cut
        // off.
        return (int?)CloseStatus;
    }

    private async Task ReceiveAsync()
    {
        // Holds 65,536 bytes. A longer message arrives in several reads, which the inner loop
        // joins until EndOfMessage.
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        CloseStatus = result.CloseStatus;
                        // Answers only a close that the server began. When this client closed
                        // first, its own close frame has already gone out.
                        if (socket.State == WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                // Decoding waits for the whole message, since a character of several bytes may be
                // split between two reads.
                var text = Encoding.UTF8.GetString(message.ToArray());
                var node = JsonNode.Parse(text)!;
                // The frame is stored before the signal, so a woken test finds it.
                lock (gate) frames.Add(new Received(text, node["type"]!.GetValue<int>(), node["data"]));
                arrived.Release();
            }
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            // Runs however the loop ends, and the extra signal wakes a waiting test to see that
            // the socket is closed.
            lock (gate) IsClosed = true;
            arrived.Release();
        }
    }

    public async Task CloseAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        // Lets the loop read the server's answering close frame, but for two seconds at most, so a
        // silent server cannot hang a test.
        if (receiveLoop is not null) await Task.WhenAny(receiveLoop, Task.Delay(2000));
    }

    /// <summary>Drops the TCP connection without a close frame.</summary>
    public void Abort() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Calling this after an explicit CloseAsync is fine, because the close frame is sent
            // only while the socket is open.
            await CloseAsync();
        }
        catch (Exception ex) when (ex is WebSocketException or InvalidOperationException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }
}
