/*
 * Checks where players end up: which table a stake request leads to, which game server the lobby
 * names, and whether a ping comes back unchanged. The routing test runs two game servers and
 * relies on GameUrls and TableHosts having the same order. Players log in before they ask for a
 * table, so slow logins do not eat into the matching wait.
 */
namespace Hwatu.Servers.Tests.Realtime;

public sealed class MatchAndRoutingTests
{
    [Fact]
    public async Task Players_asking_for_one_stake_share_a_table_and_bots_fill_the_rest_after_the_wait()
    {
        // The wait must outlast the second player's request on a busy machine, or the second gets a table of its own.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { BotFillWait = TimeSpan.FromSeconds(2) });
        var (first, firstId) = await host.GameLoginAsync("first");
        var (second, secondId) = await host.GameLoginAsync("second");
        var (other, _) = await host.GameLoginAsync("other");
        await first.SendAsync(1021, new { betAmount = 5000 });
        await first.NextAsync(1022);
        await second.SendAsync(1021, new { betAmount = 5000 });
        await second.NextAsync(1022);
        await other.SendAsync(1021, new { betAmount = 3000 });
        await other.NextAsync(1022);

        var tables = host.Host.TableHosts[0].Tables;
        // Three players make two tables: the two who asked for 5000 share one, and the request for
        // 3000 opens another.
        Assert.Equal(2, tables.Count);
        var shared = tables.Single(t => t.Stake == 5000);
        var p1 = new ScriptedPlayer(first, firstId.ToString());
        // Both players are driven at the same time below, because each answers only what arrives
        // on its own socket.
        var p2 = new ScriptedPlayer(second, secondId.ToString());
        // The game starts by itself once the third seat holds a bot.
        await Task.WhenAll(
            p1.PlayUntilAsync(f => p1.IsRpc(f, "game", 1)),
            p2.PlayUntilAsync(f => p2.IsRpc(f, "game", 1)));
        // The seats are read from the first player's mirror, so this also shows that a player sees
        // the ids of the others at the table.
        var seated = p1.Mirror.Entities.Values.Where(e => e.Type == "playerSlot").Select(e => e.Str("userId")).ToList();
        Assert.Contains(firstId.ToString(), seated);
        Assert.Contains(secondId.ToString(), seated);
        Assert.Single(seated, id => id!.StartsWith("bot-", StringComparison.Ordinal));
        Assert.Equal(5000, p1.Mirror.Game!.Props["betAmount"]!.GetValue<long>());
        // A matched table has game type 0, while a private room shows 1.
        Assert.Equal(0, p1.Mirror.Game!.Props["gameType"]!.GetValue<int>());

        await first.DisposeAsync();
        await second.DisposeAsync();
        await other.DisposeAsync();
    }

    [Fact]
    public async Task The_lobby_hands_out_the_least_busy_game_server_and_the_one_holding_a_checked_room()
    {
        // Port 0 lets the system pick a free port for each server, so the real addresses must be
        // read from GameUrls. The long prompt timeout keeps the idle master's room from moving on
        // during the test.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { GamePorts = [0, 0], PromptTimeout = TimeSpan.FromSeconds(30) });
        var urls = host.Host.GameUrls;
        Assert.Equal(2, urls.Count);
        Assert.NotEqual(urls[0], urls[1]);

        // A private room on the second server.
        long masterId = host.Store.AddMember("m", "master", 100_000);
        // The master goes straight to the second server without asking the lobby, which makes that
        // server the busier one.
        await using var master = await ScriptedClient.ConnectAsync(urls[1]);
        await master.SendAsync(1010, new { session = host.Store.CreateSession(masterId) });
        await master.NextAsync(1011);
        await master.SendAsync(1019, new { betAmount = 1000 });
        await master.NextAsync(1022);
        string code = host.Host.TableHosts[1].Tables.Single().Code;

        long guestId = host.Store.AddMember("g", "guest", 100_000);
        await using var lobby = await ScriptedClient.ConnectAsync(host.Host.LobbyUrl);
        await lobby.SendAsync(1000, new { session = host.Store.CreateSession(guestId) });
        await lobby.NextAsync(1011);
        await lobby.SendAsync("{\"type\":1015,\"data\":null}");
        // The first server has no table and the second has one, so an ordinary request leads to
        // the first.
        Assert.Equal(urls[0].ToString(), (await lobby.NextAsync(1016)).Str("destination"));
        await lobby.SendAsync(1020, new { roomId = code });
        await lobby.NextAsync(1021);
        // The same request now gets another answer: the successful room check on this socket
        // outweighs the load, which still favours the first server.
        await lobby.SendAsync("{\"type\":1015,\"data\":null}");
        Assert.Equal(urls[1].ToString(), (await lobby.NextAsync(1016)).Str("destination"));

        // The first server does not hold the room: joining there is refused.
        await using var wrong = await ScriptedClient.ConnectAsync(urls[0]);
        // The guest logs in here with a second session while the lobby connection stays open.
        await wrong.SendAsync(1010, new { session = host.Store.CreateSession(guestId) });
        await wrong.NextAsync(1011);
        await wrong.SendAsync(1020, new { roomId = code });
        await wrong.NextAsync(1023);
    }

    [Fact]
    public async Task A_ping_is_answered_with_its_own_time()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (client, _) = await host.GameLoginAsync("pinger");
        await client.SendAsync("{\"type\":1002,\"data\":{\"time\":638712345678901234}}");
        var pong = await client.NextAsync(1003);
        // The time is far above 2^53, so passing it through a double would change its last digits.
        // Comparing the whole text catches that, and also fixes the field order and spacing.
        Assert.Equal("{\"type\":1003,\"data\":{\"time\":638712345678901234}}", pong.Text);
        await client.DisposeAsync();
    }
}
