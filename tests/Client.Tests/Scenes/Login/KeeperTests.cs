/*
 * Runs the lobby connection keeper through accepted, refused, unanswered and dropped logins.
 * InitializeAsync starts a server whose Serve method answers login 1000 as the mode says, prepares
 * a member with a stored token and registers an offline scene that only counts its loads. Each
 * test sets the mode or server type, opens a lobby with OpenLobby and advances it with Run or
 * RunFor, which step a fake clock. Results are read from the recorded logins, the connection
 * count, the offline loads and the token left on the device.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;
using Tovik.Network;
using static Tovik.GamePlay.LobbyConnectionMaintainer;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>
/// The lobby connection keeper against a scripted lobby server: attempts, their real-time pauses, the
/// game-time login wait and the log-out after the last failed attempt.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class KeeperTests : IAsyncLifetime
{
    /// <summary>
    /// Silent has no case in Serve, so the login is recorded and left unanswered. AcceptThenClose
    /// works once and then turns into Accept.
    /// </summary>
    public enum Mode { Accept, Refuse, RefuseAndClose, Silent, AcceptThenClose }

    /// <summary>
    /// Fake time per frame: a ten-second pause takes about 100 frames, and the tolerances below are
    /// counted in the same unit.
    /// </summary>
    private const double FrameMs = 100;

    private readonly ClientHost client = new();
    private readonly ConcurrentQueue<string> logins = new();
    /// <summary>
    /// Filled by Run only, with the host's clock at the end of the frame in which a login was
    /// noticed; entry n belongs to login n.
    /// </summary>
    private readonly List<double> loginRealMs = new();
    private LoopbackWebSocketServer server = null!;
    private int connections, offlineLoads;

    private Mode mode = Mode.Accept;

    public async Task InitializeAsync()
    {
        server = await LoopbackWebSocketServer.StartAsync(Serve);
        client.Host.Invoke(() =>
        {
            LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() };
            var users = IService.GetOrCreateService<UserService>();
            users.Session = "S-1";
            users.Token = "MEMBER-TOKEN";
            // The token is kept in memory and on the device, so a test can see whether a log-out
            // cleared both.
            DeviceServices.Current.Credentials.SetAsync(UserService.LatestTokenKey, "MEMBER-TOKEN").Wait();
        });
        // The keeper connects only for type Lobby. The options are a shared instance that tests
        // change, so they are set again before each one.
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        NetworkRuntimeOptions.Instance.LobbyServerURL = server.Address;
        client.Host.Scenes.Register("Offline", _ => offlineLoads++);
        client.Host.Scenes.Register("Elsewhere", _ => { });
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so no keeper is left trying to reach a server that is already
        // gone.
        client.Dispose();
        await server.DisposeAsync();
    }

    private async Task Serve(ServerConnection connection)
    {
        Interlocked.Increment(ref connections);
        while (await connection.ReceiveText() is { } frame)
        {
            // Other frame types are passed over, so the queue counts login attempts alone.
            if (JsonDocument.Parse(frame).RootElement.GetProperty("type").GetInt32() != 1000) continue;
            logins.Enqueue(frame);
            switch (mode)
            {
                case Mode.Accept:
                    await connection.SendText("{\"type\":1011,\"data\":null}");
                    break;
                case Mode.AcceptThenClose:
                    await connection.SendText("{\"type\":1011,\"data\":null}");
                    // Switched back before the close, so the next login is accepted and stays;
                    // otherwise every reconnect would be dropped again.
                    mode = Mode.Accept;
                    // Leaves the client time to take the acceptance before the close arrives.
                    await Task.Delay(50);
                    await connection.Close(1000);
                    return;
                case Mode.Refuse:
                    await connection.SendText("{\"type\":1012,\"data\":null}");
                    break;
                case Mode.RefuseAndClose:
                    await connection.SendText("{\"type\":1012,\"data\":null}");
                    await Task.Delay(20);
                    await connection.Close(1000);
                    return;
            }
        }
        // Completes a close begun by the client, for instance when the keeper gives up or the
        // scene is left.
        if (connection.Socket.State == System.Net.WebSockets.WebSocketState.CloseReceived)
            await connection.Socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
    }

    /// <summary>
    /// The retry limit is set while the scene is being built, not after the load, when the keeper
    /// may already have begun.
    /// </summary>
    private LobbyConnectionMaintainer OpenLobby(int maxRetry = 3)
    {
        LobbyConnectionMaintainer keeper = null!;
        client.Load("Lobby", _ =>
        {
            keeper = new GameObject("[Keeper]").AddComponent<LobbyConnectionMaintainer>();
            keeper.MaxRetry = maxRetry;
        });
        return keeper;
    }

    /// <summary>Fake-clock frames with a short real sleep, noting the real time at which each login arrived.</summary>
    private void Run(Func<bool> until, int maxFrames = 3_000)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The default limit of 3,000 frames is 300 seconds of fake time.
        for (var frames = 0; !client.Host.Invoke(until); frames++)
        {
            if (frames >= maxFrames) throw new TimeoutException($"Not reached; logins {logins.Count}, connections {connections}");
            // The socket works on other threads in actual time. Without this sleep the fake clock
            // could run through a whole login wait before an answer had a chance to arrive.
            Thread.Sleep(1);
            client.Host.Step(1, FrameMs);
            while (loginRealMs.Count < logins.Count) loginRealMs.Add(client.Host.Time.RealTimeMs);
        }
    }

    private void RunFor(double ms)
    {
        // Goes through Run, so logins are still noted and the frame limit still applies.
        var end = client.Host.Time.RealTimeMs + ms;
        Run(() => client.Host.Time.RealTimeMs >= end);
    }

    /// <summary>
    /// Reads the device store and not the user service, which shows what would remain for a later
    /// automatic login.
    /// </summary>
    private string? StoredToken => client.Host.Invoke(() => DeviceServices.Current.Credentials.GetAsync(UserService.LatestTokenKey)).Result;

    private UserService Users => client.Host.Invoke(() => IService.GetOrCreateService<UserService>());

    [Fact]
    public void Opening_the_lobby_connects_on_the_first_frame_under_the_overlay_until_the_answer()
    {
        var keeper = OpenLobby();
        client.Host.Step(1, FrameMs);
        Assert.True(keeper.IsReconnecting);
        Assert.True(LoadingCanvasUp);

        Run(() => keeper.CurrentState == ConnectionState.Connected);
        // Single also proves that no second login was sent while the first was being answered.
        Assert.Contains("\"session\":\"S-1\"", logins.Single());
        client.Host.Step(2, FrameMs);
        Assert.False(LoadingCanvasUp);
        Assert.False(keeper.IsReconnecting);
        Assert.Equal(1, connections);
    }

    private bool LoadingCanvasUp => client.Host.Invoke(() => LoadingCanvas.IsOverlayUp);

    [Theory]
    [InlineData(Mode.Refuse)]
    [InlineData(Mode.RefuseAndClose)]
    public void Three_refusals_ten_seconds_apart_end_in_a_log_out_and_the_offline_scene(Mode refusal)
    {
        mode = refusal;
        var keeper = OpenLobby();

        Run(() => offlineLoads == 1);

        Assert.Equal(3, loginRealMs.Count);
        // Pairs each login with the next, so three logins give two gaps. Each may last from 10,000
        // to 11,500 ms; the 15 frames of slack cover socket delivery and the frame grid.
        Assert.All(loginRealMs.Zip(loginRealMs.Skip(1), (a, b) => b - a),
            gap => Assert.InRange(gap, 10_000, 10_000 + 15 * FrameMs));
        Assert.Null(Users.Token);
        Assert.Null(Users.Session);
        Assert.Null(StoredToken);
        Assert.True(keeper.IsDestroyed);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, NetworkRuntimeOptions.Instance.Type);
        Assert.Equal(Hwatu.Engine.Net.SocketState.Closed, client.Host.Invoke(() => LobbyClient.Instance.State));
        // 25 seconds is longer than two more pauses, so a fourth attempt or a second log-out would
        // show up.
        RunFor(25_000);
        Assert.Equal(3, logins.Count);
        Assert.Equal(1, offlineLoads);
    }

    [Fact]
    public void A_silent_server_is_given_up_after_three_login_waits_and_two_pauses()
    {
        mode = Mode.Silent;
        OpenLobby();
        var opened = client.Host.Time.GameTimeMs;

        // The three full login waits need more frames than a run of refusals, hence the higher
        // limit.
        Run(() => offlineLoads == 1, maxFrames: 5_000);

        // Two pauses for three waits, because no pause follows the last attempt. The upper bound
        // adds the overlay's fade and 30 frames.
        var expected = 3 * LobbyConnectionMaintainer.LoginWaitMs + 2 * 10_000;
        Assert.InRange(client.Host.Time.GameTimeMs - opened, expected, expected + LoadingCanvas.FadeSeconds * 1000 + 30 * FrameMs);
        Assert.Equal(3, logins.Count);
    }

    [Theory]
    [InlineData(NetworkRuntimeOptions.EServerType.None)]
    [InlineData(NetworkRuntimeOptions.EServerType.Game)]
    public void A_client_that_belongs_to_no_lobby_never_connects(NetworkRuntimeOptions.EServerType type)
    {
        NetworkRuntimeOptions.Instance.Type = type;
        var keeper = OpenLobby();

        // Opening the lobby normally connects on the first frame, so 20 frames without a
        // connection are enough to tell.
        RunFor(2_000);

        Assert.Equal(0, connections);
        Assert.Equal(ConnectionState.Disconnected, keeper.CurrentState);
    }

    [Fact]
    public void With_one_attempt_allowed_a_refusal_logs_out_at_once()
    {
        mode = Mode.Refuse;
        // The only attempt is also the last, so the log-out comes without a ten-second pause.
        OpenLobby(maxRetry: 1);

        Run(() => offlineLoads == 1);

        Assert.Single(logins);
        Assert.Null(StoredToken);
    }

    [Fact]
    public void With_no_retry_allowed_a_successful_attempt_keeps_the_member()
    {
        var keeper = OpenLobby(maxRetry: 0);

        Run(() => keeper.CurrentState == ConnectionState.Connected);
        // A limit of zero must not turn a success into giving up; the extra three seconds leave
        // room for a late log-out to appear.
        RunFor(3_000);

        Assert.False(keeper.HasGivenUp);
        Assert.Equal(0, offlineLoads);
        Assert.Equal("MEMBER-TOKEN", StoredToken);
    }

    [Fact]
    public void A_lost_socket_is_reconnected()
    {
        mode = Mode.AcceptThenClose;
        var keeper = OpenLobby();

        // The count of two rules out the first connection, which also reaches the connected state
        // before it is dropped.
        Run(() => connections == 2 && keeper.CurrentState == ConnectionState.Connected && !keeper.IsReconnecting);

        Assert.Equal(2, logins.Count);
        Assert.Equal(0, offlineLoads);
    }

    [Fact]
    public void Leaving_the_lobby_during_a_pause_ends_the_reconnect_quietly()
    {
        mode = Mode.Refuse;
        OpenLobby();
        Run(() => logins.Count == 1);
        // Three seconds into the ten-second pause, so the next attempt is still to come.
        RunFor(3_000);

        client.Host.LoadScene("Elsewhere");
        // Covers the rest of the pause and the attempts that would have followed it.
        RunFor(30_000);

        Assert.Single(logins);
        Assert.Equal(0, offlineLoads);
        Assert.Equal("MEMBER-TOKEN", StoredToken);
    }

    [Fact]
    public void A_move_to_a_game_during_a_pause_makes_no_further_attempt_and_logs_nobody_out()
    {
        mode = Mode.Refuse;
        var keeper = OpenLobby();
        Run(() => logins.Count == 1);
        RunFor(3_000);

        // The type changes while the lobby stays open, so the keeper has to look at it again after
        // the pause and not only when it starts.
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Game;
        RunFor(20_000);

        Assert.Single(logins);
        Assert.False(keeper.HasGivenUp);
        Assert.Equal(0, offlineLoads);
        Assert.Equal("MEMBER-TOKEN", StoredToken);
    }
}
