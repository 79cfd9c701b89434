using System.Text.Json.Nodes;

namespace Hwatu.Servers.Tests.Realtime;

public sealed class FullVisitTests
{
    [Fact]
    public async Task A_member_goes_from_the_entry_to_a_single_play_round_and_back_to_the_lobby()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        long memberId = host.Store.AddMember("member-token", "플레이어", 500_000);

        // Entry: token → session, then a lobby address.
        string session;
        Uri lobbyUrl;
        await using (var entry = await ScriptedClient.ConnectAsync(host.Host.EntryUrl))
        {
            await entry.SendAsync("{\"type\":1010,\"data\":{\"token\":\"member-token\"}}");
            var login = await entry.NextAsync(1011);
            Assert.True(login.Data!["isFirstLogin"]!.GetValue<bool>());
            session = login.Str("session")!;
            Assert.Matches("^[0-9a-f]{32}$", session);
            await entry.SendAsync("{\"type\":1015,\"data\":null}");
            lobbyUrl = new Uri((await entry.NextAsync(1016)).Str("destination")!);
            Assert.Equal(host.Host.LobbyUrl, lobbyUrl);
        }

        // Lobby: session login, then a game server address.
        Uri gameUrl;
        await using (var lobby = await ScriptedClient.ConnectAsync(lobbyUrl))
        {
            await lobby.SendAsync(1000, new { session });
            await lobby.NextAsync(1011);
            await lobby.SendAsync("{\"type\":1015,\"data\":null}");
            gameUrl = new Uri((await lobby.NextAsync(1016)).Str("destination")!);
            Assert.Equal(host.GameUrl, gameUrl);
        }

        // Game: login, single play, the whole round, then back to the lobby.
        await using var game = await ScriptedClient.ConnectAsync(gameUrl);
        await game.SendAsync(1010, new { session });
        await game.NextAsync(1011);
        await game.SendAsync("{\"type\":1024,\"data\":null}");
        await game.NextAsync(1022);

        var player = new ScriptedPlayer(game, memberId.ToString());
        var result = await player.PlayRoundAsync(TimeSpan.FromSeconds(20));
        var lines = result.Data!["args"]![0]!.AsArray();
        Assert.Equal(3, lines.Count);
        Assert.Empty(player.Violations);
        Assert.True(player.PromptsAnswered > 0);

        // The seats' chips follow the result.
        var ownSlot = player.Mirror.OwnSlot!.Id;
        await player.PlayUntilAsync(f => f.Type == 2006 && f.Str("entity") == ownSlot && f.Str("property") == "chips");
        AssertStreamOrder(player, game.Frames);

        await game.SendAsync("{\"type\":1015,\"data\":null}");
        var back = await game.NextAsync(1016);
        Assert.Equal(lobbyUrl.ToString(), back.Str("destination"));
        Assert.DoesNotContain(game.Frames, f => f.Type == 1003);

        // Once its only player has gone the table closes and leaves the server.
        await game.CloseAsync();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (host.Host.TableHosts[0].TableCount > 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(0, host.Host.TableHosts[0].TableCount);

        // The round was settled in the store, and the seat showed the stored balance.
        Assert.Equal(1, host.Store.SettlementCount);
        var own = player.Mirror.OwnSlot!;
        Assert.Equal(host.Store.GetMember(memberId)!.Chips, own.Props["chips"]!.GetValue<long>());

        // The bots play for the house: the member's result against them is paid or taken in full.
        var ownChange = lines.Single(l => l!["slotNetId"]!.GetValue<string>() == ownSlot)!["chipChange"]!.GetValue<long>();
        var botsChange = lines.Where(l => l!["slotNetId"]!.GetValue<string>() != ownSlot).Sum(l => l!["chipChange"]!.GetValue<long>());
        Assert.Equal(botsChange, host.Store.HouseDeltas.Single());
        Assert.Equal(500_000 + ownChange, host.Store.GetMember(memberId)!.Chips);
        Assert.Equal(0, ownChange + botsChange);
    }

    /// <summary>The orderings the client depends on, checked over the frames of one visit.</summary>
    private static void AssertStreamOrder(ScriptedPlayer player, IReadOnlyList<Received> frames)
    {
        var types = frames.Select(f => f.Type).ToList();
        int join = types.IndexOf(1022), start = types.IndexOf(2010), end = types.IndexOf(2012);
        Assert.True(join >= 0 && join < start && start < end, "1022, then 2010, then 2012");
        Assert.Equal(1, types.Count(t => t == 2010));
        Assert.DoesNotContain(frames.Skip(start).Take(end - start), f => f.Type == 2001);

        // Initial sync: every stack before the game and the seats.
        var initial = frames.Skip(start + 1).Take(end - start - 1).Select(f => f.Data!["type"]!.GetValue<string>()).ToList();
        int lastStack = initial.LastIndexOf("stack");
        Assert.True(lastStack < initial.IndexOf("game") && lastStack < initial.IndexOf("playerSlot"));
        Assert.Equal(1, initial.Count(t => t == "game"));
        Assert.Equal(3, initial.Count(t => t == "playerSlot"));
        foreach (var selection in new[] { "firstSelection", "goSelection", "shakeSelection", "ambiguousSelection", "animal2junkSelection", "useCardSelection" })
            Assert.Contains(selection, initial);

        // Every spawned card arrives face down.
        Assert.All(frames.Where(f => f.Type == 2001 && f.Data!["type"]!.GetValue<string>() == "card"),
            f => Assert.Equal(0, f.Data!["data"]!["index"]!.GetValue<int>()));

        // The start-button inputs change after the spawn, as the client needs a callback.
        var game = player.Mirror.Game!;
        Assert.Contains(frames.Skip(end), f => f.Type == 2006 && f.Str("entity") == game.Id && f.Str("property") == "masterClient");
        Assert.Contains(frames.Skip(end), f => f.Type == 2006 && f.Str("entity") == game.Id && f.Str("property") == "canStartGame");

        // PostRound before the round result.
        int postRound = frames.ToList().FindIndex(f => f.Type == 2006 && f.Str("entity") == game.Id && f.Str("property") == "gameState" && f.Data!["value"]!.GetValue<int>() == 3);
        int endRound = frames.ToList().FindIndex(f => f.Type == 2004 && f.Str("entity") == game.Id && f.Data!["rpc"]!.GetValue<int>() == 3);
        Assert.True(postRound >= 0 && postRound < endRound);

        // Network ids stay unique: the mirror throws on a duplicate, and ids are never reused.
        var spawned = frames.Where(f => f.Type is 2001 or 2011).Select(f => f.Str("entity")).ToList();
        Assert.Equal(spawned.Count, spawned.Distinct().Count());
        Assert.All(frames.Where(f => f.Type == 2004), f => Assert.IsType<JsonArray>(f.Data!["args"]));
    }
}
