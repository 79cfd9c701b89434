/*
 * Starts the realtime servers and the two web APIs over a single SQLite store and owns them until
 * disposal. StartAsync builds the loggers, opens the store, seeds it if asked, then starts the
 * servers one after another, and the private constructor is reached only when all of them are up.
 * The store, the SMS verifier and the clock in the store options are shared, so a change made
 * through one server is seen by the others. A failed start and a normal DisposeAsync both release
 * the servers first, then the store, then the loggers.
 */
using Hwatu.Servers.Content;
using Hwatu.Servers.Realtime;
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;
using Hwatu.Servers.Web;
using Hwatu.Servers.Web.Game;
using Hwatu.Servers.Web.Operator;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Hosting;

/// <summary>
/// Every local server in one process around one member store: the entry, lobby and game servers, the
/// operator web API (with the sign-up routes and the address search) and the game web API.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    public const string StoreFileName = "hwatu.db";

    /// <summary>
    /// Holds each started server, since DisposeAsync can stop only what is listed here. The list is
    /// filled in StartAsync and not changed afterwards.
    /// </summary>
    private readonly List<IAsyncDisposable> _servers;
    private readonly ILoggerFactory _loggers;

    /// <summary>
    /// Owned by this object and disposed with it. GameStore and MemberStore are the same instance
    /// seen through narrower interfaces, so they end with it too.
    /// </summary>
    public SqliteGameStore Store { get; }
    public IGameStore GameStore => Store;
    public IMemberStore MemberStore => Store;
    public SmsVerifier Sms { get; }

    public RealtimeHost Realtime { get; }

    public Uri EntryAddress => Realtime.EntryUrl;
    public Uri LobbyAddress => Realtime.LobbyUrl;
    public IReadOnlyList<Uri> GameAddresses => Realtime.GameUrls;
    /// <summary>
    /// Taken from the running server, not from the options: with a configured port of 0 the options
    /// do not tell which port was bound.
    /// </summary>
    public Uri OperatorApiAddress { get; }
    public Uri GameApiAddress { get; }

    /// <summary>The operator web API's base as the client's settings want it: no trailing "/".</summary>
    public string OperatorApiUrl => OperatorApiAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The game web API's base as the client's settings want it: no trailing "/".</summary>
    public string GameApiUrl => GameApiAddress.GetLeftPart(UriPartial.Authority);

    private LocalServers(SqliteGameStore store, SmsVerifier sms, ILoggerFactory loggers, List<IAsyncDisposable> servers,
        RealtimeHost realtime, Uri operatorApi, Uri gameApi)
    {
        Store = store;
        Sms = sms;
        _loggers = loggers;
        _servers = servers;
        Realtime = realtime;
        OperatorApiAddress = operatorApi;
        GameApiAddress = gameApi;
    }

    /// <summary>
    /// Returns only when every server has started; the caller then owns the result and must dispose
    /// it. On any exception, a cancelled start included, what was already started is released and
    /// the exception is passed on unchanged.
    /// </summary>
    public static async Task<LocalServers> StartAsync(LocalServersOptions options, CancellationToken ct = default)
    {
        var loggers = LoggerFactory.Create(options.ConfigureLogging);
        var logger = loggers.CreateLogger("Hwatu.Servers");
        SqliteGameStore store;
        try
        {
            // Opened in its own try block because at this point only the loggers exist to be
            // released; the later catch also needs a store to dispose.
            store = OpenStore(options, logger);
        }
        catch
        {
            loggers.Dispose();
            throw;
        }
        var servers = new List<IAsyncDisposable>();
        try
        {
            // Seeding comes before the first server starts, so no client can connect to a store
            // that is still being filled.
            if (options.Seed) StoreSeeder.SeedOnce(store, options.DemoMember, options.Web.PasswordIterations);
            // The same verifier goes into the operator context and out through the Sms property,
            // so code holding this object works with the state the sign-up routes use.
            var sms = new SmsVerifier(options.Web, options.Store.Clock, loggers.CreateLogger("Hwatu.Servers.Sms"));
            var throttle = new LoginThrottle(options.Web.LoginThrottle, options.Store.Clock, loggers.CreateLogger("Hwatu.Servers.Login"));
            var operatorContext = new OperatorContext(store, store.Calendar, new ContentCatalog(), options.Web, sms, throttle);

            // Timings and limits come from options.Realtime, while host, ports and log are
            // overwritten here. Values set for those in options.Realtime have no effect.
            var realtime = await RealtimeHost.StartAsync(options.Realtime with
            {
                Host = options.Host.ToString(),
                EntryPort = options.EntryPort,
                LobbyPort = options.LobbyPort,
                GamePorts = [options.GamePort],
                Log = new LoggerRealtimeLog(loggers.CreateLogger("Hwatu.Servers.Realtime")),
            }, store, ct);
            // Added straight after its start, before the next await, so that a failure in a later
            // server still finds this one in the list.
            servers.Add(realtime);
            var operatorApi = await OperatorApi.StartAsync(operatorContext, options.Host, options.OperatorApiPort, options.ConfigureLogging, ct);
            servers.Add(operatorApi);
            // One store fills both store parameters.
            var gameApi = await GameApi.StartAsync(store, store, options.Web, options.Host, options.GameApiPort, options.ConfigureLogging, ct);
            servers.Add(gameApi);

            logger.LogInformation("Entry {Entry}, lobby {Lobby}, game {Game}, game web API {GameApi}, operator web API {Operator}",
                realtime.EntryUrl, realtime.LobbyUrl, string.Join(", ", realtime.GameUrls), gameApi.BaseAddress, operatorApi.BaseAddress);
            return new LocalServers(store, sms, loggers, servers, realtime, operatorApi.BaseAddress, gameApi.BaseAddress);
        }
        catch
        {
            // Newest first, so the servers are undone in the opposite order of their start. The
            // call is written as Enumerable.Reverse because List has its own Reverse, which
            // reorders in place and returns nothing.
            foreach (var server in Enumerable.Reverse(servers)) await server.DisposeAsync();
            store.Dispose();
            loggers.Dispose();
            throw;
        }
    }

    private static SqliteGameStore OpenStore(LocalServersOptions options, ILogger logger)
    {
        // A temporary store wins over DataFolder, which is then not even resolved. Otherwise a
        // DataFolder of /srv/data gives /srv/data/hwatu.db.
        if (options.TemporaryStore) return SqliteGameStore.CreateTemporary(options.Store);
        var folder = options.DataFolder ?? DataFolder.Resolve();
        var path = Path.Combine(folder, StoreFileName);
        logger.LogInformation("Member store: {Path}", path);
        return SqliteGameStore.Open(path, options.Store, line => logger.LogWarning("{Change}", line));
    }

    public async ValueTask DisposeAsync()
    {
        // All at once, each within its brief grace, so the program around them is gone within a second.
        await Task.WhenAll(_servers.Select(server => server.DisposeAsync().AsTask()));
        // Only after the servers have stopped, since their last requests may still use the store;
        // the loggers go last so that the closing steps can still log.
        Store.Dispose();
        _loggers.Dispose();
    }
}
