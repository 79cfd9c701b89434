/*
 * Starts the servers for one test and gathers the host, the store and the log in one object.
 * StartAsync builds fast options, lets the test adjust them and then starts the host.
 * GameLoginAsync does the usual steps up to a logged-in client, which the caller must dispose,
 * since disposing this object stops only the host.
 */
using Hwatu.Servers.Realtime;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>The three servers on random loopback ports with fast timings, over an in-memory store.</summary>
internal sealed class RealtimeTestHost : IAsyncDisposable
{
    private RealtimeTestHost(RealtimeHost host, InMemoryGameStore store, RecordingLog log)
    {
        Host = host;
        Store = store;
        Log = log;
    }

    public RealtimeHost Host { get; }

    public InMemoryGameStore Store { get; }

    public RecordingLog Log { get; }

    public static RealtimeHostOptions FastOptions(RecordingLog log) => new()
    {
        EntryPort = 0,
        LobbyPort = 0,
        GamePorts = [0],
        BotFillWait = TimeSpan.FromMilliseconds(50),
        PromptTimeout = TimeSpan.FromSeconds(3),
        PromptGrace = TimeSpan.Zero,
        BotThinkTime = TimeSpan.Zero,
        StepDelay = TimeSpan.Zero,
        ReadyTimeout = TimeSpan.FromSeconds(5),
        ShuffleSeed = 7,
        Log = log,
    };

    public static async Task<RealtimeTestHost> StartAsync(Func<RealtimeHostOptions, RealtimeHostOptions>? adjust = null, InMemoryGameStore? store = null)
    {
        var log = new RecordingLog();
        // Passing a store in lets members and chips outlive one host.
        store ??= new InMemoryGameStore();
        var options = FastOptions(log);
        // The adjustment gets the fast options and should keep their Log, because the Log property
        // returns the one created here.
        if (adjust is not null) options = adjust(options);
        var host = await RealtimeHost.StartAsync(options, store);
        return new RealtimeTestHost(host, store, log);
    }

    public Uri GameUrl => Host.GameUrls[0];

    /// <summary>A member with a session, logged in at the game server.</summary>
    public async Task<(ScriptedClient Client, long MemberId)> GameLoginAsync(string name, long chips = 1_000_000)
    {
        // The token is built from the name, so use a different name for each member in a store.
        long id = Store.AddMember("token-" + name, name, chips);
        var session = Store.CreateSession(id);
        var client = await ScriptedClient.ConnectAsync(GameUrl);
        await client.SendAsync(1010, new { session });
        await client.NextAsync(1011);
        return (client, id);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
