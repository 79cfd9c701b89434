/*
 * Talks to a lobby server through numbered messages: requests go out as sends, answers come back
 * as events. The constructor registers each incoming number with its payload type or null, and
 * OnMessage relies on that when it casts. MoveGame leads to Move2GameSuccessEvent with the
 * destination, or to Move2GameFailEvent; CheckJoinable leads to one event whose flag is made from
 * two different message numbers.
 */
using System.Text.Json.Serialization;

namespace Tovik.Network;

/// <summary>A lobby server's client: login with the session, private-room checks, and the way to a game server.</summary>
public sealed partial class LobbyClient : BaseClient
{
    /// <summary>
    /// Some numbers coincide with GameClient's table and some do not: 1011 and 1012 are the login
    /// answers in both, while 1015 asks for a game here and for the lobby there. Use each table
    /// only with its own client.
    /// </summary>
    public static class MessageTypes
    {
        public const int Login = 1000;
        public const int LoginSuccess = 1011;
        public const int LoginFail = 1012;
        public const int Move2Game = 1015;
        public const int Move2GameSuccess = 1016;
        public const int Move2GameFail = 1017;
        public const int CheckPrivateRoom = 1020;
        public const int CanJoinPrivateRoom = 1021;
        public const int CannotJoinPrivateRoom = 1022;
    }

    public sealed record LoginPayload : IMessagePayload
    {
        [JsonPropertyName("session")] public string? Session { get; set; }
    }

    public sealed record Move2GameSuccessPayload : IMessagePayload
    {
        [JsonPropertyName("destination")] public string? Destination { get; set; }
    }

    public sealed record CheckPrivateRoomPayload : IMessagePayload
    {
        [JsonPropertyName("roomId")] public string? RoomId { get; set; }
    }

    public event Action LoginSuccessEvent = delegate { };
    public event Action LoginFailEvent = delegate { };
    public event Action<string?> Move2GameSuccessEvent = delegate { };
    public event Action Move2GameFailEvent = delegate { };
    /// <summary>
    /// True stands for CanJoinPrivateRoom, false for CannotJoinPrivateRoom. No room id comes along,
    /// so the subscriber must know which room it asked about.
    /// </summary>
    public event Action<bool> CheckPrivateRoomEvent = delegate { };

    public static LobbyClient Instance => ClientInstances.GetOrCreate<LobbyClient>();

    public LobbyClient()
    {
        RegisterMessage(MessageTypes.LoginSuccess, null);
        RegisterMessage(MessageTypes.LoginFail, null);
        RegisterMessage<Move2GameSuccessPayload>(MessageTypes.Move2GameSuccess);
        RegisterMessage(MessageTypes.Move2GameFail, null);
        RegisterMessage(MessageTypes.CanJoinPrivateRoom, null);
        RegisterMessage(MessageTypes.CannotJoinPrivateRoom, null);
    }

    /// <summary>
    /// Returns to the caller only once the wait for the connection has ended; an exception from
    /// either step passes through.
    /// </summary>
    public async Task Connect(string endpoint)
    {
        await ConnectSocket(endpoint);
        await WaitUntilConnected();
    }

    public Task Login(string? session) => Send(MessageTypes.Login, new LoginPayload { Session = session });

    public Task MoveGame() => Send(MessageTypes.Move2Game);

    public Task CheckJoinable(string? roomId) => Send(MessageTypes.CheckPrivateRoom, new CheckPrivateRoomPayload { RoomId = roomId });

    /// <summary>
    /// The base handling runs before any event is raised. The one cast here needs a payload object,
    /// but the Destination inside may still be null and is passed on as it is.
    /// </summary>
    protected override void OnMessage(int type, IMessagePayload? payload)
    {
        base.OnMessage(type, payload);
        switch (type)
        {
            case MessageTypes.LoginSuccess: LoginSuccessEvent(); break;
            case MessageTypes.LoginFail: LoginFailEvent(); break;
            case MessageTypes.Move2GameSuccess: Move2GameSuccessEvent(((Move2GameSuccessPayload)payload!).Destination); break;
            case MessageTypes.Move2GameFail: Move2GameFailEvent(); break;
            case MessageTypes.CanJoinPrivateRoom: CheckPrivateRoomEvent(true); break;
            case MessageTypes.CannotJoinPrivateRoom: CheckPrivateRoomEvent(false); break;
        }
    }
}
