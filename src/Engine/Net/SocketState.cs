namespace Hwatu.Engine.Net;

/// <summary>The state of a WebSocket connection as the main loop sees it.</summary>
public enum SocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>Close codes the client itself reports (RFC 6455 section 7.4.1).</summary>
public static class SocketCloseCodes
{
    public const int Normal = 1000;
    public const int NoStatus = 1005;
    public const int Abnormal = 1006;
}
