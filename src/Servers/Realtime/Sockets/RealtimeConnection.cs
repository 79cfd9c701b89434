using System.Net.WebSockets;
using System.Threading.Channels;

namespace Hwatu.Servers.Realtime.Sockets;

/// <summary>
/// One accepted WebSocket. Sends are queued and written by one loop in order, so any thread may send
/// without waiting; a close is queued behind the frames sent before it.
/// </summary>
public sealed class RealtimeConnection
{
    private static int nextId;
    private readonly WebSocket socket;
    private readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource closed = new();
    private int closeRequested;

    internal RealtimeConnection(WebSocket socket, string serverName)
    {
        this.socket = socket;
        ServerName = serverName;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string ServerName { get; }

    /// <summary>Fires once the socket has ended, whoever closed it.</summary>
    public CancellationToken Closed => closed.Token;

    public bool IsOpen => closeRequested == 0 && !closed.IsCancellationRequested;

    /// <summary>The close code this server chose, or null when the peer closed or the link broke.</summary>
    public int? ServerCloseCode { get; private set; }

    public override string ToString() => $"{ServerName}#{Id}";

    /// <summary>Queues one text frame; dropped silently once the socket is closing.</summary>
    public void Send(byte[] frame)
    {
        if (closeRequested != 0) return;
        outgoing.Writer.TryWrite(new Outgoing(frame, null));
    }

    /// <summary>Queues a close frame with <paramref name="code"/> after the frames already queued.</summary>
    public void Close(int code)
    {
        if (Interlocked.Exchange(ref closeRequested, 1) != 0) return;
        ServerCloseCode = code;
        outgoing.Writer.TryWrite(new Outgoing(null, code));
        outgoing.Writer.TryComplete();
    }

    internal async Task RunSendLoopAsync()
    {
        try
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync(closed.Token).ConfigureAwait(false))
            {
                if (item.Frame is not null)
                {
                    await socket.SendAsync(item.Frame, WebSocketMessageType.Text, true, closed.Token).ConfigureAwait(false);
                }
                else if (item.CloseCode is int code)
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
                    timeout.CancelAfter(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync((WebSocketCloseStatus)code, "", timeout.Token).ConfigureAwait(false);
                    // A peer that never answers the close frame is cut off.
                    closed.CancelAfter(TimeSpan.FromSeconds(5));
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer went away; the receive loop ends the connection.
        }
    }

    internal void CompleteSends()
    {
        Interlocked.Exchange(ref closeRequested, 1);
        outgoing.Writer.TryComplete();
    }

    internal void MarkClosed()
    {
        Interlocked.Exchange(ref closeRequested, 1);
        outgoing.Writer.TryComplete();
        closed.Cancel();
    }

    private readonly record struct Outgoing(byte[]? Frame, int? CloseCode);
}
