using Hwatu.Engine.Device;
using Tovik.Network;

namespace Tovik.GamePlay;

/// <summary>What the next game is: kept in memory for the run, never saved, fresh with its defaults each start.</summary>
[SettingsRecord(Packaged = false)]
public sealed class GameRuntimeOptions
{
    public enum EGameMode
    {
        Singleplay = 0,
        Private = 1,
        Multiplay = 2,
    }

    public static GameRuntimeOptions Instance => SettingsRecords.Get<GameRuntimeOptions>();

    public string? PrivateRoomCode;
    public EGameMode GameMode = EGameMode.Singleplay;

    /// <summary>The stake of the next match; 0 names no stake.</summary>
    public GameClient.BetAmount BetAmount;
}
