/*
 * Turns the game server's numbered messages into events, and the player's requests into numbered
 * sends. The constructor ties each incoming number to a payload type, or to null for a bare
 * signal; OnMessage then casts the payload to that same type and raises the event, so registration
 * and switch must be changed together. The request methods return plain tasks without a result: an
 * answer arrives as an event. Ping and OnPong share latestTick, from which RTT is worked out.
 */
namespace Tovik.Network;

public sealed partial class GameClient
{
    /// <summary>Time of the last Ping sent, in ticks; none while no Ping was sent (the client sends none).</summary>
    private long? latestTick;

    /// <summary>Round-trip time in ms; 0 until a Pong arrives.</summary>
    public int RTT { get; private set; }

    /// <summary>
    /// Each event starts with an empty delegate, so OnMessage can raise it with no subscriber and
    /// no null check. A handler that throws stops the handlers after it, and the exception leaves
    /// OnMessage.
    /// </summary>
    public event Action LoginSuccessEvent = delegate { };
    public event Action LoginFailEvent = delegate { };
    /// <summary>The answer to the move back to a lobby (named so by the protocol's history).</summary>
    public event Action<string?> Move2GameSuccessEvent = delegate { };
    public event Action Move2GameFailEvent = delegate { };
    /// <summary>
    /// The two join events carry no payload, so a subscriber cannot tell from them which request is
    /// being answered and must remember what it sent.
    /// </summary>
    public event Action JoinRoomSuccess = delegate { };
    public event Action JoinRoomFail = delegate { };
    /// <summary>
    /// These three bracket the first snapshot: a start, one data event per entity, an end. The
    /// Manager ignores data and end events that come without a start.
    /// </summary>
    public event Action EntityStartInitialSyncEvent = delegate { };
    public event Action<EntitySpawnPayload> EntityInitialSyncDataEvent = delegate { };
    public event Action EntityEndInitialSyncEvent = delegate { };
    public event Action<EntitySpawnPayload> EntitySpawnEvent = delegate { };
    public event Action<EntityDespawnPayload> EntityDespawnEvent = delegate { };
    public event Action<EntityRpcPayload> EntityRpcEvent = delegate { };
    public event Action<EntitySyncPayload> EntitySyncEvent = delegate { };
    public event Action<EntityNetVarPayload> EntityNetVarEvent = delegate { };

    /// <summary>
    /// An instance made with the public constructor is a different object, with its own events and
    /// RTT.
    /// </summary>
    public static GameClient Instance => ClientInstances.GetOrCreate<GameClient>();

    public GameClient()
    {
        // Pong reads into the record that Ping sends, because OnPong recognises the answer by the
        // time it carries.
        RegisterMessage<PingPongPayload>(MessageTypes.Pong);
        RegisterMessage(MessageTypes.LoginSuccess, null);
        RegisterMessage(MessageTypes.LoginFail, null);
        RegisterMessage<Move2LobbySuccessPayload>(MessageTypes.Move2LobbySuccess);
        RegisterMessage(MessageTypes.Move2LobbyFail, null);
        RegisterMessage(MessageTypes.JoinRoomSuccess, null);
        RegisterMessage(MessageTypes.JoinRoomFail, null);
        RegisterMessage<EntitySpawnPayload>(MessageTypes.EntitySpawn);
        RegisterMessage<EntityDespawnPayload>(MessageTypes.EntityDespawn);
        RegisterMessage<EntitySyncPayload>(MessageTypes.EntitySync);
        RegisterMessage<EntityRpcPayload>(MessageTypes.EntityRpc);
        RegisterMessage<EntityNetVarPayload>(MessageTypes.EntityNetVar);
        RegisterMessage(MessageTypes.EntityStartInitialSync, null);
        // The snapshot uses the same record as a live spawn under a separate number, because the
        // Manager holds back OnSpawn for snapshot entities.
        RegisterMessage<EntitySpawnPayload>(MessageTypes.EntityInitialSyncData);
        RegisterMessage(MessageTypes.EntityEndInitialSync, null);
    }

    /// <summary>
    /// Completes only after both steps, in this order; an exception from either goes to the caller.
    /// </summary>
    public async Task Connect(string endpoint)
    {
        await ConnectSocket(endpoint);
        await WaitUntilConnected();
    }

