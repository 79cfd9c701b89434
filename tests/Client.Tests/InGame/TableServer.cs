/*
 * Provides the two ends for tests of the connection flow: a scripted WebSocket server on loopback
 * and a headless client holding only the connection manager. A test starts the server, fills
 * Replies and CloseAfter by request number, passes the server's Address to Open, and steps frames
 * with RunUntil or RunFor. The server works on its own tasks while the test thread reads what
 * arrived, so the shared collections are concurrent ones. Engine objects are reached through
 * Host.Invoke.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Hwatu.Engine.Scenes;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.UI;
using Tovik.Network;

namespace Tovik.Client.Tests.InGame;

/// <summary>A scripted game server on loopback: it records each request and answers it from a table.</summary>
internal sealed class ScriptedGameServer : IAsyncDisposable
{
    private readonly LoopbackWebSocketServer server;
    private readonly ConcurrentQueue<string> frames = new();
    /// <summary>
    /// Connections are kept in order of arrival, so after a reconnect Connection gives the newest
    /// one, and null before the first.
    /// </summary>
    private readonly ConcurrentQueue<ServerConnection> connections = new();

    private ScriptedGameServer(LoopbackWebSocketServer server) => this.server = server;

    public string Address => server.Address;

    /// <summary>Answers by request number; a request with no entry gets no answer.</summary>
    public ConcurrentDictionary<int, string[]> Replies { get; } = new();

    /// <summary>A close code sent after the answers to a request number.</summary>
    public ConcurrentDictionary<int, int> CloseAfter { get; } = new();

    /// <summary>
    /// A copy, so a list a test has taken does not change while further requests arrive.
    /// </summary>
    public IReadOnlyList<string> Frames => frames.ToArray();

    /// <summary>
    /// Parses the recorded texts again on each read. It relies on each request being a JSON object
    /// with an integer "type", and throws otherwise.
    /// </summary>
    public IReadOnlyList<int> Received => frames.Select(f => JsonDocument.Parse(f).RootElement.GetProperty("type").GetInt32()).ToArray();

    public ServerConnection? Connection => connections.LastOrDefault();

    /// <summary>
    /// The data is inserted as raw JSON, so a string has to bring its own quotes. Frame(3) gives
    /// {"type":3,"data":null}.
    /// </summary>
    public static string Frame(int type, string data = "null") => $$"""{"type":{{type}},"data":{{data}}}""";

    public static async Task<ScriptedGameServer> StartAsync()
    {
        // The callback needs the object that wraps the server, which exists only after the server
        // has started. Callers learn the address from the returned object, so self is set before
        // they can connect.
        ScriptedGameServer? self = null;
        var loopback = await LoopbackWebSocketServer.StartAsync(c => self!.Serve(c));
        self = new ScriptedGameServer(loopback);
        return self;
    }

    /// <summary>
    /// Runs once per connection and handles one request at a time, so the answers to a request go
    /// out before the next one is read.
    /// </summary>
    private async Task Serve(ServerConnection c)
    {
        connections.Enqueue(c);
        while (true)
        {
            var text = await c.ReceiveText();
            if (text is null) break;
            // Recorded before any answer is sent, so a test that sees the effect of a reply also
            // finds the request in Frames.
            frames.Enqueue(text);
            var type = JsonDocument.Parse(text).RootElement.GetProperty("type").GetInt32();
            if (Replies.TryGetValue(type, out var replies))
                foreach (var reply in replies) await c.SendText(reply);
            // Checked apart from the replies, so a request can be answered and closed, or closed
            // without an answer. The return skips the closing step below, which is for a close
            // begun by the client.
            if (CloseAfter.TryGetValue(type, out var code))
            {
                await c.Close(code);
                return;
            }
        }
        // The client has sent its close frame and waits for the answering one; sending it
        // completes the WebSocket closing handshake.
        if (c.Socket.State == WebSocketState.CloseReceived)
            await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}

/// <summary>The game scene's connection manager in a headless engine, with the lobby and offline scenes it may load.</summary>
internal sealed class ConnectionTable : IDisposable
{
    public const string TableScene = "TableUnderTest";

    public ConnectionTable()
    {
        Client = new ClientHost();
        var scenes = Client.Host.Scenes;
        scenes.Register(InGameScene.LobbyScene, _ => { });
        scenes.Register(InGameScene.OfflineScene, _ => { });
        scenes.Register("Elsewhere", _ => { });
        // The builder runs when the scene loads, so Manager is null until Open is called and then
        // refers to the component of the latest load.
        scenes.Register(TableScene, _ => Manager = new GameObject("[ConnectionManager]").AddComponent<ConnectionManager>());
        Host.Invoke(() => LoadingCanvas.StaticObj = ClientScenes.Templates);
    }

    public ClientHost Client { get; }

    public Hwatu.Engine.Hosting.HeadlessHost Host => Client.Host;

    public ConnectionManager? Manager { get; private set; }

    public GameClient Game => Host.Invoke(() => GameClient.Instance);

    public NetworkRuntimeOptions Network => Host.Invoke(() => NetworkRuntimeOptions.Instance);

    public GameRuntimeOptions Options => Host.Invoke(() => GameRuntimeOptions.Instance);

    public string ActiveScene => Host.Invoke(() => Host.Scenes.ActiveScene.Name);

    public IReadOnlyList<string> Lines => Host.ConsoleTexts;

    /// <summary>
    /// The addresses are set before the load, because the manager created by the scene takes its
    /// server from these options.
    /// </summary>
    public void Open(string gameServer)
    {
        Host.Invoke(() =>
        {
            NetworkRuntimeOptions.Instance.GameServerURL = gameServer;
            NetworkRuntimeOptions.Instance.LobbyServerURL = "ws://127.0.0.1:27020/";
            NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Game;
        });
        Host.LoadScene(TableScene);
    }

    /// <summary>Runs frames in real time (sockets need it) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, double msPerFrame = 16)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first frame, so one that already holds costs no
        // frame. It runs inside Host.Invoke and may read engine objects directly.
        while (!Host.Invoke(condition))
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The table never got there.");
            Thread.Sleep(1);
            Host.Step(1, msPerFrame);
        }
    }

    /// <summary>Runs frames in real time for a while, to show that nothing more happens.</summary>
    public void RunFor(int realMs, double msPerFrame = 16)
    {
        var clock = Stopwatch.StartNew();
        // The limit is real time, while each frame advances the game by msPerFrame, so more game
        // time than realMs can pass.
        while (clock.ElapsedMilliseconds < realMs)
        {
            Thread.Sleep(1);
            Host.Step(1, msPerFrame);
        }
    }

    /// <summary>Until the scene load the table asked for has happened (the overlay fades for a second first).</summary>
    public void RunUntilLeft() => RunUntil(() => Manager is { RequestedScene: not null } m && ActiveScene == m.RequestedScene, msPerFrame: 50);

    public void Dispose() => Client.Dispose();
}
