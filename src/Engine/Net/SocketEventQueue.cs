namespace Hwatu.Engine.Net;

/// <summary>
/// Events of one connection in arrival order. The I/O side appends under a lock; the main loop takes
/// everything queued so far in one swap, so it never waits on the network.
/// </summary>
internal sealed class SocketEventQueue
{
    private readonly object gate = new();
    private List<SocketEvent> pending = new();
    private List<SocketEvent> spare = new();

    public void Enqueue(in SocketEvent item)
    {
        lock (gate) pending.Add(item);
    }

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Hands over every queued event; the returned list is valid until the next call.</summary>
    public List<SocketEvent> TakeAll()
    {
        lock (gate)
        {
            (pending, spare) = (spare, pending);
            pending.Clear();
            return spare;
        }
    }
}
