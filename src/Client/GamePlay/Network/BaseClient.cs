using System.Text.Json;
using System.Text.Json.Serialization;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Net;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Tovik.Utils;

namespace Tovik.Network;

/// <summary>
/// One server connection at a time: typed payload records out as JSON text frames, received frames back
/// into records by message number, every message handed to the subclass on the main loop in arrival order.
/// No retry, reconnect or keep-alive: the flows that use a client decide those.
/// </summary>
public abstract partial class BaseClient : Component, IFramePump
{
    /// <summary>The outgoing envelope: "type", then "data" (null without a payload).</summary>
    [JsonConverter(typeof(ClientMessageConverter))]
    public sealed record ClientMessage(
        [property: JsonPropertyName("type")] int Type,
        [property: JsonPropertyName("data")] IMessagePayload? Payload);

    /// <summary>The incoming envelope: the number (0 when missing) and "data" as parsed (undefined when missing).</summary>
    public sealed class ServerMessage
    {
        [JsonPropertyName("type")]
        public int Type { get; set; }

        [JsonPropertyName("data")]
        public JsonElement Payload { get; set; }
    }

    private WebSocketClient? socket;
    private readonly Dictionary<int, Type?> messageTypes = new();

    /// <summary>Raised once per ended connection with its close code.</summary>
    public event Action<int> CloseEvent = delegate { };

    /// <summary>Bounds for the sockets this client opens; tests shorten them.</summary>
    internal WebSocketClientOptions SocketOptions { get; set; } = WebSocketClientOptions.Default;

    /// <summary>The socket's state as the main loop has seen it; <see cref="SocketState.Closed"/> with no socket.</summary>
    public SocketState State => socket?.State ?? SocketState.Closed;

    private string ClientName => GetType().Name;

    protected void RegisterMessage(int type, Type? payloadType)
    {
        if (payloadType != null && !typeof(IMessagePayload).IsAssignableFrom(payloadType))
            throw new ArgumentException($"{payloadType.Name} is not a message payload record.", nameof(payloadType));
        messageTypes[type] = payloadType;
    }

    protected void RegisterMessage<T>(int type) where T : IMessagePayload => RegisterMessage(type, typeof(T));

    /// <summary>Opens a connection to <paramref name="endpoint"/> unless one is still connecting, open or closing.</summary>
    protected async Task ConnectSocket(string endpoint)
    {
        if (socket != null && socket.State != SocketState.Closed) return;
        if (!WebSocketClient.IsWebSocketAddress(endpoint))
        {
            // Server-provided addresses included: only WebSocket URIs are ever dialled.
            TovikLogger.E($"[{ClientName}] Refused server address: not an absolute ws:// or wss:// URI", this);
            throw new ConnectionFailedException($"[{ClientName}] Connection failed: the address is not a WebSocket URI.");
        }
        EngineConsole.Info("Connecting socket");
        var created = new WebSocketClient(endpoint, SocketOptions);
        created.Opened += OnSocketOpen;
        created.Errored += OnSocketError;
        created.Closed += OnSocketClose;
        created.MessageReceived += HandleReceived;
        socket = created;
        _ = created.Connect();
        while (created.State == SocketState.Connecting) await NextFrame();
    }

    public async Task WaitUntilConnected()
    {
        while (true)
        {
            if (socket == null || socket.State == SocketState.Open) return;
            if (socket.State == SocketState.Closed)
                throw new ConnectionFailedException($"[{ClientName}] Connection failed.");
            await NextFrame();
        }
    }

    public async Task DisconnectSocket()
    {
        if (socket == null) return;
        try
        {
            await socket.CloseAsync();
        }
        catch (Exception ex)
        {
            TovikLogger.E(ex, this);
        }
    }

    public async Task WaitUntiDisconnect()
    {
        while (socket != null && socket.State != SocketState.Closed) await NextFrame();
    }

    /// <summary>Closes the socket and waits until the close has been handled.</summary>
    public async Task Disconnect()
    {
        await DisconnectSocket();
        await WaitUntiDisconnect();
    }

    protected Task Send(int type) => Send<IMessagePayload>(type, null);

    /// <summary>Writes one frame and hands it to the socket; without a socket nothing is sent.</summary>
    protected async Task Send<T>(int type, T? payload) where T : IMessagePayload
    {
        if (socket == null) return;
        await socket.SendText(MessageEnvelope.Write(type, payload));
    }

    /// <summary>The per-frame dispatch: every event the socket queued since the last frame, in arrival order.</summary>
    protected virtual void DispatchMessages() => socket?.DispatchMessageQueue();

    void IFramePump.Pump() => DispatchMessages();

    private static Task NextFrame() => EngineTask.NextFrame();

    protected override void Awake() => Runtime.AddPump(this);

    protected override void OnDestroy()
    {
        Runtime.RemovePump(this);
        ReleaseSocket();
    }

    protected override void OnApplicationQuit() => ReleaseSocket();

    protected virtual void OnSocketOpen() => TovikLogger.I($"[{ClientName}] Connected", this);

    protected virtual void OnSocketClose(int closeCode)
    {
        TovikLogger.I($"[{ClientName}] Disconnected \"{closeCode}\"", this);
        try
        {
            CloseEvent(closeCode);
        }
        catch (Exception ex)
        {
            TovikLogger.E(ex, this);
        }
    }

    protected virtual void OnSocketError(string errorMsg) => TovikLogger.E($"[{ClientName}] Errored \"{errorMsg}\"", this);

    protected virtual void OnMessage(int type, IMessagePayload? payload) =>
        TovikLogger.I($"[{ClientName}] Receive message: {type}", this);

    /// <summary>Reads and dispatches one received frame; whatever goes wrong ends this message only.</summary>
    internal void HandleReceived(byte[] frame)
    {
        try
        {
            var message = MessageEnvelope.Read(frame);
            if (!messageTypes.TryGetValue(message.Type, out var recordType))
            {
                TovikLogger.E($"[{ClientName}] Unexpected message type: {message.Type}", this);
                return;
            }
            var payload = recordType == null ? null : MessageEnvelope.ReadPayload(message.Type, message.Payload, recordType);
            OnMessage(message.Type, payload);
        }
        catch (Exception ex)
        {
            TovikLogger.E(ex, this);
        }
    }

    /// <summary>Starts closing the socket without waiting (application quit, client destroyed).</summary>
    protected void ReleaseSocket() => socket?.Dispose();
}
