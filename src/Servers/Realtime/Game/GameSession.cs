/*
 * Carries one member from login through a match request to a seat, then passes commands to the
 * table. The table does its own work in order through Post, so joining, commands and leaving are
 * queued there and not run in the socket's handler. The seat therefore arrives later, through the
 * callback given to Join, and may come after the socket has closed or moved on. The table, viewer
 * and left fields, guarded by the gate, settle that race so that a seat is always given back.
 */
using System.Text.Json;
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Realtime.Tables;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Game;

/// <summary>
/// One socket of a game server: session login (1010), one match request (1021, 1019, 1020, 1024), the table's
/// commands (2005) and the way back to a lobby (1015). The table itself sends the entity stream.
/// </summary>
public sealed class GameSession(RealtimeConnection connection, TableHost tables, IGameStore store, Func<Uri?> pickLobby, IRealtimeLog log)
    : IConnectionSession
{
    /// <summary>
    /// Guards table, viewer and left, which both the socket's handlers and the Join callback touch.
    /// The other fields are used by the handlers alone.
    /// </summary>
    private readonly Lock gate = new();

    private RealtimeConnection Connection => connection;
    private MemberSnapshot? member;
    /// <summary>
    /// Set once a table has been found and not cleared again, so a socket gets one table at most.
    /// Requests refused before that point may be repeated.
    /// </summary>
    private bool matchRequested;
    private Table? table;
    /// <summary>
    /// Null while the seat is still being taken, even though table is already set; commands need
    /// both.
    /// </summary>
    private SeatViewer? viewer;
    /// <summary>
    /// Set by the first LeaveTable and never cleared. It tells a late Join callback to give the
    /// seat back.
    /// </summary>
    private bool left;

    public bool OnMessage(InboundFrame frame)
    {
        switch (frame.Type)
        {
            case MessageType.Login: OnLogin(frame); return true;
            case MessageType.JoinOrCreateMatch:
            case MessageType.CreatePrivate:
            case MessageType.JoinPrivate:
            case MessageType.CreateSingleplay: OnMatchRequest(frame); return true;
            case MessageType.EntityCmd: OnCommand(frame); return true;
            case MessageType.Move: OnMoveLobby(); return true;
            case MessageType.Ping: OnPing(frame); return true;
            default: return false;
        }
    }

    private void OnLogin(InboundFrame frame)
    {
        if (!frame.HasObjectData)
        {
            log.Warn($"[Game] {connection} login without a data object; dropped");
            return;
        }
        // Only a successful login blocks another one; after a refusal member is still null and the
        // client may try again.
        if (member is not null)
        {
            log.Warn($"[Game] {connection} repeated login; dropped");
            return;
        }
        var session = JsonData.GetString(frame.Data, "session");
        member = string.IsNullOrEmpty(session) ? null : store.FindMemberBySession(session);
        if (member is null)
        {
            log.Info($"[Game] {connection} login refused");
            connection.Send(Frames.LoginFail());
            return;
        }
        // One seat per member: an older socket of the same member gives way.
        if (tables.Directory.Seats.Claim(member.MemberId, this) is GameSession older && older != this)
        {
            log.Info($"[Game] member {member.MemberId} logged in again; closing the older socket");
            older.Connection.Close(CustomCloseCode.Forbidden);
        }
        log.Info($"[Game] {connection} member {member.MemberId} logged in");
        connection.Send(Frames.LoginSuccess());
    }

    private void OnMatchRequest(InboundFrame frame)
    {
        if (member is null || matchRequested)
        {
            log.Warn($"[Game] {connection} match request {frame.Type} {(member is null ? "before login" : "repeated")}; refused");
            connection.Send(Frames.JoinRoomFail());
            return;
        }
        if (frame.Type != MessageType.CreateSingleplay && !frame.HasObjectData)
        {
            log.Warn($"[Game] {connection} match request {frame.Type} without a data object; dropped");
            return;
        }
        // Asked before any table is opened or joined. Unlike the other refusals this one also
        // closes the socket, with a code that names the store as the cause.
        if (!tables.StoreReady())
        {
            log.Warn($"[Game] member {member.MemberId} asked for a table while the store takes no writes; refused");
            connection.Send(Frames.JoinRoomFail());
            connection.Close(CustomCloseCode.StoreUnavailable);
            return;
        }
        // Read again because chips may have changed since login; the login snapshot serves only if
        // the store no longer returns the member.
        var fresh = store.GetMember(member.MemberId) ?? member;
        // A private room sets its own stake. An unknown room counts as 0 here, which leaves the
        // refusal to JoinPrivate below instead of the chip check. For the other types a missing
        // betAmount is normalised from 0.
        long stake = frame.Type switch
        {
            MessageType.CreateSingleplay => Stakes.Lowest,
            MessageType.JoinPrivate => (tables.Directory.FindRoom(JsonData.GetString(frame.Data, "roomId")) as Table)?.Stake ?? 0,
            _ => Stakes.Normalize(JsonData.GetInt64(frame.Data, "betAmount") ?? 0),
        };
        // Holding exactly the stake is enough: with a stake of 1000, 1000 chips pass and 999 are
        // refused.
        if (fresh.Chips < stake)
        {
            log.Info($"[Game] member {fresh.MemberId} holds {fresh.Chips} chips, below the stake {stake}");
            connection.Send(Frames.JoinRoomFail());
            return;
        }
        Table? chosen = frame.Type switch
        {
            MessageType.CreateSingleplay => tables.OpenSingle(),
            MessageType.CreatePrivate => tables.OpenPrivate(stake),
            MessageType.JoinOrCreateMatch => tables.JoinOrOpenMatch(stake),
            _ => tables.JoinPrivate(JsonData.GetString(frame.Data, "roomId")),
        };
        if (chosen is null)
        {
            connection.Send(Frames.JoinRoomFail());
            return;
        }
        // Set before the join is queued, so a second request is refused even while the first still
        // waits for its seat.
        matchRequested = true;
        lock (gate) table = chosen;
        // Join runs as the table's own work and reports through the callback: a viewer when
        // seated, null when not. A null clears table again, so later commands are dropped as
        // outside a table.
        chosen.Post(() => chosen.Join(fresh, connection, seated =>
        {
            lock (gate)
            {
                viewer = seated;
                if (seated is null) table = null;
                // A socket that closed while the seat was being taken leaves at once.
                if (seated is not null && left) chosen.Leave(seated);
            }
        }));
    }

    private void OnCommand(InboundFrame frame)
    {
        if (!frame.HasObjectData)
        {
            log.Warn($"[Game] {connection} command without a data object; dropped");
            return;
        }
        Table? t;
        SeatViewer? v;
        // Both are copied under one lock so that they belong together, and the gate is free again
        // before anything is posted.
        lock (gate)
        {
            t = table;
            v = viewer;
        }
        if (t is null || v is null)
        {
            log.Warn($"[Game] {connection} command outside a table; dropped");
            return;
        }
        var command = ReadCommand(frame.Data);
        if (command is null)
        {
            log.Warn($"[Game] {connection} malformed command; dropped");
            return;
        }
        // If a leave was queued first, the table sees this command after it, with a viewer that
        // has already left.
        t.Post(() => t.Command(v, command));
    }

    /// <summary>
    /// Gives null when cmd is missing or does not fit an int. The entity may be null, and missing
    /// or non-array args become an empty list.
    /// </summary>
    internal static TableCommand? ReadCommand(JsonElement data)
    {
        var entity = JsonData.GetString(data, "entity");
        if (!JsonData.TryGetMember(data, "cmd", out var cmd) || !cmd.TryGetInt32(out int cmdId)) return null;
        var args = new List<object?>();
        if (JsonData.TryGetMember(data, "args", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                // Each element keeps its position, since arguments are told apart by place. Whole
                // numbers become long, and what has no match here becomes null: [5, "a", 1.5] is
                // read as 5, "a", null.
                args.Add(item.ValueKind switch
                {
                    JsonValueKind.String => item.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when item.TryGetInt64(out var n) => n,
                    _ => null,
                });
            }
        }
        return new TableCommand(entity, cmdId, args);
    }

    /// <summary>Answers a ping with its own time, so the client measures a true round trip; never sent unasked.</summary>
    private void OnPing(InboundFrame frame)
    {
        if (!frame.HasObjectData || JsonData.GetInt64(frame.Data, "time") is not long time)
        {
            log.Warn($"[Game] {connection} ping without a time; dropped");
            return;
        }
        connection.Send(Frames.Pong(time));
    }

    private void OnMoveLobby()
    {
        var lobby = member is null ? null : pickLobby();
        // The seat is given up whether or not a lobby was found, so a MoveFail does not bring the
        // player back to the table.
        LeaveTable();
        connection.Send(lobby is null ? Frames.MoveFail() : Frames.MoveSuccess(lobby.ToString()));
    }

    /// <summary>
    /// May be called more than once, for example by a move and then the close: the fields are
    /// emptied under the lock, so only the first call that finds a viewer posts a Leave. With the
    /// seat still pending nothing is posted, and the Join callback sees left and leaves.
    /// </summary>
    private void LeaveTable()
    {
        Table? t;
        SeatViewer? v;
        lock (gate)
        {
            left = true;
            t = table;
            v = viewer;
            table = null;
            viewer = null;
        }
        if (t is not null && v is not null) t.Post(() => t.Leave(v));
    }

    /// <summary>
    /// Match requests of all four kinds share one failure frame. Commands and pings have none and
    /// give null.
    /// </summary>
    public byte[]? RefusalFor(int type) => type switch
    {
        MessageType.Login => Frames.LoginFail(),
        MessageType.JoinOrCreateMatch or MessageType.CreatePrivate or MessageType.JoinPrivate or MessageType.CreateSingleplay => Frames.JoinRoomFail(),
        MessageType.Move => Frames.MoveFail(),
        _ => null,
    };

    public void OnClosed()
    {
        LeaveTable();
        // The session is passed along with the member id because a newer socket of the same member
        // may hold the seat by now.
        if (member is not null) tables.Directory.Seats.Release(member.MemberId, this);
    }
}
