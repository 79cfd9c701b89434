using Hwatu.Engine.Device;

namespace Tovik.Network;

/// <summary>Stakes of the packaged room list. This stake scale differs from the game client's; never map between them.</summary>
public enum BetAmount
{
    C1K = 1000,
    C3K = 3000,
    C5K = 5000,
    C10K = 10000,
    C20K = 20000,
    C50K = 50000,
    C100K = 100000,
    C300K = 300000,
    C500K = 500000,
    C1M = 1000000,
}

/// <summary>The packaged room list; nothing in the program reads it yet.</summary>
[SettingsRecord]
public sealed class RoomConfig
{
    public sealed class RoomDefine
    {
        public BetAmount BetAmount;
        public long Requirement;
    }

    public static RoomConfig Instance => SettingsRecords.Get<RoomConfig>();

    public List<RoomDefine> Room = new();
}
