/*
 * Sends the servers malformed, early, repeated and excessive frames over real sockets and checks
 * what each costs the sender. A bad frame is only logged and dropped, a refused request gets an
 * answer, and a flood closes the socket. Most cases follow the bad input with something that must
 * still work, such as a login or a whole round at another table. Each test starts its own host, so
 * table counts and log lines come from that test alone.
 */
using System.Net.WebSockets;
using System.Text;

namespace Hwatu.Servers.Tests.Realtime;

public sealed class BadInputTests
{
    /// <summary>
    /// Each row holds a name, the raw frame and a piece of the expected log line. The oversize row
    /// carries 70 * 1024 = 71,680 filler characters, which puts it past the 65,536 bytes named in
    /// its log text.
    /// </summary>
    public static TheoryData<string, byte[], string> DroppedFrames => new()
    {
        { "not json", Encoding.UTF8.GetBytes("hello"), "malformed frame" },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":{\"session\":\"a\\ud800\"}}"), "malformed frame" },
        { "not an object", Encoding.UTF8.GetBytes("[1,2]"), "malformed frame" },
        { "invalid utf-8", [0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D], "malformed frame" },
        { "unknown number", Encoding.UTF8.GetBytes("{\"type\":4242,\"data\":null}"), "Unexpected message type: 4242" },
        { "ping without a time", Encoding.UTF8.GetBytes("{\"type\":1002,\"data\":{\"time\":\"soon\"}}"), "ping without a time" },
        { "login with null data", Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":null}"), "login without a data object" },
        { "command before a table", Encoding.UTF8.GetBytes("{\"type\":2005,\"data\":{\"entity\":\"1\",\"cmd\":1,\"args\":[]}}"), "command outside a table" },
        { "oversize", Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":{\"session\":\"" + new string('x', 70 * 1024) + "\"}}"), "over 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(DroppedFrames))]
    public async Task Bad_frames_are_logged_and_dropped_and_the_socket_goes_on(string name, byte[] frame, string logged)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        long id = host.Store.AddMember("t", name, 10_000);
        await using var client = await ScriptedClient.ConnectAsync(host.GameUrl);
        // Text frames must hold UTF-8 at the WebSocket layer, so other bytes can only come as a binary frame.
        await client.SendBytesAsync(frame, name == "invalid utf-8" ? WebSocketMessageType.Binary : WebSocketMessageType.Text);
        // A valid login right behind the bad frame shows that the socket still works.
        await client.SendAsync(1010, new { session = host.Store.CreateSession(id) });
        // The answer to the good frame is the first thing the server says.
        var first = await client.NextAsync(_ => true);
        // The match accepts any frame, so an error reply to the bad frame would be taken first and
        // fail here.
        Assert.Equal(1011, first.Type);
        Assert.True(host.Log.Contains(logged), $"no log line with \"{logged}\"");
    }

    [Fact]
    public async Task A_binary_frame_is_read_as_utf8_text()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var entry = await ScriptedClient.ConnectAsync(host.Host.EntryUrl);
        // The 1012 refusal of the unknown token proves that the payload was parsed. A dropped
        // frame would leave the wait below to time out.
        await entry.SendBytesAsync(Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":{\"token\":\"nobody\"}}"), WebSocketMessageType.Binary);
        await entry.NextAsync(1012);
    }

    [Fact]
    public async Task A_flood_closes_the_socket_with_a_policy_code_and_the_table_goes_on()
    {
        // The loop below sends up to 200 frames against this limit of 50 a second, so it has to
        // send them quickly to pass the limit.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { Limits = new(MaxFramesPerSecond: 50) });
        var (client, _) = await host.GameLoginAsync("flooder");
        var (calm, calmId) = await host.GameLoginAsync("calm");
        // The calm player has a table before the flood starts, so the round played at the end runs
        // on a table that lived through it.
        await calm.SendAsync("{\"type\":1024,\"data\":null}");
        await calm.NextAsync(1022);

        for (int i = 0; i < 200 && !client.IsClosed; i++)
        {
            try
            {
                await client.SendAsync("{\"type\":4242,\"data\":null}");
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
            {
                // The server may close while a send is under way, so a failed send is an expected
                // end of the flood. The close code is checked after the loop.
                break;
            }
        }
        Assert.Equal((int)WebSocketCloseStatus.PolicyViolation, await client.WaitClosedAsync());
        Assert.True(host.Log.Contains("frames a second; closing"));

        var player = new ScriptedPlayer(calm, calmId.ToString());
        await player.PlayRoundAsync(TimeSpan.FromSeconds(20));
        await client.DisposeAsync();
        await calm.DisposeAsync();
    }

    [Fact]
    public async Task A_second_match_request_is_refused_and_opens_nothing()
    {
        // Nobody answers prompts in this test, so the long timeout keeps the first table waiting
        // while the second request is made.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { PromptTimeout = TimeSpan.FromSeconds(30) });
        var (client, _) = await host.GameLoginAsync("greedy");
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1022);
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1023);
        // The count is taken after the refusal has arrived, so a table opened by the second
        // request would show up here.
        Assert.Single(host.Host.TableHosts[0].Tables);
        await client.DisposeAsync();
    }

    [Theory]
    [InlineData("{\"type\":1021,\"data\":{\"betAmount\":1000}}")]
    [InlineData("{\"type\":1024,\"data\":null}")]
    [InlineData("{\"type\":1020,\"data\":{\"roomId\":\"12345\"}}")]
    public async Task A_match_request_before_the_login_is_refused(string request)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var client = await ScriptedClient.ConnectAsync(host.GameUrl);
        await client.SendAsync(request);
        // Each kind of request must get the 1023 refusal, and the empty table list then shows that
        // nothing was opened on the side.
        await client.NextAsync(1023);
        Assert.Empty(host.Host.TableHosts[0].Tables);
    }
}
