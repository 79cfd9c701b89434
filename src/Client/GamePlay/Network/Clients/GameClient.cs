namespace Tovik.Network;

/// <summary>The client of one game server: login, match requests, the entity stream and entity commands.</summary>
public sealed partial class GameClient : BaseClient
{
    /// <summary>Stake in chips.</summary>
    public enum BetAmount
    {
        C1K = 1000,
        C3K = 3000,
        C5K = 5000,
        C10K = 10000,
        C20K = 20000,
        C50K = 50000,
        C100K = 100000,
        C200K = 200000,
        C500K = 500000,
        C1000K = 1000000,
    }

    public enum GameType
    {
        Multiplay = 0,
        Private = 1,
    }

    public enum GameState
    {
        PreGame = 0,
        PreRound = 1,
        RoundRunning = 2,
        PostRound = 3,
        PostGame = 4,
    }
}

/// <summary>The game server's own close codes; the table treats them like a normal close.</summary>
public enum CustomCloseCode
{
    NoActivity = 3005,
    Forbidden = 3006,
    NoChips = 3007,

    /// <summary>The server's store took no write: results cannot be saved right now.</summary>
    StoreUnavailable = 3008,
}
