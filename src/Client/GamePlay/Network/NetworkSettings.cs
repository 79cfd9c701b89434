using Hwatu.Engine.Device;

namespace Tovik.Network;

/// <summary>The packaged addresses of the entry server and the game web API.</summary>
[SettingsRecord]
public sealed class NetworkSettings
{
    public static NetworkSettings Instance => SettingsRecords.Get<NetworkSettings>();

    /// <summary>WebSocket address of the entry server.</summary>
    public string EntryEndpoint = "ws://127.0.0.1:27010/";

    /// <summary>Base address of the game web API; request paths are appended to it as they stand.</summary>
    public string ApiEndpoint = "http://127.0.0.1:27040";
}
