using Hwatu.Engine.Device;
using Hwatu.Servers.Realtime;
using Tovik.Client.Tests.Interop;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// Key-only journeys: the real client, started from "Startup" as the program starts it, on headless engines
/// against the real local servers (free ports, short bot and step timings), driven only as a player can.
///
/// <code>
/// await using var journey = await Journey.StartAsync();
/// var me = journey.Start();                  // a client from "Startup"; a second Start() is a second player
/// me.WaitForScene(ClientScenes.Login);
/// me.PressUntilFocused(Key.Down, "Password"); me.Press(Key.Enter); me.Type("secret"); me.Press(Key.Enter);
/// me.WaitForText("환영합니다");
/// Assert.Empty(journey.OwnSeatTimeOuts);
/// </code>
///
/// <see cref="Player"/> is the whole driving surface: <c>Press</c>/<c>Type</c>/<c>Erase</c> put key taps and
/// committed text into the input layer at a quick player's pace (never a handler or a button's own press), and
/// after every key the focus is checked (see <see cref="FocusCheck"/>); <c>PressUntilFocused</c>/<c>GoTo</c>
/// walk the arrows to a named control; <c>WaitFor*</c> run real-time frames until a scene, a visible text, a
/// focused control or a condition shows, bounded, failing with <see cref="Player.Describe"/>; <c>Idle</c> lets
/// real time pass and <c>FastForward</c> runs the client's clocks ahead of real time until a condition holds (for
/// waits the client times by itself, such as the splash, which every start plays out so); <c>Focused</c>, <c>Texts</c> and <c>TopPopup</c> read the screen. <see cref="Ways"/>
/// holds the ways taken again and again (log in to the lobby, into single play, from a result back), and
/// <see cref="TableRound"/> plays a round by keys. While one player waits, every other player's engine keeps
/// running its frames. Tests using it join <see cref="Core.ConsoleCollection"/>: the device services and
/// settings records are process-wide.
/// </summary>
internal sealed class Journey : IAsyncDisposable
{
    /// <summary>A generous bound for any single wait on a loaded machine.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    private readonly List<Player> players = new();

    private Journey(InteropServers servers) => Servers = servers;

    public InteropServers Servers { get; }

    public IReadOnlyList<Player> Players => players;

    /// <summary>Server log lines of a human seat whose prompt ran out and was played by the server.</summary>
    public IReadOnlyList<string> OwnSeatTimeOuts => Servers.Log.Lines.Where(l => l.Contains("choice run out", StringComparison.Ordinal)).ToArray();

    /// <param name="shuffleSeed">The tables' shuffle seed: a fixed seed gives every run the same deal.</param>
    /// <param name="tune">Changes the table timings (the prompt time-out is long, so a slow machine does not time out).</param>
    public static async Task<Journey> StartAsync(int shuffleSeed = 20_24, Func<RealtimeHostOptions, RealtimeHostOptions>? tune = null)
    {
        var servers = await InteropServers.StartAsync(shuffleSeed, options =>
        {
            options = options with
            {
                PromptTimeout = TimeSpan.FromSeconds(20),
                ReadyTimeout = TimeSpan.FromSeconds(20),
                StepDelay = TimeSpan.FromMilliseconds(5),
            };
            return tune?.Invoke(options) ?? options;
        });
        // A fresh run of the program: test device doubles, settings from their packaged defaults, our servers.
        DeviceServices.Current = DeviceServices.ForTests();
        SettingsRecords.Reset();
        OrvaneConfig.Instance.URL = servers.Servers.OperatorApiUrl;
        NetworkSettings.Instance.ApiEndpoint = servers.Servers.GameApiUrl;
        NetworkSettings.Instance.EntryEndpoint = servers.EntryUrl;
        return new Journey(servers);
    }

    /// <summary>A new client on its own engine, loading "Startup" as the program does.</summary>
    public Player Start(string name = "player")
    {
        var player = new Player(this, name);
        players.Add(player);
        return player;
    }

    /// <summary>One frame on every player's engine but <paramref name="except"/>, each by its own real time.</summary>
    internal void StepOthers(Player except)
    {
        foreach (var other in players)
            if (!ReferenceEquals(other, except) && !other.IsDisposed) other.StepOwnFrame();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players) player.Dispose();
        await Servers.DisposeAsync();
        SettingsRecords.Reset();
    }
}
