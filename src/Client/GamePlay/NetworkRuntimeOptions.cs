using Hwatu.Engine.Device;
namespace Tovik.GamePlay;

/// <summary>Which server the client belongs to and where the lobby and game servers are, for this run only.</summary>
[SettingsRecord(Packaged = false)]
public sealed class NetworkRuntimeOptions
{
    public enum EServerType
    {
        None = 0,
        Lobby = 1,
        Game = 2,
    }

    public static NetworkRuntimeOptions Instance => SettingsRecords.Get<NetworkRuntimeOptions>();

    public EServerType Type = EServerType.None;
    public string? LobbyServerURL;
    public string? GameServerURL;
}
