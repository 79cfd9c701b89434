/*
 * Checks what a table refuses, how it carries on without a player, and which code closes a socket,
 * using scripted clients against a test host. Most tests log in, open a single-play table with
 * message 1024 or a shared room through PrivateRoomAsync, and let a ScriptedPlayer answer the
 * prompts. They then compare the frames received with the host's log and its in-memory store.
 * Where timing matters, a test steers it with host options, the BeforeReact hook or the store's
 * FailSettlement hook.
 */
namespace Hwatu.Servers.Tests.Realtime;

public sealed class TableRulesTests
{
    /// <summary>
    /// Seats two humans in one room and returns before the round starts; callers wait for
    /// canStartGame and then send command 1 on the game entity. Both players are read up to 2012,
    /// the end of the initial sync, so their mirrors already hold the game and their own seats.
    /// </summary>
    private static async Task<(ScriptedPlayer Master, ScriptedPlayer Guest, RealtimeTestHost Host)> PrivateRoomAsync(RealtimeTestHost host)
    {
        var (masterClient, masterId) = await host.GameLoginAsync("master");
        await masterClient.SendAsync(1019, new { betAmount = 1000 });
        await masterClient.NextAsync(1022);
        var master = new ScriptedPlayer(masterClient, masterId.ToString());
        await master.PlayUntilAsync(f => f.Type == 2012);
        var (guestClient, guestId) = await host.GameLoginAsync("guest");
        // The room id is known only from the master's mirror, so the master has to be synced
        // before the guest can join.
        await guestClient.SendAsync(1020, new { roomId = master.Mirror.Game!.Str("roomId") });
        await guestClient.NextAsync(1022);
        var guest = new ScriptedPlayer(guestClient, guestId.ToString());
        await guest.PlayUntilAsync(f => f.Type == 2012);
        return (master, guest, host);
    }

    /// <summary>
    /// Sends four bad commands in one game: a start by the guest, a command on an unknown entity, a
    /// guest's card during the master's turn, and a guest's card offered by the master. Each must
    /// leave a refusal in the log while the round still ends normally for both.
    /// </summary>
    [Fact]
    public async Task Commands_from_the_wrong_seat_or_with_a_card_not_on_offer_change_nothing()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (master, guest, _) = await PrivateRoomAsync(host);
        var game = master.Mirror.Game!.Id;

        // Only the master starts, and only once the room can start.
        await guest.Client.CommandAsync(game, 1);
        await guest.Client.CommandAsync("no-such-entity", 1);
        await master.PlayUntilAsync(f => f.Type == 2006 && f.Str("property") == "canStartGame" && f.Data!["value"]!.GetValue<bool>());

        string? strayCard = null;
        bool turnEndedSinceStray = false, masterStrayed = false;
        var violations = new List<string>();
        string useCard = master.Mirror.Of("useCardSelection").Id;
        // Read once: the master's mirror changes on the master's own task while the guest reacts on its own.
        string masterSlot = master.Mirror.OwnSlot!.Id;
        int guestSeat = guest.Mirror.OwnSlot!.Props["index"]!.GetValue<int>();
        // The guest plays a card of its own hand during the master's turn.
        guest.BeforeReact = async f =>
        {
            // Marks the end of the window in which the stray card must stay put. Afterwards the
            // guest may rightly play that same card, so its moves are no longer violations.
            if (guest.IsRpc(f, "useCardSelection", 2)) turnEndedSinceStray = true;
            if (strayCard is null && guest.IsRpc(f, "useCardSelection", 1) && f.Data!["args"]![0]!.GetValue<string>() == masterSlot)
            {
                strayCard = guest.Mirror.CardsIn(guest.Mirror.OwnSlot!.Str("hand")).First().Id;
                // Reset here because turns that ended before the stray command have already set it
                // to true.
                turnEndedSinceStray = false;
                await guest.Client.CommandAsync(useCard, 1, strayCard);
            }
            // Any call on the stray card's entity within the window counts as a move.
            if (strayCard is not null && !turnEndedSinceStray && f.Type == 2004 && f.Str("entity") == strayCard)
                violations.Add("the stray card moved during the master's turn");
        };
        // At its own turn, before playing, the master offers a card of the guest's hand.
        master.BeforeReact = async f =>
        {
            if (!masterStrayed && master.IsRpc(f, "useCardSelection", 1) && f.Data!["args"]![0]!.GetValue<string>() == master.Mirror.OwnSlot?.Id)
            {
                // The flag limits this to one stray offer. The hook runs before the player's own
                // reaction, so the refused card is sent first and the proper answer follows it.
                masterStrayed = true;
                var guestHand = master.Mirror.Entities.Values.First(e => e.Type == "playerSlot" && e.Str("userId") == guest.Mirror.OwnUserId).Str("hand");
                await master.Client.CommandAsync(useCard, 1, master.Mirror.CardsIn(guestHand).First().Id);
                // The master plays only once the guest's stray command has been refused, so it cannot land in the guest's own turn.
                var deadline = DateTime.UtcNow.AddSeconds(5);
                // The wait gives up after five seconds instead of hanging; the log assertion at
                // the end then reports the missing refusal.
                while (!host.Log.Contains($"on entity \"{useCard}\" from seat {guestSeat}") && DateTime.UtcNow < deadline)
                    await Task.Delay(5);
            }
        };
        // Both hooks are in place before the start, so the first turn cannot slip past them.
        await master.Client.CommandAsync(game, 1);

