/*
 * Drives the entry, lobby and game servers with scripted WebSocket clients and checks the message
 * types that come back. Each test starts its own host and prepares members or sessions directly in
 * that host's store. A token is exchanged for a session at the entry server with 1010, and a
 * session logs in at the lobby with 1000; both are answered by 1011 or refused by 1012. After a
 * login, 1015 yields the next server's address in 1016, and before one it yields 1017. Room codes
 * are checked at the lobby with 1020.
 */
namespace Hwatu.Servers.Tests.Realtime;

public sealed class EntryAndLobbyTests
{
    [Fact]
    public async Task Entry_turns_a_token_into_a_fresh_session_and_flags_only_the_first_login()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        long id = host.Store.AddMember("tok", "kim", 10_000);
        var sessions = new List<string>();
        // Each round opens a new connection and closes it at the end, so the second answer can
        // differ only through what the first login left in the store.
        foreach (bool expectedFirst in new[] { true, false })
        {
            await using var entry = await ScriptedClient.ConnectAsync(host.Host.EntryUrl);
            await entry.SendAsync(1010, new { token = "tok" });
            var answer = await entry.NextAsync(1011);
            Assert.Equal(expectedFirst, answer.Data!["isFirstLogin"]!.GetValue<bool>());
            sessions.Add(answer.Str("session")!);
        }
        Assert.NotEqual(sessions[0], sessions[1]);
        // Both sessions must still lead to the member, so a second login does not cancel the first
        // one's session.
        Assert.All(sessions, s => Assert.Equal(id, host.Store.FindMemberBySession(s)!.MemberId));
        // The ordinary word "token" contains "tok" too, so a log line using that word in lower
        // case would fail this check.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(sessions[0], StringComparison.Ordinal) || l.Contains("tok", StringComparison.Ordinal));
    }

    /// <summary>
    /// An unknown, an empty and a missing token are all answered alike. The connection stays open
    /// after the refusal, since the 1015 that follows still gets its 1017.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1010,\"data\":{\"token\":\"unknown\"}}")]
    [InlineData("{\"type\":1010,\"data\":{\"token\":\"\"}}")]
    [InlineData("{\"type\":1010,\"data\":{}}")]
    public async Task Entry_refuses_an_unknown_token_and_gives_no_lobby_before_a_login(string login)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var entry = await ScriptedClient.ConnectAsync(host.Host.EntryUrl);
        await entry.SendAsync(login);
        await entry.NextAsync(1012);
        await entry.SendAsync("{\"type\":1015,\"data\":null}");
        await entry.NextAsync(1017);
    }

    [Fact]
    public async Task A_login_the_store_cannot_save_is_answered_with_a_refusal_and_the_store_close()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        host.Store.AddMember("tok", "kim", 10_000);
        // Writing is turned off only after the member is added, so the token is known and the
        // login fails at saving.
        host.Store.Writable = false;
        await using var entry = await ScriptedClient.ConnectAsync(host.Host.EntryUrl);
        await entry.SendAsync(1010, new { token = "tok" });

        await entry.NextAsync(1012);
        Assert.Equal(3008, await entry.WaitClosedAsync());
        // Exactly one log line may report the refusal, and it must carry the underlying cause.
        Assert.Single(host.Log.Lines, l => l.Contains("message 1010 refused") && l.Contains("No space left on device"));

        // The same member, once the store takes writes again, logs in.
        host.Store.Writable = true;
        // A new connection is needed because the server closed the first one with 3008.
        await using var again = await ScriptedClient.ConnectAsync(host.Host.EntryUrl);
        await again.SendAsync(1010, new { token = "tok" });
        await again.NextAsync(1011);
    }

    [Fact]
    public async Task Lobby_logs_in_repeatedly_and_answers_room_checks_and_game_requests()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        long id = host.Store.AddMember("tok", "lee", 10_000);
        // The session is made directly in the store, so this test does not depend on the entry
        // server.
        var session = host.Store.CreateSession(id);
        await using var lobby = await ScriptedClient.ConnectAsync(host.Host.LobbyUrl);

        // Before a login nothing is handed out.
        await lobby.SendAsync("{\"type\":1015,\"data\":null}");
        await lobby.NextAsync(1017);
        await lobby.SendAsync(1000, new { session = "bogus" });
        await lobby.NextAsync(1012);
        // The refused session did not end the connection. A second login on it is answered by 1011
        // again, not treated as an error.
        await lobby.SendAsync(1000, new { session });
        await lobby.NextAsync(1011);
        await lobby.SendAsync(1000, new { session });
        await lobby.NextAsync(1011);

        await lobby.SendAsync(1020, new { roomId = "00000" });
        await lobby.NextAsync(1022);
        // The game server's address is given although the room check just failed, so the two
        // requests are independent.
        await lobby.SendAsync("{\"type\":1015,\"data\":null}");
        Assert.Equal(host.GameUrl.ToString(), (await lobby.NextAsync(1016)).Str("destination"));
    }

    [Fact]
    public async Task A_private_room_code_is_joinable_at_the_lobby_while_a_seat_is_free()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (master, _) = await host.GameLoginAsync("master");
        // At the game server 1022 follows a successful request to create or join a room, while at
        // the lobby the same number means the room cannot be joined. The bet of 0 sent here shows
        // up as 1000 in the game's properties below.
        await master.SendAsync(1019, new { betAmount = 0 });
        await master.NextAsync(1022);
        var player = new ScriptedPlayer(master, "");
        // The room code is read from the player's mirror of the game, so the player has to run
        // until frame 2012 before the mirror is used.
        await player.PlayUntilAsync(f => f.Type == 2012);
        var game = player.Mirror.Game!;
        string code = game.Str("roomId")!;
        // The code is kept as text, since a number would lose leading zeros.
        Assert.Matches("^[0-9]{5}$", code);
        Assert.Equal(1000, game.Props["betAmount"]!.GetValue<long>());
        Assert.Equal(1, game.Props["gameType"]!.GetValue<int>());

        long guest = host.Store.AddMember("g", "guest", 10_000);
        await using var lobby = await ScriptedClient.ConnectAsync(host.Host.LobbyUrl);
        await lobby.SendAsync(1000, new { session = host.Store.CreateSession(guest) });
        await lobby.NextAsync(1011);
        // The lobby's yes reserves nothing: the guest takes no seat, and two other players still
        // get in afterwards.
        await lobby.SendAsync(1020, new { roomId = code });
        await lobby.NextAsync(1021);
        await lobby.SendAsync("{\"type\":1015,\"data\":null}");
        Assert.Equal(host.GameUrl.ToString(), (await lobby.NextAsync(1016)).Str("destination"));

        // Once the room is full it is no longer joinable.
        var (second, _) = await host.GameLoginAsync("second");
        await second.SendAsync(1020, new { roomId = code });
        await second.NextAsync(1022);
        var (third, _) = await host.GameLoginAsync("third");
        await third.SendAsync(1020, new { roomId = code });
        await third.NextAsync(1022);
        // With the master, the second and the third player the room's three seats are taken, so
        // the code that was answered by 1021 on this connection now gets 1022.
        await lobby.SendAsync(1020, new { roomId = code });
        await lobby.NextAsync(1022);
        // The players are disposed by hand at the end, so all three are still connected when the
        // lobby is asked for the last time.
        await master.DisposeAsync();
        await second.DisposeAsync();
        await third.DisposeAsync();
    }
}
