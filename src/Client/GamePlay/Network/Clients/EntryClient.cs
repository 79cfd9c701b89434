/*
 * Sends the login and lobby requests over the socket of BaseClient and reports the answers as
 * events. A caller subscribes, awaits Connect, then calls Login and later MoveLobby; their tasks
 * cover only the sending, never the answer. Received frames pass through HandleReceived on the
 * main loop, which builds the registered record and calls OnMessage to raise the matching event.
 */
using System.Text.Json.Serialization;

namespace Tovik.Network;

/// <summary>The entry server's client: turns the member token into a game session, then asks for a lobby server.</summary>
public sealed partial class EntryClient : BaseClient
{
    public static class MessageTypes
    {
        public const int Login = 1010;
        public const int LoginSuccess = 1011;
        public const int LoginFail = 1012;
        public const int Move2Lobby = 1015;
        public const int Move2LobbySuccess = 1016;
        public const int Move2LobbyFail = 1017;
    }

    public sealed record LoginPayload : IMessagePayload
    {
        [JsonPropertyName("token")] public string? Token { get; set; }
    }

    public sealed record LoginSuccessPayload : IMessagePayload
    {
        [JsonPropertyName("isFirstLogin")] public bool IsFirstLogin { get; set; }
        [JsonPropertyName("session")] public string? Session { get; set; }
    }

    public sealed record Move2LobbySuccessPayload : IMessagePayload
    {
        [JsonPropertyName("destination")] public string? Destination { get; set; }
    }

    /// <summary>
    /// Starts with an empty delegate, so raising it needs no null check. The client outlives
    /// scenes, so scene objects must unsubscribe when destroyed.
    /// </summary>
    public event Action<bool, string?> LoginSuccessEvent = delegate { };
    public event Action LoginFailEvent = delegate { };
    public event Action<string?> Move2LobbySuccessEvent = delegate { };
    public event Action Move2LobbyFailEvent = delegate { };

    public static EntryClient Instance => ClientInstances.GetOrCreate<EntryClient>();

    public EntryClient()
    {
        // An unregistered number is logged and dropped before OnMessage, and the record type given
        // here must match the cast made there.
        RegisterMessage<LoginSuccessPayload>(MessageTypes.LoginSuccess);
        RegisterMessage(MessageTypes.LoginFail, null);
        RegisterMessage<Move2LobbySuccessPayload>(MessageTypes.Move2LobbySuccess);
        RegisterMessage(MessageTypes.Move2LobbyFail, null);
    }

    public Task Connect() => Connect(NetworkSettings.Instance.EntryEndpoint);

    internal async Task Connect(string endpoint)
    {
        await ConnectSocket(endpoint);
        // ConnectSocket also returns when the attempt has failed; this wait turns a closed socket
        // into a ConnectionFailedException.
        await WaitUntilConnected();
    }

    public Task Login(string? token) => Send(MessageTypes.Login, new LoginPayload { Token = token });

    public Task MoveLobby() => Send(MessageTypes.Move2Lobby);

    protected override void OnMessage(int type, IMessagePayload? payload)
    {
        base.OnMessage(type, payload);
        switch (type)
        {
            case MessageTypes.LoginSuccess:
                var login = (LoginSuccessPayload)payload!;
                // An exception from a subscriber is caught and logged in HandleReceived, ending
                // this message but not the connection.
                LoginSuccessEvent(login.IsFirstLogin, login.Session);
                break;
            case MessageTypes.LoginFail:
                LoginFailEvent();
                break;
            case MessageTypes.Move2LobbySuccess:
                Move2LobbySuccessEvent(((Move2LobbySuccessPayload)payload!).Destination);
                break;
            case MessageTypes.Move2LobbyFail:
                Move2LobbyFailEvent();
                break;
        }
    }
}
