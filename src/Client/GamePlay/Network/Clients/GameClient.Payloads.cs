/*
 * Defines the message numbers of the game connection and the JSON records that travel with some of
 * them. The JsonPropertyName attributes fix the wire keys, so a C# property can be renamed without
 * changing the format. Outgoing records are filled by GameClient's request methods; incoming ones
 * are named in its constructor and cast to in OnMessage. Values whose type depends on the entity
 * class stay JsonElement until the Manager reads them with the declared types.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovik.Network;

public sealed partial class GameClient
{
    /// <summary>
    /// These numbers hold for the game connection only. LobbyClient has its own table, where 1020
    /// is a private-room check instead of JoinPrivate and the login request is 1000 instead of
    /// 1010. They must stay constants, as the switch in OnMessage uses them as case labels.
    /// </summary>
    public static class MessageTypes
    {
        public const int Ping = 1002;
        public const int Pong = 1003;
        public const int Login = 1010;
        public const int LoginSuccess = 1011;
        public const int LoginFail = 1012;
        public const int Move2Lobby = 1015;
        public const int Move2LobbySuccess = 1016;
        public const int Move2LobbyFail = 1017;
        public const int CreatePrivate = 1019;
        public const int JoinPrivate = 1020;
        public const int JoinOrCreateMatch = 1021;
        public const int JoinRoomSuccess = 1022;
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

    public sealed record LoginRequestData : IMessagePayload
    {
        [JsonPropertyName("session")] public string? Session { get; set; }
    }

    /// <summary>A UTC time in ticks of 100 ns since 0001-01-01 00:00.</summary>
    public sealed record PingPongPayload : IMessagePayload
    {
        [JsonPropertyName("time")] public long Time { get; set; }
    }

    /// <summary>
    /// Serves both match and private-room requests. The enum's numeric values are the stakes
    /// themselves, C20K being 20000; an unset property is 0, which is no named stake.
    /// </summary>
    public sealed record BetAmountPayload : IMessagePayload
    {
        [JsonPropertyName("betAmount")] public BetAmount BetAmount { get; set; }
    }

    public sealed record JoinPrivatePayload : IMessagePayload
    {
        [JsonPropertyName("roomId")] public string? RoomId { get; set; }
    }

    public sealed record Move2LobbySuccessPayload : IMessagePayload
    {
        [JsonPropertyName("destination")] public string? Destination { get; set; }
    }

    /// <summary>
    /// Carries live spawns and snapshot entries alike. Type must equal a registered NetObj name,
    /// case included, and Data must be an object keyed by SyncVar ids; a message without "data"
    /// leaves it undefined, which the Manager rejects with an exception.
    /// </summary>
    public sealed record EntitySpawnPayload : IMessagePayload
    {
        [JsonPropertyName("type")] public string? Type { get; set; }
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
        [JsonPropertyName("data")] public JsonElement Data { get; set; }
    }

    public sealed record EntityDespawnPayload : IMessagePayload
    {
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
    }

    /// <summary>
    /// Holds an entity's state as a whole, not a list of changes: an optional property whose key is
    /// absent gets cleared. A single change travels as EntityNetVarPayload.
    /// </summary>
    public sealed record EntitySyncPayload : IMessagePayload
    {
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
        [JsonPropertyName("data")] public JsonElement Data { get; set; }
    }

    /// <summary>
    /// Arguments must be an array with exactly one element per parameter of the target method, so a
    /// call without parameters needs [].
    /// </summary>
    public sealed record EntityRpcPayload : IMessagePayload
    {
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
        [JsonPropertyName("rpc")] public int RpcId { get; set; }
        [JsonPropertyName("args")] public JsonElement Arguments { get; set; }
    }

    /// <summary>A command; the arguments are written by their runtime types (texts, integers, flags).</summary>
    public sealed record EntityCmdPayload : IMessagePayload
    {
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
        [JsonPropertyName("cmd")] public int CmdId { get; set; }
        [JsonPropertyName("args")] public List<object?> Arguments { get; set; } = new();
    }

    /// <summary>One property change; <see cref="Value"/> is undefined when the message carries no "value".</summary>
    public sealed record EntityNetVarPayload : IMessagePayload
    {
        [JsonPropertyName("entity")] public string? EntityId { get; set; }
        [JsonPropertyName("property")] public string? NetVarId { get; set; }
        [JsonPropertyName("value")] public JsonElement Value { get; set; }
    }
}
