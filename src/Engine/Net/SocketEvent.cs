namespace Hwatu.Engine.Net;

internal enum SocketEventKind
{
    Open,
    Message,
    Error,
    Close,
}

/// <summary>One entry of a socket's ordered event queue, filled by its I/O thread, drained on the main loop.</summary>
internal readonly record struct SocketEvent(SocketEventKind Kind, byte[]? Data = null, string? Error = null, int CloseCode = 0);
