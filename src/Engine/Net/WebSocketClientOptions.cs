namespace Hwatu.Engine.Net;

/// <summary>Bounds of one WebSocket connection. The defaults are the ones the program runs with.</summary>
public sealed record WebSocketClientOptions
{
    public static WebSocketClientOptions Default { get; } = new();

    /// <summary>How long the connect may stay <see cref="SocketState.Connecting"/>; expiry counts as a failed connect.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the closing handshake may take before the connection is cut.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest reassembled message kept; a longer one is read to its end and dropped.</summary>
    public int MaxMessageBytes { get; init; } = 1 << 20;
}
