namespace Hwatu.Servers.Realtime.Wire;

/// <summary>Message numbers shared by the entry, lobby and game servers and their clients.</summary>
public static class MessageType
{
    public const int LobbyLogin = 1000;
    public const int Ping = 1002;
    public const int Pong = 1003;
    public const int Login = 1010;
    public const int LoginSuccess = 1011;
    public const int LoginFail = 1012;
    public const int Move = 1015;
    public const int MoveSuccess = 1016;
    public const int MoveFail = 1017;
    public const int CreatePrivate = 1019;

    /// <summary>Game server: join a private room by code. Lobby server: is this code joinable?</summary>
    public const int JoinPrivate = 1020;
    public const int CheckPrivateRoom = 1020;

    /// <summary>Game server: join or create a match by stake. Lobby server: the code is joinable.</summary>
    public const int JoinOrCreateMatch = 1021;
    public const int CanJoinPrivateRoom = 1021;

    /// <summary>Game server: the match request succeeded. Lobby server: the code is not joinable.</summary>
    public const int JoinRoomSuccess = 1022;
    public const int CannotJoinPrivateRoom = 1022;

    public const int JoinRoomFail = 1023;
    public const int CreateSingleplay = 1024;

    public const int EntitySpawn = 2001;
    public const int EntityDespawn = 2002;
    public const int EntitySync = 2003;
    public const int EntityRpc = 2004;
    public const int EntityCmd = 2005;
    public const int EntityNetVar = 2006;
    public const int EntityStartInitialSync = 2010;
    public const int EntityInitialSyncData = 2011;
    public const int EntityEndInitialSync = 2012;
}

/// <summary>The game server's own close codes; the client treats them as a normal end of the visit.</summary>
public static class CustomCloseCode
{
    public const int NoActivity = 3005;
    public const int Forbidden = 3006;
    public const int NoChips = 3007;

    /// <summary>The store took no write (a full disk, say): results cannot be saved now; the client says so.</summary>
    public const int StoreUnavailable = 3008;
}