        // The two players must run together: each answers only its own prompts, and the master's
        // hook waits for a command that the guest's loop sends.
        var results = await Task.WhenAll(master.PlayRoundAsync(TimeSpan.FromSeconds(20)), guest.PlayRoundAsync(TimeSpan.FromSeconds(20)));
        Assert.NotNull(strayCard);
        Assert.Empty(violations);
        Assert.Empty(master.Violations);
        Assert.Empty(guest.Violations);
        Assert.True(host.Log.Contains("only the master starts"));
        Assert.True(host.Log.Contains("refused command 1 on entity \"no-such-entity\""));
        Assert.True(host.Log.Contains($"refused command 1 on entity \"{useCard}\" from seat {guestSeat}"));
        Assert.True(host.Log.Contains("not an answer to the open PlayCard choice"));
        // Both seats must receive the same result frame, character for character.
        Assert.Equal(results[0].Text, results[1].Text);
        Assert.Equal(1, host.Store.SettlementCount);
    }

    /// <summary>
    /// The guest's connection is aborted once the first card is spawned. The round must still end
    /// with three result lines, both humans must be settled together, and the room must then fall
    /// back to waiting for players.
    /// </summary>
    [Fact]
    public async Task A_socket_dropped_mid_round_leaves_the_table_playing_on_with_defaults()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (master, guest, _) = await PrivateRoomAsync(host);
        await master.PlayUntilAsync(f => f.Type == 2006 && f.Str("property") == "canStartGame" && f.Data!["value"]!.GetValue<bool>());
        await master.Client.CommandAsync(master.Mirror.Game!.Id, 1);
        // The guest vanishes as soon as cards are dealt; the master plays the round to its end.
        var guestRun = guest.PlayUntilAsync(f => f.Type == 2001 && f.Data!["type"]!.GetValue<string>() == "card");
        await guestRun;
        guest.Client.Abort();
        var result = await master.PlayRoundAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(3, result.Data!["args"]![0]!.AsArray().Count);
        Assert.Empty(master.Violations);
        // The player who left is settled with the one who stayed, in one call: leaving loses or saves nothing.
        var settled = Assert.Single(host.Store.Settlements);
        Assert.Equal(
            new[] { long.Parse(master.Mirror.OwnUserId!), long.Parse(guest.Mirror.OwnUserId!) }.Order(),
            settled.Select(l => l.MemberId).Order());
        // Zero winners is allowed, because the third seat is no member and may win the round
        // itself.
        Assert.True(settled.Count(l => l.Outcome > 0) <= 1);

        // The room lost a player: once the master continues, the game ends and the room waits for a start again.
        var game = master.Mirror.Game!.Id;
        // Command 1 on the player's own seat is the request to continue. The end of the game (call
        // 4) is awaited first, then the return of gameState to 0.
        await master.Client.CommandAsync(master.Mirror.OwnSlot!.Id, 1);
        await master.PlayUntilAsync(f => master.IsRpc(f, "game", 4));
        await master.PlayUntilAsync(f => f.Type == 2006 && f.Str("entity") == game && f.Str("property") == "gameState" && f.Data!["value"]!.GetValue<int>() == 0);
        Assert.True(host.Host.Directory.FindRoom(master.Mirror.Game!.Str("roomId"))!.IsJoinable);
        // The room can be joined again but not started, since only the master is left in it.
        Assert.False(master.Mirror.Game!.Props["canStartGame"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_player_who_never_answers_is_played_by_the_server_and_closed_for_inactivity()
    {
        // The short timeout lets the server answer each prompt after 30 ms, and a limit of one
        // makes a single idle round enough for the close with 3005.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { PromptTimeout = TimeSpan.FromMilliseconds(30), IdleRoundLimit = 1 });
        var (client, id) = await host.GameLoginAsync("idle");
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1022);
        // With Answers off the player still mirrors and checks every frame; it just sends nothing.
        var player = new ScriptedPlayer(client, id.ToString()) { Answers = false };
        await player.PlayRoundAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(3005, await client.WaitClosedAsync());
        Assert.True(host.Log.Contains("let its PlayCard choice run out"));
    }

    [Fact]
    public async Task A_player_left_below_the_stake_after_a_round_is_closed_with_no_chips()
    {
        var store = new InMemoryGameStore();
        await using var host = await RealtimeTestHost.StartAsync(store: store);
        var (client, id) = await host.GameLoginAsync("poor", chips: 1000);
        // Whatever the round's outcome, the store reports a balance below the stake.
        store.FailSettlement = lines =>
        {
            // The hook runs before the store reads balances, so the payout starts from 400 chips,
            // not from the 1,000 the player sat down with. Returning null keeps it from being a
            // failure.
            store.SetChips(id, 400);
            return null;
        };
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1022);
        var player = new ScriptedPlayer(client, id.ToString());
        await player.PlayRoundAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(3007, await client.WaitClosedAsync());
    }

    /// <summary>
    /// Covers the lower edge: 999 chips bring 1023 in place of the join message 1022, while the
    /// test above opens a table with exactly 1,000.
    /// </summary>
    [Fact]
    public async Task A_member_below_the_stake_cannot_open_a_table()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (client, _) = await host.GameLoginAsync("broke", chips: 999);
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1023);
        Assert.Empty(host.Host.TableHosts[0].Tables);
    }

    [Fact]
    public async Task A_second_login_of_a_seated_member_closes_the_older_socket_as_forbidden()
    {
        // The long timeout keeps unanswered prompts from running out while the two logins overlap.
        await using var host = await RealtimeTestHost.StartAsync(o => o with { PromptTimeout = TimeSpan.FromSeconds(30) });
        long id = host.Store.AddMember("t", "twice", 100_000);
        var first = await ScriptedClient.ConnectAsync(host.GameUrl);
        await first.SendAsync(1010, new { session = host.Store.CreateSession(id) });
        await first.NextAsync(1011);
        await first.SendAsync("{\"type\":1024,\"data\":null}");
        await first.NextAsync(1022);

        await using var second = await ScriptedClient.ConnectAsync(host.GameUrl);
        await second.SendAsync(1010, new { session = host.Store.CreateSession(id) });
        await second.NextAsync(1011);
        Assert.Equal(3006, await first.WaitClosedAsync());
        // The member must be able to open a new table at once, although the older socket was
        // seated at another.
        await second.SendAsync("{\"type\":1024,\"data\":null}");
        await second.NextAsync(1022);
        await first.DisposeAsync();
    }

    /// <summary>
    /// Takes one member through three stages: a round that cannot be stored, a table refused while
    /// the store is down, and a normal round once it works again.
    /// </summary>
    [Fact]
    public async Task A_settlement_the_store_cannot_take_stops_the_table_until_the_store_works()
    {
        var store = new InMemoryGameStore();
        await using var host = await RealtimeTestHost.StartAsync(store: store);
        var (client, id) = await host.GameLoginAsync("unlucky", chips: 50_000);
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1022);
        var player = new ScriptedPlayer(client, id.ToString());
        // The store may fail only after the round has started, because a table is not opened while
        // writes are refused.
        await player.PlayUntilAsync(f => player.IsRpc(f, "game", 2));
        store.Writable = false;

        // No result is shown for a round that was not stored: the socket closes with the store's own code.
        await Assert.ThrowsAsync<InvalidOperationException>(() => player.PlayRoundAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(3008, await client.WaitClosedAsync());
        // The close alone is not enough: no result call may have been sent before it.
        Assert.DoesNotContain(client.Frames, f => player.IsRpc(f, "game", 3));
        // The balance stays at 50,000 because the settlement threw before touching it.
        Assert.Equal(50_000, store.GetMember(id)!.Chips);
        Assert.Single(host.Log.Lines, l => l.Contains("settlement could not be stored (No space left on device)"));
        Assert.Empty(host.Host.TableHosts[0].Tables);

        // While the store takes no writes, no table is dealt.
        var (again, _) = await LoginAgainAsync(host, id);
        await again.SendAsync("{\"type\":1024,\"data\":null}");
        await again.NextAsync(1023);
        // Logging in still works with the store down; it is the request for a table that gets 1023
        // and then the close.
        Assert.Equal(3008, await again.WaitClosedAsync());
        Assert.Empty(host.Host.TableHosts[0].Tables);

        // A working store brings the game back, and its rounds are settled.
        store.Writable = true;
        var (back, _) = await LoginAgainAsync(host, id);
        await back.SendAsync("{\"type\":1024,\"data\":null}");
        await back.NextAsync(1022);
        await new ScriptedPlayer(back, id.ToString()).PlayRoundAsync(TimeSpan.FromSeconds(20));
        // One, not two: the settlement that failed was never counted.
        Assert.Equal(1, store.SettlementCount);
        Assert.True(host.Log.Contains("the store takes writes again"));
        await again.DisposeAsync();
        await back.DisposeAsync();
    }

    /// <summary>
    /// Makes two rounds of the same member overlap, so that the first is stored while the second is
    /// being played. The second result must show its own change only, while the balance includes
    /// both.
    /// </summary>
    [Fact]
    public async Task A_round_left_at_an_older_socket_is_not_counted_in_the_next_tables_result()
    {
        var store = new InMemoryGameStore();
        await using var host = await RealtimeTestHost.StartAsync(o => o with { PromptTimeout = TimeSpan.FromSeconds(30) }, store);
        var (first, id) = await host.GameLoginAsync("twice", chips: 1_000_000);
        await first.SendAsync("{\"type\":1024,\"data\":null}");
        await first.NextAsync(1022);

        // The first table's round, played on by the server, is held at the store until the second table has dealt,
        // and the second table's settlement waits for it: it lands between the second seat's join and its result.
        // The second table cannot reach its settlement first: its player plays only once the first one is held.
        var secondDealt = new ManualResetEventSlim();
        var firstHeld = new ManualResetEventSlim();
        // Tells the two settlements apart by order of arrival. It is raised with Interlocked
        // because the hook may run on different threads for the two tables.
        int arrivals = 0;
        store.FailSettlement = lines =>
        {
            if (Interlocked.Increment(ref arrivals) == 1)
            {
                // Signals before blocking, so the test can tell that the first settlement was
                // reached. The waits have time limits, so a missing signal ends in a failed
                // assertion, not a hang.
                firstHeld.Set();
                secondDealt.Wait(TimeSpan.FromSeconds(20));
            }
            else SpinWait.SpinUntil(() => store.SettlementCount >= 1, TimeSpan.FromSeconds(20));
            return null;
        };
        var (second, _) = await LoginAgainAsync(host, id);
        Assert.Equal(3006, await first.WaitClosedAsync());
        await second.SendAsync("{\"type\":1024,\"data\":null}");
        await second.NextAsync(1022);
        var player = new ScriptedPlayer(second, id.ToString());
        // Stops at the start of the second round and leaves later prompts unanswered until
        // PlayRoundAsync below, which holds that table back from its settlement.
        await player.PlayUntilAsync(f => player.IsRpc(f, "game", 2));
        // The event stays set, so the first settlement passes straight through even if it arrives
        // only after this line.
        secondDealt.Set();
        Assert.True(firstHeld.Wait(TimeSpan.FromSeconds(20)), "the first table never settled");
        var result = await player.PlayRoundAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, store.SettlementCount);
        // The hook fixed the order, so entry 0 is the abandoned round. Single also checks that
        // each settlement holds one member's line and none for the bots.
        long abandoned = store.Settlements[0].Single().ChipDelta, shown = store.Settlements[1].Single().ChipDelta;
        // A change of zero would hide the mistake this test looks for. With -3,000 abandoned and
        // 5,000 won, the result must show 5,000, not 2,000, and the balance must be 1,002,000.
        Assert.NotEqual(0, abandoned);
        var own = result.Data!["args"]![0]!.AsArray().First(l => l!["slotNetId"]!.GetValue<string>() == player.Mirror.OwnSlot!.Id)!;
        Assert.Equal(shown, own["chipChange"]!.GetValue<long>());
        // The seat's balance is the store's, both rounds included.
        await player.PlayUntilAsync(f => f.Type == 2006 && f.Str("entity") == player.Mirror.OwnSlot!.Id && f.Str("property") == "chips");
        Assert.Equal(1_000_000 + abandoned + shown, store.GetMember(id)!.Chips);
        Assert.Equal(store.GetMember(id)!.Chips, player.Mirror.OwnSlot!.Props["chips"]!.GetValue<long>());
        await first.DisposeAsync();
        await second.DisposeAsync();
    }

    /// <summary>
    /// Opens another socket for an existing member. It takes its session from SessionFor, since
    /// CreateSession would throw while the store is set to refuse writes.
    /// </summary>
    private static async Task<(ScriptedClient Client, long MemberId)> LoginAgainAsync(RealtimeTestHost host, long id)
    {
        var client = await ScriptedClient.ConnectAsync(host.GameUrl);
        await client.SendAsync(1010, new { session = host.Store.SessionFor(id) });
        await client.NextAsync(1011);
        return (client, id);
    }
}
