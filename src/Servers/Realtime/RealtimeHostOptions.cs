using Hwatu.Servers.Realtime.Sockets;

namespace Hwatu.Servers.Realtime;

/// <summary>Addresses and timings of the entry, lobby and game servers. Port 0 picks a free port.</summary>
public sealed record RealtimeHostOptions
{
    public string Host { get; init; } = "127.0.0.1";

    public int EntryPort { get; init; } = 27010;

    public int LobbyPort { get; init; } = 27020;

    /// <summary>One game server per port; all share the store and the room registry.</summary>
    public IReadOnlyList<int> GamePorts { get; init; } = [27030];

    /// <summary>How long a table matched by stake waits for more players before bots take the free seats.</summary>
    public TimeSpan BotFillWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The client's own prompt countdown; a human who lets it run out gets the default choice.</summary>
    public TimeSpan PromptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Added to <see cref="PromptTimeout"/> for the network and the client's own delays.</summary>
    public TimeSpan PromptGrace { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Consecutive rounds without an answer of the player's own after which the player is closed with 3005.</summary>
    public int IdleRoundLimit { get; init; } = 3;

    /// <summary>How long a bot seems to think before it answers.</summary>
    public TimeSpan BotThinkTime { get; init; } = TimeSpan.FromMilliseconds(700);

    /// <summary>Pause between the visible steps of a round (card moves), so the client's animations can follow.</summary>
    public TimeSpan StepDelay { get; init; } = TimeSpan.FromMilliseconds(350);

    /// <summary>How long the table waits for every player to continue after a round result.</summary>
    public TimeSpan ReadyTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public SocketLimits Limits { get; init; } = new();

    public IRealtimeLog Log { get; init; } = ConsoleRealtimeLog.Instance;

    /// <summary>Seed of the tables' shuffles; null draws a random seed per table.</summary>
    public int? ShuffleSeed { get; init; }

    internal TimeSpan PromptDeadline => PromptTimeout + PromptGrace;
}
