using Hwatu.Servers.Realtime.Wire;

namespace Hwatu.Servers.Realtime.Sockets;

/// <summary>A server's per-connection logic. Messages of one connection arrive one at a time, in order.</summary>
public interface IConnectionSession
{
    /// <summary>Handles one well-formed frame; false when its number is not one this server takes.</summary>
    bool OnMessage(InboundFrame frame);

    /// <summary>
    /// The refusal that answers a request of this number when handling it failed, or null for a message that
    /// takes no answer: every request is answered, a refusal included.
    /// </summary>
    byte[]? RefusalFor(int type);

    /// <summary>Runs once when the socket has ended.</summary>
    void OnClosed();
}
