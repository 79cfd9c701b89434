/*
 * Starts, links and stops the servers of one process. StartAsync builds the host and brings up the
 * game servers, then the lobby, then the entry server, handing each a factory that makes one
 * session per connection. Game servers register in the shared Directory, where the lobby finds
 * them and the private rooms. DisposeAsync stops the sockets first and then shuts down the tables.
 */
using Hwatu.Servers.Realtime.Entry;
using Hwatu.Servers.Realtime.Game;
using Hwatu.Servers.Realtime.Lobby;
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime;

/// <summary>
/// The entry server, the lobby server and the game servers of one process, sharing one member store and one
/// room registry. Every server listens for WebSockets at path "/".
/// </summary>
public sealed class RealtimeHost : IAsyncDisposable
{
    private readonly List<SocketServer> servers = [];
    private readonly List<GameServerListing> gameServers = [];

    private RealtimeHost(RealtimeHostOptions options)
    {
        Options = options;
    }

    public RealtimeHostOptions Options { get; }

    /// <summary>
    /// Null until the server is bound, as is LobbyUrl; StartAsync returns the host only after both
    /// are set.
    /// </summary>
    public Uri EntryUrl { get; private set; } = null!;

    public Uri LobbyUrl { get; private set; } = null!;

    public IReadOnlyList<Uri> GameUrls => gameServers.Select(g => g.Url).ToArray();

    public RealtimeDirectory Directory { get; } = new();

    /// <summary>The table hosts of the game servers, in the order of <see cref="GameUrls"/>.</summary>
    public IReadOnlyList<TableHost> TableHosts => gameServers.Select(g => g.Tables).ToArray();

    public static async Task<RealtimeHost> StartAsync(RealtimeHostOptions options, IGameStore store, CancellationToken ct = default)
    {
        var host = new RealtimeHost(options);
        try
        {
            await host.StartServersAsync(store, ct).ConfigureAwait(false);
        }
        catch
        {
            // Servers already started are in the list by now, so a failure such as a taken port on
            // a later one still releases the earlier ports.
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    private async Task StartServersAsync(IGameStore store, CancellationToken ct)
    {
        var log = Options.Log;
        // Sessions get this function and not the value, because the game servers start before the
        // lobby has an address; it yields null until then.
        Uri? Lobby() => LobbyUrl;

        foreach (var port in Options.GamePorts)
        {
            var listing = new GameServerListing();
            // The session factory below needs the table host before the server is bound, while the
            // address is known only afterwards, so the host reads the URL through the listing when
            // asked.
            listing.Tables = new TableHost(() => listing.Url, Directory, Options, store);
            var server = await SocketServer.StartAsync("Game", Options.Host, port, Options.Limits, log,
                c => new GameSession(c, listing.Tables, store, Lobby, log), ct).ConfigureAwait(false);
            servers.Add(server);
            listing.Url = server.Url;
            gameServers.Add(listing);
            // Registered last, so the lobby cannot pick a listing whose Url is still null.
            Directory.AddGameServer(listing);
        }
        var lobby = await SocketServer.StartAsync("Lobby", Options.Host, Options.LobbyPort, Options.Limits, log,
            c => new LobbySession(c, store, Directory, log), ct).ConfigureAwait(false);
        servers.Add(lobby);
        LobbyUrl = lobby.Url;
        var entry = await SocketServer.StartAsync("Entry", Options.Host, Options.EntryPort, Options.Limits, log,
            c => new EntrySession(c, store, Lobby, log), ct).ConfigureAwait(false);
        servers.Add(entry);
        EntryUrl = entry.Url;
    }

    public async ValueTask DisposeAsync()
    {
        // All at once: each waits out its own brief grace for open sockets.
        await Task.WhenAll(servers.Select(server => server.DisposeAsync().AsTask())).ConfigureAwait(false);
        // A second call has no server left to stop, but it still calls Shutdown on tables that
        // remain listed.
        servers.Clear();
        foreach (var listing in gameServers)
        {
            // Tables returns a copy taken under the host's lock, so a table may leave the list
            // while this loop runs.
            foreach (var table in listing.Tables.Tables) table.Shutdown();
        }
    }

    private sealed class GameServerListing : IGameServerListing
    {
        public Uri Url { get; set; } = null!;

        public TableHost Tables { get; set; } = null!;

        public int TableCount => Tables.TableCount;
    }
}
