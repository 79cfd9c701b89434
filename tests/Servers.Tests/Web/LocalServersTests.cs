/*
 * Starts the local servers inside the test process and checks their life from outside: what a
 * restart keeps, how an operator token becomes a game session, how fast they stop and how a start
 * fails. Two further tests need no server and cover the choice of data folder and the reading of
 * settings. No state is shared; each server test builds its own options or fixture and takes ports
 * from WithFreePorts or the fixture. Servers that have started must be disposed before their data
 * folder is deleted.
 */
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Tests.Web;

public sealed class LocalServersTests
{
    [Fact]
    public async Task A_store_in_the_data_folder_outlives_a_restart_and_is_seeded_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"hwatu-data-{Guid.NewGuid():N}");
        // Both runs use this one value, and so the same folder and the same ports. The second
        // start therefore also needs the first to have let go of its ports when it was disposed.
        var options = new LocalServersOptions
        {
            DataFolder = folder,
            DemoMember = new DemoMemberSettings("me@x.test", "Mine#1234", "나"),
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.ClearProviders(),
        }.WithFreePorts();
        try
        {
            await using (var first = await LocalServers.StartAsync(options))
            {
                Assert.Equal("127.0.0.1", first.OperatorApiAddress.Host);
                Assert.NotEqual(first.OperatorApiAddress.Port, first.GameApiAddress.Port);
                Assert.Equal($"http://127.0.0.1:{first.OperatorApiAddress.Port}", first.OperatorApiUrl);
                Assert.Equal($"http://127.0.0.1:{first.GameApiAddress.Port}", first.GameApiUrl);
                var me = first.MemberStore.FindAccountByEmail("me@x.test")!;
                Assert.True(PasswordHasher.Verify("Mine#1234", me.PasswordHash));
                // Marks the stored data. A second start that made a new store or seeded again
                // would show the nickname from the settings instead of this one.
                first.MemberStore.ChangeNickname(me.MemberId, "바뀐이름");
            }
            Assert.True(File.Exists(Path.Combine(folder, LocalServers.StoreFileName)));
            await using (var second = await LocalServers.StartAsync(options))
            {
                Assert.Equal("바뀐이름", second.MemberStore.FindAccountByEmail("me@x.test")!.Nickname);
            }
        }
        finally
        {
            // Pooled connections can keep the store file open after the servers are gone, and on
            // Windows an open file would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_entry_server_turns_an_operator_token_into_a_session_the_game_web_api_accepts()
    {
        // A fixture held in a local variable is not managed by xUnit, so the test has to
        // initialize and dispose it itself.
        var web = new WebFixture();
        await web.InitializeAsync();
        try
        {
            var token = await web.Login();
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            // One limit of ten seconds covers connecting, sending and receiving together, so a
            // server that never answers fails the test instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(web.Servers.EntryAddress, timeout.Token);
            // The token from the operator's HTTP login goes out in a message of type 1010. The
            // answer, type 1011, carries the session that the game web API is then called with.
            var login = System.Text.Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":{\"token\":\"" + token + "\"}}");
            await socket.SendAsync(login, System.Net.WebSockets.WebSocketMessageType.Text, true, timeout.Token);
            var buffer = new byte[4096];
            // A single receive is enough only while the answer is the first message and fits into
            // 4096 bytes. Just the received bytes are parsed, because the zeros left in the buffer
            // are not valid JSON.
            var received = await socket.ReceiveAsync(buffer, timeout.Token);
            var answer = System.Text.Json.JsonDocument.Parse(buffer.AsMemory(0, received.Count)).RootElement;

            Assert.Equal(1011, answer.GetProperty("type").GetInt32());
            var session = answer.GetProperty("data").GetProperty("session").GetString();
            var profile = await web.Get(web.Game("/api/v1/user"), session);
            Assert.Equal(System.Net.HttpStatusCode.OK, profile.Status);
            // The name shows whose session it is, which the status alone would not.
            Assert.Equal("데모", profile.Json.GetProperty("displayName").GetString());
            Assert.Equal("127.0.0.1", web.Servers.EntryAddress.Host);
        }
        finally
        {
            await web.DisposeAsync();
        }
    }

    /// <summary>
    /// A peer that sent only part of a request holds it open; the program stops its servers when it closes, and must
    /// be gone within a second of a signal, so no server waits out the host's graceful 30 s (or its own 5 s) for it.
    /// </summary>
    [Theory]
    [InlineData("operator")]
    [InlineData("game-api")]
    [InlineData("entry")]
    [InlineData("game")]
    public async Task A_half_sent_request_does_not_hold_the_servers_stop(string server)
    {
        var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.ClearProviders(),
        }.WithFreePorts());
        // The "game" row is served by the last arm, which takes the first of the game addresses.
        var port = server switch
        {
            "operator" => servers.OperatorApiAddress.Port,
            "game-api" => servers.GameApiAddress.Port,
            "entry" => servers.EntryAddress.Port,
            _ => servers.GameAddresses[0].Port,
        };
        using var peer = new System.Net.Sockets.TcpClient();
        await peer.ConnectAsync(System.Net.IPAddress.Loopback, port);
        // The blank line that ends the HTTP headers is left out on purpose, so the server goes on
        // waiting for the rest of the request.
        await peer.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\n"));
        // Gives the server time to accept the connection and read the partial request. Without the
        // pause the stop could begin before anything is held open.
        await Task.Delay(200);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The peer stays connected until the method ends, so the servers have to drop the
        // connection from their side. Only the stop is timed, not the start or the pause.
        await servers.DisposeAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the servers took {clock.ElapsedMilliseconds} ms to stop");
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_cleanly()
    {
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started. The listener keeps it until the test ends.
        using var blocker = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        blocker.Start();
        var port = ((System.Net.IPEndPoint)blocker.LocalEndpoint).Port;
        // The occupied port is set after WithFreePorts so that it is the one that stands. The
        // other ports are free, which leaves GameApiPort as the cause of the failure.
        var options = new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.ClearProviders(),
        }.WithFreePorts() with { GameApiPort = port };

        await Assert.ThrowsAnyAsync<IOException>(() => LocalServers.StartAsync(options));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME counts, with "hwatu" added to it. An empty, relative or unset
    /// value falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/u", "/data/hwatu")]
    [InlineData("", "/home/u", "/home/u/.local/share/hwatu")]
    [InlineData("relative/path", "/home/u", "/home/u/.local/share/hwatu")]
    [InlineData(null, "/home/u", "/home/u/.local/share/hwatu")]
    public void The_data_folder_follows_the_xdg_rules(string? dataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = home };
        // The variables are passed in as a lookup function, so the process environment is neither
        // read nor changed here. A name missing from the dictionary gives null, like an unset
        // variable.
        Assert.Equal(expected, DataFolder.Resolve(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void Settings_override_the_demo_member_and_ports_and_keep_the_rest()
    {
        // The colon separates section and key. Values arrive as text, so "28050" has to come out
        // as the number 28050, and the keys left out must keep their defaults.
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Demo:Password"] = "Other#999",
            ["Ports:OperatorApi"] = "28050",
        }).Build();

        var options = LocalServersSettings.Read(settings);

        Assert.Equal("Other#999", options.DemoMember.Password);
        Assert.Equal(DemoMemberSettings.DefaultEmail, options.DemoMember.Email);
        Assert.Equal(28050, options.OperatorApiPort);
        Assert.Equal(LocalServersOptions.DefaultGameApiPort, options.GameApiPort);
        Assert.Equal(DemoMemberSettings.DefaultPassword, LocalServersSettings.Read(new ConfigurationBuilder().Build()).DemoMember.Password);
    }
}
