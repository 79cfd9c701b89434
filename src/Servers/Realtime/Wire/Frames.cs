/*
 * Turns each answer into the bytes to send by handing a MessageType number to FrameWriter.Build.
 * Answers with content also pass a callback that writes their named members, and the others pass
 * the number alone. The methods keep no state, so they can be called in any order.
 */
namespace Hwatu.Servers.Realtime.Wire;

/// <summary>The frames the entry, lobby and game servers send outside the entity stream.</summary>
public static class Frames
{
    public static byte[] EntryLoginSuccess(bool isFirstLogin, string session) => FrameWriter.Build(MessageType.LoginSuccess, w =>
    {
        w.WriteBoolean("isFirstLogin", isFirstLogin);
        w.WriteString("session", session);
    });

    /// <summary>The lobby's and the game server's login answer, which carries no record.</summary>
    public static byte[] LoginSuccess() => FrameWriter.Build(MessageType.LoginSuccess);

    public static byte[] LoginFail() => FrameWriter.Build(MessageType.LoginFail);

    public static byte[] MoveSuccess(string destination) =>
        FrameWriter.Build(MessageType.MoveSuccess, w => w.WriteString("destination", destination));

    public static byte[] MoveFail() => FrameWriter.Build(MessageType.MoveFail);

    /// <summary>
    /// Number 1021 is JoinOrCreateMatch on the game server, so only the lobby's connection gives it
    /// this meaning.
    /// </summary>
    public static byte[] CanJoinPrivateRoom() => FrameWriter.Build(MessageType.CanJoinPrivateRoom);

    /// <summary>
    /// Shares 1022 with JoinRoomSuccess, so sent by the wrong server it would read as a success.
    /// </summary>
    public static byte[] CannotJoinPrivateRoom() => FrameWriter.Build(MessageType.CannotJoinPrivateRoom);

    public static byte[] JoinRoomSuccess() => FrameWriter.Build(MessageType.JoinRoomSuccess);

    public static byte[] Pong(long time) => FrameWriter.Build(MessageType.Pong, w => w.WriteNumber("time", time));

    public static byte[] JoinRoomFail() => FrameWriter.Build(MessageType.JoinRoomFail);
}
