/*
 * Runs the table's connection from login to the return to a lobby against a scripted WebSocket
 * server on the local machine. A test scripts replies by request code, opens a ConnectionTable on
 * the server's address and steps frames until a condition holds or the table has left. It then
 * compares the requests the server received with the scene, server type, lobby address, socket
 * state and console lines. Frames advance a fake clock while socket traffic takes real time, so a
 * test waits for the server to have received a frame before it goes on. Options and session values
 * must be set before Open.
 */
using System.Text.Json;
using Hwatu.Engine.Net;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Network;
using static Tovik.Client.Tests.InGame.ScriptedGameServer;

namespace Tovik.Client.Tests.InGame;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, so these never overlap with other
/// classes that carry this collection name.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class ConnectionFlowTests
{
    /// <summary>
    /// Requests and answers share one number range. The request codes serve both as keys of
    /// server.Replies and as the values compared with server.Received, so a changed code has to
    /// change here too.
    /// </summary>
    private const int Login = 1010, LoginOk = 1011, LoginFail = 1012, MoveLobby = 1015, MoveOk = 1016, MoveFail = 1017;
    private const int CreatePrivate = 1019, JoinPrivate = 1020, JoinOrCreate = 1021, JoinOk = 1022, JoinFail = 1023, Single = 1024;
    private const string Lobby = "ws://127.0.0.1:27021/";

    /// <summary>
    /// Builds a server that answers each step with success or refusal, as the three flags say. All
    /// four match requests get the same answer, so a test learns which one was sent from
    /// server.Received and not from the outcome. Tests that need a silent server call StartAsync
    /// directly and script no replies.
    /// </summary>
    private static async Task<ScriptedGameServer> Server(bool login = true, bool join = true, bool move = true)
    {
        var server = await StartAsync();
        server.Replies[Login] = [Frame(login ? LoginOk : LoginFail)];
        var answer = Frame(join ? JoinOk : JoinFail);
        foreach (var match in new[] { CreatePrivate, JoinPrivate, JoinOrCreate, Single }) server.Replies[match] = [answer];
        // With two dollar signs only doubled braces interpolate, so the single braces stay as JSON
        // and the Lobby address is filled in.
        server.Replies[MoveLobby] = [move ? Frame(MoveOk, $$"""{"destination":"{{Lobby}}"}""") : Frame(MoveFail)];
        return server;
    }

    /// <summary>
    /// A null and an empty room code both create a private room, while a filled one joins that room
    /// and sends no bet. Multiplay ignores the code: with AB12C set it still sends only the bet,
    /// where C5K becomes 5000. Singleplay sends a data value of null.
    /// </summary>
    public static TheoryData<GameRuntimeOptions.EGameMode, string?, int, string> Modes => new()
    {
        { GameRuntimeOptions.EGameMode.Singleplay, null, Single, "null" },
        { GameRuntimeOptions.EGameMode.Private, null, CreatePrivate, """{"betAmount":5000}""" },
        { GameRuntimeOptions.EGameMode.Private, "", CreatePrivate, """{"betAmount":5000}""" },
        { GameRuntimeOptions.EGameMode.Private, "AB12C", JoinPrivate, """{"roomId":"AB12C"}""" },
        { GameRuntimeOptions.EGameMode.Multiplay, "AB12C", JoinOrCreate, """{"betAmount":5000}""" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task The_table_logs_in_with_the_session_and_asks_for_the_match_of_the_chosen_mode(GameRuntimeOptions.EGameMode mode, string? code, int request, string data)
    {
        await using var server = await Server();
        using var table = new ConnectionTable();
        table.Host.Invoke(() =>
        {
            // Session, mode, code and bet go in before Open, because the login and match requests
            // take their content from them.
            IService.GetOrCreateService<UserService>().Session = "session-7";
            GameRuntimeOptions.Instance.GameMode = mode;
            GameRuntimeOptions.Instance.PrivateRoomCode = code;
            GameRuntimeOptions.Instance.BetAmount = GameClient.BetAmount.C5K;
        });
        table.Open(server.Address);
        // Both conditions are needed: the count shows that the match request reached the server,
        // and the result shows how the table took the answer. The extra run afterwards gives an
        // unwanted third request or scene change time to appear.
        table.RunUntil(() => server.Received.Count == 2 && table.Manager!.JoinRoomResult == ConnectionManager.NetworkResponse.None);
        table.RunFor(100);

        Assert.Equal([Login, request], server.Received);
        Assert.Equal("session-7", JsonDocument.Parse(server.Frames[0]).RootElement.GetProperty("data").GetProperty("session").GetString());
        // Raw JSON text is compared, so key order and spacing count as well as the values.
        Assert.Equal(data, JsonDocument.Parse(server.Frames[1]).RootElement.GetProperty("data").GetRawText());
        Assert.Null(table.Manager!.RequestedScene);
        Assert.Equal(ConnectionManager.NetworkResponse.None, table.Manager.LoginResult);
    }

    [Fact]
    public async Task Leaving_asks_for_a_lobby_stores_its_address_closes_the_socket_and_loads_the_lobby()
    {
        await using var server = await Server();
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntil(() => server.Received.Count == 2 && table.Manager!.JoinRoomResult == ConnectionManager.NetworkResponse.None);
        table.Host.Invoke(() =>
        {
            table.Manager!.Exit(0);
            // A second leave, or an expected close, while the move runs starts nothing more.
            table.Manager.Exit(0);
        });
        table.RunUntilLeft();

        // A single MoveLobby in the list shows that the second Exit sent no request of its own.
        Assert.Equal([Login, Single, MoveLobby], server.Received);
        Assert.Equal(InGameScene.LobbyScene, table.ActiveScene);
        Assert.Equal(Lobby, table.Network.LobbyServerURL);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, table.Network.Type);
        Assert.Equal(SocketState.Closed, table.Game.State);
        Assert.DoesNotContain(table.Lines, l => l.Contains("Unexpected disconnect"));
    }

    /// <summary>
    /// The mode 7 row logs in with success and fails only when the match request is chosen, which
    /// is why it alone expects an error line.
    /// </summary>
    public static TheoryData<string, bool, bool, GameRuntimeOptions.EGameMode, string[], NetworkRuntimeOptions.EServerType, string> Failures => new()
    {
        // failure, login ok, match ok, mode, lines expected, server type, scene
        { "login refused", false, true, GameRuntimeOptions.EGameMode.Singleplay, [], NetworkRuntimeOptions.EServerType.Lobby, InGameScene.LobbyScene },
        { "match refused", true, false, GameRuntimeOptions.EGameMode.Singleplay, [], NetworkRuntimeOptions.EServerType.Lobby, InGameScene.LobbyScene },
        { "unknown mode", true, true, (GameRuntimeOptions.EGameMode)7, ["[ERROR] Invalid game mode: 7"], NetworkRuntimeOptions.EServerType.Lobby, InGameScene.LobbyScene },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_start_moves_back_to_a_lobby_through_the_open_socket(string failure, bool login, bool join, GameRuntimeOptions.EGameMode mode,
        string[] lines, NetworkRuntimeOptions.EServerType type, string scene)
    {
        // The failure text only labels the row in the test output; nothing in the scenario depends
        // on it.
        Assert.NotEmpty(failure);
        await using var server = await Server(login, join);
        using var table = new ConnectionTable();
        table.Host.Invoke(() => GameRuntimeOptions.Instance.GameMode = mode);
        table.Open(server.Address);
        table.RunUntilLeft();

        // Only the last request is compared, since what comes before it depends on the step at
        // which the start failed.
        Assert.Equal(MoveLobby, server.Received[^1]);
        Assert.Equal(scene, table.ActiveScene);
        Assert.Equal(type, table.Network.Type);
        Assert.Equal(Lobby, table.Network.LobbyServerURL);
        foreach (var line in lines) Assert.Contains(line, table.Lines);
    }

    [Theory]
    [InlineData(false, "[ERROR] Fail to move lobby")]
    [InlineData(true, "[ERROR] Refused lobby address: not an absolute ws:// or wss:// URI")]
    public async Task A_refused_move_still_closes_the_socket_and_ends_offline_with_no_server(bool badAddress, string line)
    {
        // The refused match makes the table ask for a lobby by itself. With badAddress false the
        // move is answered by MoveFail. With true it is answered by MoveOk, but the next line
        // swaps in a destination that is not a WebSocket address.
        await using var server = await Server(join: false, move: badAddress);
        if (badAddress) server.Replies[MoveLobby] = [Frame(MoveOk, """{"destination":"file:///etc/passwd"}""")];
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntilLeft();

        Assert.Equal(InGameScene.OfflineScene, table.ActiveScene);
        Assert.Equal(NetworkRuntimeOptions.EServerType.None, table.Network.Type);
        // This is the address held before any move is accepted, so the check shows that the
        // rejected destination was not stored.
        Assert.Equal("ws://127.0.0.1:27020/", table.Network.LobbyServerURL);
        Assert.Equal(SocketState.Closed, table.Game.State);
        Assert.Contains(line, table.Lines);
    }

    [Fact]
    public void A_connect_that_fails_goes_back_to_the_lobby_without_a_move_request()
    {
        using var table = new ConnectionTable();
        // The connect is expected to fail on this port, so there is never an open socket to send a
        // move request through. The type therefore stays Lobby, whereas a refused move ends with
        // None and the offline scene.
        table.Open("ws://127.0.0.1:1/");
        table.RunUntilLeft();

        Assert.Equal(InGameScene.LobbyScene, table.ActiveScene);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, table.Network.Type);
        Assert.Contains("[INFO] Socket already closed", table.Lines);
        Assert.DoesNotContain(table.Lines, l => l.Contains("Unexpected disconnect"));
    }

    /// <summary>
    /// The rows test both sides of the limits: 3005 to 3007 count as expected and 3008 does not. Of
    /// the standard codes, 1000 and 1005 are expected, but 1001 and 1006 are not.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1005, true)]
    [InlineData(3005, true)]
    [InlineData(3006, true)]
    [InlineData(3007, true)]
    [InlineData(1001, false)]
    [InlineData(1006, false)]
    [InlineData(3008, false)]
    public void Normal_and_the_servers_own_closes_are_expected(int code, bool expected) =>
        Assert.Equal(expected, ConnectionManager.IsExpectedClose(code));

    /// <summary>
    /// A null scene means that the manager must request no scene by itself and leaves the exit to
    /// the table.
    /// </summary>
    [Theory]
    [InlineData(3007, null)]
    [InlineData(1001, InGameScene.OfflineScene)]
    [InlineData(4000, InGameScene.OfflineScene)]
    public async Task Closes_by_the_server_leave_expected_ones_to_the_table_and_others_go_offline(int code, string? scene)
    {
        await using var server = await Server();
        // The close is tied to the match request, so login has already succeeded when the socket
        // goes down.
        server.CloseAfter[Single] = code;
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntil(() => table.Game.State == SocketState.Closed && server.Received.Count == 2, msPerFrame: 16);
        if (scene is null)
        {
            table.RunFor(200);
            Assert.Null(table.Manager!.RequestedScene);
            Assert.DoesNotContain(table.Lines, l => l.Contains("Unexpected disconnect"));
            // The table's own exit then finds the socket closed and goes to the lobby without a request.
            table.Host.Invoke(() => table.Manager!.Exit(0));
            table.RunUntilLeft();
            Assert.Equal(InGameScene.LobbyScene, table.ActiveScene);
            // Still two requests: with the socket closed, Exit loads the lobby without sending
            // MoveLobby.
            Assert.Equal([Login, Single], server.Received);
            return;
        }
        table.RunUntilLeft();
        Assert.Equal(scene, table.ActiveScene);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, table.Network.Type);
        Assert.Contains($"[ERROR] Unexpected disconnect: {code}({code})", table.Lines);
    }

    /// <summary>
    /// The server has no scripted replies, so the login and the later move request both stay
    /// unanswered. At half time scale a wait counted in game time would last sixty real seconds and
    /// miss the range checked below.
    /// </summary>
    [Fact]
    public async Task Answers_are_awaited_thirty_seconds_of_real_time_then_the_move_fails_too()
    {
        await using var server = await StartAsync();
        using var table = new ConnectionTable();
        table.Host.Invoke(() => table.Host.Time.TimeScale = 0.5f);
        table.Open(server.Address);
        table.RunUntil(() => server.Received.Count == 1);
        var sent = table.Host.Time.RealTimeMs;
        while (table.Host.Time.RealTimeMs < sent + 29_000) table.Host.Step(1, 500);
        // At 29 seconds nothing but the login may have been sent, which rules out a wait that ends
        // early.
        Assert.Equal([Login], server.Received);
        // The limit of 35 seconds ends the loop if the move request never comes, so the test fails
        // at the assertion instead of hanging.
        while (server.Received.Count < 2 && table.Host.Time.RealTimeMs < sent + 35_000)
        {
            table.Host.Step(1, 500);
            // A frame sent in this step travels in real time: let it land before the fake clock moves on (past the
            // deadline, for as long as a loaded machine may need).
            SpinWait.SpinUntil(() => server.Received.Count == 2, table.Host.Time.RealTimeMs < sent + 30_000 ? 250 : 3_000);
        }
        Assert.Equal(MoveLobby, server.Received[1]);
        Assert.InRange(table.Host.Time.RealTimeMs - sent, 30_000, 31_000);
        // The move request starts a wait of its own, and leaving happens only once that has failed
        // as well.
        table.RunUntilLeft();
        Assert.Equal(InGameScene.OfflineScene, table.ActiveScene);
        Assert.Equal(NetworkRuntimeOptions.EServerType.None, table.Network.Type);
        Assert.Contains("[ERROR] Fail to move lobby", table.Lines);
    }

    [Fact]
    public async Task An_answer_in_the_frame_the_wait_runs_out_counts()
    {
        await using var server = await StartAsync();
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntil(() => server.Received.Count == 1);
        // The clock is brought to within 10 ms of the deadline and the answer is handed straight
        // to the socket handler, without network delay. The next step of 100 ms then passes the
        // deadline with the answer already in, so one frame sees both. If expiry won, MoveLobby
        // would be sent in place of Single.
        var deadline = table.Host.Invoke(() => table.Manager!.AnswerDeadlineMs);
        while (table.Host.Time.RealTimeMs < deadline - 10) table.Host.Step(1, 10);
        table.Host.Invoke(() => table.Game.HandleReceived(System.Text.Encoding.UTF8.GetBytes(Frame(LoginOk))));
        table.Host.Step(1, 100);
        table.RunUntil(() => server.Received.Count == 2);
        Assert.Equal([Login, Single], server.Received);
    }

    [Fact]
    public async Task An_unrequested_lobby_answer_changes_nothing_and_spoils_no_later_leave()
    {
        await using var server = await Server();
        // The match answer is followed by a MoveOk and a MoveFail that the client never asked for.
        server.Replies[Single] = [Frame(JoinOk), Frame(MoveOk, """{"destination":"ws://10.0.0.9:1/"}"""), Frame(MoveFail)];
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntil(() => server.Received.Count == 2);
        table.RunFor(200);
        Assert.Equal("ws://127.0.0.1:27020/", table.Network.LobbyServerURL);
        // The real leave must use the scripted MoveLobby reply. Had the earlier MoveFail been
        // kept, this would end in the offline scene.
        table.Host.Invoke(() => table.Manager!.Exit(0));
        table.RunUntilLeft();
        Assert.Equal(InGameScene.LobbyScene, table.ActiveScene);
        Assert.Equal(Lobby, table.Network.LobbyServerURL);
    }

    [Fact]
    public async Task A_socket_already_open_when_the_table_starts_sends_nothing()
    {
        await using var server = await Server();
        using var table = new ConnectionTable();
        var game = table.Game;
        var connect = table.Host.Invoke(() => game.Connect(server.Address));
        // The connect has to be complete before Open, so that the table finds the socket already
        // open when it starts.
        table.RunUntil(() => connect.IsCompleted);
        table.Open(server.Address);
        table.RunFor(300);
        Assert.Empty(server.Received);
        Assert.Null(table.Manager!.RequestedScene);
    }

    [Fact]
    public async Task A_table_left_while_it_waits_sends_nothing_more_and_loads_no_scene()
    {
        await using var server = await StartAsync();
        using var table = new ConnectionTable();
        table.Open(server.Address);
        table.RunUntil(() => server.Received.Count == 1);
        // The scene changes while the login answer is still outstanding, so a pending wait belongs
        // to a table that is gone.
        table.Host.LoadScene("Elsewhere");
        // Eighty steps of 500 ms cover 40 seconds, well past the thirty second wait, so a wait
        // that survived the scene change would show up as a MoveLobby request. The short sleep
        // gives real socket traffic time to arrive.
        for (var i = 0; i < 80; i++)
        {
            Thread.Sleep(1);
            table.Host.Step(1, 500);
        }
        Assert.Equal([Login], server.Received);
        Assert.Equal("Elsewhere", table.ActiveScene);
        Assert.Null(table.Manager!.RequestedScene);
        // Loading another scene does not close the socket.
        Assert.Equal(SocketState.Open, table.Game.State);
        Assert.DoesNotContain(table.Lines, l => l.StartsWith("[ERROR]"));
    }
}
