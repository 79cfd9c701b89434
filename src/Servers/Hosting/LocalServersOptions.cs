using System.Net;
using Hwatu.Servers.Realtime;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Hosting;

/// <summary>Where and how the local servers run. The defaults are the fixed loopback addresses the client is packaged with.</summary>
public sealed record LocalServersOptions
{
    public const int DefaultEntryPort = 27010;
    public const int DefaultLobbyPort = 27020;
    public const int DefaultGamePort = 27030;
    public const int DefaultGameApiPort = 27040;
    public const int DefaultOperatorApiPort = 27050;

    /// <summary>Folder of the store file; null uses the XDG data folder. Ignored when <see cref="TemporaryStore"/> is set.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A throw-away store in a temporary file, removed when the servers stop (tests, demos).</summary>
    public bool TemporaryStore { get; init; }

    public IPAddress Host { get; init; } = IPAddress.Loopback;

    public int EntryPort { get; init; } = DefaultEntryPort;
    public int LobbyPort { get; init; } = DefaultLobbyPort;
    public int GamePort { get; init; } = DefaultGamePort;
    public int GameApiPort { get; init; } = DefaultGameApiPort;
    public int OperatorApiPort { get; init; } = DefaultOperatorApiPort;

    /// <summary>The demo member seeded into a new store; its password is a setting, not a constant of the code.</summary>
    public DemoMemberSettings DemoMember { get; init; } = DemoMemberSettings.Default;

    /// <summary>Seed the demo member, the leaderboard players and so on into a new store.</summary>
    public bool Seed { get; init; } = true;

    public StoreOptions Store { get; init; } = new();

    public WebApiSettings Web { get; init; } = new();

    /// <summary>Timings and limits of the entry, lobby and game servers; host, ports and log are taken from these options.</summary>
    public RealtimeHostOptions Realtime { get; init; } = new();

    /// <summary>Where the servers' log lines go; by default warnings and the servers' own notices to the console.</summary>
    public Action<ILoggingBuilder> ConfigureLogging { get; init; } = DefaultLogging;

    /// <summary>Every port 0, so each server takes a free one (tests).</summary>
    public LocalServersOptions WithFreePorts() =>
        this with { EntryPort = 0, LobbyPort = 0, GamePort = 0, GameApiPort = 0, OperatorApiPort = 0 };

    public static void DefaultLogging(ILoggingBuilder logging)
    {
        logging.AddProvider(new ConsoleLineLoggerProvider());
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddFilter("Hwatu", LogLevel.Information);
    }
}
