/*
 * Handles the two requests of an entry connection, login and move, where a move succeeds only
 * after a login on the same socket. The member id kept between them is the session's only state.
 * The game session itself is created in the store, so it does not depend on this socket staying
 * open.
 */
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Entry;

/// <summary>
/// One socket of the entry server: turns a member token into a game session (1010 → 1011/1012) and then
/// hands out a lobby address (1015 → 1016/1017). The client closes the socket itself.
/// </summary>
public sealed class EntrySession(RealtimeConnection connection, IGameStore store, Func<Uri?> pickLobby, IRealtimeLog log) : IConnectionSession
{
    /// <summary>
    /// Null until a token has been accepted; OnMoveLobby reads it as the proof of login.
    /// </summary>
    private long? memberId;

    /// <summary>
    /// Returns true when the type belongs to this server, even if the frame was then dropped or
    /// refused, and false for a type it does not handle.
    /// </summary>
    public bool OnMessage(InboundFrame frame)
    {
        switch (frame.Type)
        {
            case MessageType.Login:
                OnLogin(frame);
                return true;
            case MessageType.Move:
                OnMoveLobby();
                return true;
            default:
                return false;
        }
    }

    private void OnLogin(InboundFrame frame)
    {
        // A frame without a data object gets no answer, while a bad token below is answered with
        // LoginFail.
        if (!frame.HasObjectData)
        {
            log.Warn($"[Entry] {connection} login without a data object; dropped");
            return;
        }
        var token = JsonData.GetString(frame.Data, "token");
        // A missing or empty token is refused without asking the store.
        long? member = string.IsNullOrEmpty(token) ? null : store.FindMemberByToken(token);
        if (member is not long id)
        {
            log.Info($"[Entry] {connection} login refused");
            connection.Send(Frames.LoginFail());
            return;
        }
        memberId = id;
        var session = store.CreateSession(id);
        // The flag is passed on to the client in the success frame.
        bool first = store.MarkEnteredGame(id);
        log.Info($"[Entry] {connection} member {id} logged in{(first ? " for the first time" : "")}");
        connection.Send(Frames.EntryLoginSuccess(first, session));
    }

    private void OnMoveLobby()
    {
        // Before login no lobby is picked at all. That case and having no lobby to offer both end
        // in MoveFail, so the client cannot tell them apart.
        var lobby = memberId is null ? null : pickLobby();
        connection.Send(lobby is null ? Frames.MoveFail() : Frames.MoveSuccess(lobby.ToString()));
    }

    /// <summary>
    /// Gives the failure frame that fits a request type without running its handler; null means the
    /// type has no such answer.
    /// </summary>
    public byte[]? RefusalFor(int type) => type switch
    {
        MessageType.Login => Frames.LoginFail(),
        MessageType.Move => Frames.MoveFail(),
        _ => null,
    };

    /// <summary>
    /// Nothing to release: this session holds no seat or table.
    /// </summary>
    public void OnClosed()
    {
    }
}
