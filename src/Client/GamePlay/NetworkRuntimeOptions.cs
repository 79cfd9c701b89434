namespace Tovik.GamePlay;

/// <summary>Which server the client belongs to and where the lobby and game servers are, for this run only.</summary>
public sealed class NetworkRuntimeOptions
{
    public enum EServerType
    {
        None = 0,
        Lobby = 1,
        Game = 2,
    }

    private static NetworkRuntimeOptions? instance;

    public static NetworkRuntimeOptions Instance => instance ??= new NetworkRuntimeOptions();

    public EServerType Type = EServerType.None;
    public string? LobbyServerURL;
    public string? GameServerURL;

    /// <summary>Starts the options afresh, as a new run would.</summary>
    internal static void ResetForNewRun() => instance = null;
}