    public Task Login(string? session) => Send(MessageTypes.Login, new LoginRequestData { Session = session });

    public Task MoveLobby() => Send(MessageTypes.Move2Lobby);

    public Task StartMultiplay(BetAmount betAmount) => Send(MessageTypes.JoinOrCreateMatch, new BetAmountPayload { BetAmount = betAmount });

    public Task StartSingleplay() => Send(MessageTypes.CreateSingleplay);

    public Task StartPrivateRoom(BetAmount betAmount) => Send(MessageTypes.CreatePrivate, new BetAmountPayload { BetAmount = betAmount });

    /// <summary>
    /// The id goes out unchecked, null included.
    /// </summary>
    public Task JoinPrivateRoom(string? id) => Send(MessageTypes.JoinPrivate, new JoinPrivatePayload { RoomId = id });

    /// <summary>Sends a Ping stamped with the current time; no flow of the program sends one.</summary>
    internal Task Ping()
    {
        // One clock reading serves both the field and the payload, since OnPong compares them for
        // equality. The field is set before the send, so even a very quick Pong finds it.
        var now = DateTime.UtcNow.Ticks;
        latestTick = now;
        return Send(MessageTypes.Ping, new PingPongPayload { Time = now });
    }

    /// <summary>Sends an entity command; the arguments go out in the order given ("args" is [] without any).</summary>
    public Task SendCommand(string entity, int cmdId, params object?[] arguments) =>
        Send(MessageTypes.EntityCmd, new EntityCmdPayload { EntityId = entity, CmdId = cmdId, Arguments = new List<object?>(arguments) });

    /// <summary>
    /// Numbers missing from the switch get only the base handling. A cast throws
    /// InvalidCastException if its record differs from the one registered in the constructor.
    /// </summary>
    protected override void OnMessage(int type, IMessagePayload? payload)
    {
        base.OnMessage(type, payload);
        switch (type)
        {
            case MessageTypes.Pong: OnPong((PingPongPayload)payload!); break;
            case MessageTypes.LoginSuccess: LoginSuccessEvent(); break;
            case MessageTypes.LoginFail: LoginFailEvent(); break;
            case MessageTypes.Move2LobbySuccess: OnMove2LobbySuccess((Move2LobbySuccessPayload)payload!); break;
            case MessageTypes.Move2LobbyFail: Move2GameFailEvent(); break;
            case MessageTypes.JoinRoomSuccess: JoinRoomSuccess(); break;
            case MessageTypes.JoinRoomFail: JoinRoomFail(); break;
            case MessageTypes.EntitySpawn: EntitySpawnEvent((EntitySpawnPayload)payload!); break;
            case MessageTypes.EntityDespawn: EntityDespawnEvent((EntityDespawnPayload)payload!); break;
            case MessageTypes.EntitySync: EntitySyncEvent((EntitySyncPayload)payload!); break;
            case MessageTypes.EntityRpc: EntityRpcEvent((EntityRpcPayload)payload!); break;
            case MessageTypes.EntityNetVar: EntityNetVarEvent((EntityNetVarPayload)payload!); break;
            case MessageTypes.EntityStartInitialSync: EntityStartInitialSyncEvent(); break;
            case MessageTypes.EntityInitialSyncData: EntityInitialSyncDataEvent((EntitySpawnPayload)payload!); break;
            case MessageTypes.EntityEndInitialSync: EntityEndInitialSyncEvent(); break;
        }
    }

    /// <summary>An answer to our own Ping gives the elapsed ms; any other Pong reads as 10 s.</summary>
    private void OnPong(PingPongPayload payload)
    {
        // A tick is 100 ns, so 5,000,000 elapsed ticks give 500 ms; a clock set back meanwhile
        // gives a negative span, clamped to 0. With two Pings under way only the later one
        // matches, and the Pong of the earlier takes the other branch.
        if (latestTick is { } sent && payload.Time == sent)
            RTT = (int)Math.Clamp((DateTime.UtcNow.Ticks - sent) / TimeSpan.TicksPerMillisecond, 0, int.MaxValue);
        else
            RTT = 10000;
    }

    /// <summary>
    /// Passes on only the destination, which is null when the message names none, so subscribers
    /// must expect null.
    /// </summary>
    private void OnMove2LobbySuccess(Move2LobbySuccessPayload payload) => Move2GameSuccessEvent(payload.Destination);
}
