/*
 * Answers the requests of one lobby socket: it ties the socket to a member, checks private room
 * codes and hands out the address of a game server. SocketServer calls OnMessage for one frame at
 * a time, so the fields carry state from request to request without a lock. A login sets the
 * member that the other two requests depend on, and a successful room check is remembered for the
 * next move request.
 */
using Hwatu.Servers.Realtime.Game;
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Lobby;

/// <summary>
/// One socket of the lobby server: session login (1000, repeatable), private-room checks (1020) and the game
/// server address (1015). Answers at once; the lobby never closes the socket itself.
/// </summary>
public sealed class LobbySession(RealtimeConnection connection, IGameStore store, RealtimeDirectory directory, IRealtimeLog log) : IConnectionSession
{
    private MemberSnapshot? member;
    private IRoomListing? checkedRoom;

    public bool OnMessage(InboundFrame frame)
    {
        switch (frame.Type)
        {
            case MessageType.LobbyLogin:
                OnLogin(frame);
                return true;
            case MessageType.CheckPrivateRoom:
                OnCheckPrivateRoom(frame);
                return true;
            case MessageType.Move:
                OnMoveGame();
                return true;
            default:
                return false;
        }
    }

    private void OnLogin(InboundFrame frame)
    {
        if (!frame.HasObjectData)
        {
            log.Warn($"[Lobby] {connection} login without a data object; dropped");
            return;
        }
        var session = JsonData.GetString(frame.Data, "session");
        // A failed login also clears the member of an earlier one, so later checks and moves are
        // refused until a login succeeds.
        member = string.IsNullOrEmpty(session) ? null : store.FindMemberBySession(session);
        log.Info($"[Lobby] {connection} login {(member is null ? "refused" : $"of member {member.MemberId}")}");
        connection.Send(member is null ? Frames.LoginFail() : Frames.LoginSuccess());
    }

    private void OnCheckPrivateRoom(InboundFrame frame)
    {
        if (!frame.HasObjectData)
        {
            log.Warn($"[Lobby] {connection} room check without a data object; dropped");
            return;
        }
        // Without a member the lookup is skipped, so a client that is not logged in gets the same
        // refusal as for an unknown code.
        var room = member is null ? null : directory.FindRoom(JsonData.GetString(frame.Data, "roomId"));
        bool joinable = room is { IsJoinable: true };
        // The next game-server request goes to the server that holds this room.
        checkedRoom = joinable ? room : null;
        connection.Send(joinable ? Frames.CanJoinPrivateRoom() : Frames.CannotJoinPrivateRoom());
    }

    private void OnMoveGame()
    {
        Uri? destination = null;
        if (member is not null)
        {
            // The room is asked again because it may have filled since the check, which claims no
            // seat; the move then falls back to the server with the fewest tables.
            destination = checkedRoom is { IsJoinable: true } ? checkedRoom.GameServerUrl : directory.PickGameServer();
        }
        // One check serves one move: a second move without a new check goes to the least busy
        // server.
        checkedRoom = null;
        connection.Send(destination is null ? Frames.MoveFail() : Frames.MoveSuccess(destination.ToString()));
    }

    public byte[]? RefusalFor(int type) => type switch
    {
        MessageType.LobbyLogin => Frames.LoginFail(),
        MessageType.CheckPrivateRoom => Frames.CannotJoinPrivateRoom(),
        MessageType.Move => Frames.MoveFail(),
        _ => null,
    };

    public void OnClosed()
    {
    }
}
