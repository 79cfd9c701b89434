/*
 * Plays one round with two scripted members and a bot over a temporary SQLite store and checks
 * where the chips went. The store is both the members' bank and the source of their logins, so
 * tokens and sessions issued by it are taken by the running servers. One player opens a private
 * room, the other joins by the room id read from the first one's mirror, and both then play at the
 * same time. At the end three accounts of the same money are compared: the result frame, the
 * stored balances and the chips shown at the seat.
 */
using Hwatu.Servers.Realtime;
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>The servers over the shared SQLite member store, as the desktop program runs them.</summary>
public sealed class SqliteStoreTableTests
{
    private static long NewMember(SqliteGameStore store, string email) =>
        store.CreateMember(new NewMember(email, "h", "", new DateOnly(2000, 1, 1), "", 0, "", "", "", false, false, false, false)).MemberId;

    [Fact]
    public async Task Two_members_at_a_private_room_are_settled_in_the_store_without_chips_made_or_going_negative()
    {
        // Declared before the host, so it is disposed after it: the servers stop while their store
        // still exists.
        using var store = SqliteGameStore.CreateTemporary(new StoreOptions { StartingChips = 20_000 });
        var log = new RecordingLog();
        await using var host = await RealtimeHost.StartAsync(RealtimeTestHost.FastOptions(log), store);
        long a = NewMember(store, "a@x.test"), b = NewMember(store, "b@x.test");
        long before = store.GetMember(a)!.Chips + store.GetMember(b)!.Chips;

        // The member token from the operator side is what the entry server takes.
        await using var entry = await ScriptedClient.ConnectAsync(host.EntryUrl);
        await entry.SendAsync(1010, new { token = store.IssueMemberToken(a) });
        var sessionA = (await entry.NextAsync(1011)).Str("session")!;

        var master = await ScriptedClient.ConnectAsync(host.GameUrls[0]);
        await master.SendAsync(1010, new { session = sessionA });
        await master.NextAsync(1011);
        await master.SendAsync(1019, new { betAmount = 1000 });
        await master.NextAsync(1022);
        var pa = new ScriptedPlayer(master, a.ToString());
        await pa.PlayUntilAsync(f => f.Type == 2012);

        var guest = await ScriptedClient.ConnectAsync(host.GameUrls[0]);
        // The guest's session comes straight from the store, so only the master's login passes
        // through the entry server.
        await guest.SendAsync(1010, new { session = store.CreateSession(b) });
        await guest.NextAsync(1011);
        await guest.SendAsync(1020, new { roomId = pa.Mirror.Game!.Str("roomId") });
        await guest.NextAsync(1022);
        var pb = new ScriptedPlayer(guest, b.ToString());
        await pb.PlayUntilAsync(f => f.Type == 2012);

        await pa.PlayUntilAsync(f => f.Type == 2006 && f.Str("property") == "canStartGame" && f.Data!["value"]!.GetValue<bool>());
        await master.CommandAsync(pa.Mirror.Game!.Id, 1);
        // Each player answers only its own prompts, so both must run together; playing one to the
        // end first would leave the other seat's prompts unanswered.
        var rounds = await Task.WhenAll(pa.PlayRoundAsync(TimeSpan.FromSeconds(20)), pb.PlayRoundAsync(TimeSpan.FromSeconds(20)));
        var slotA = pa.Mirror.OwnSlot!.Id;
        // The round call returns at the result frame. The seat's new balance is read from a later
        // property frame, which must be applied before the mirror is compared with the store.
        await pa.PlayUntilAsync(f => f.Type == 2006 && f.Str("entity") == slotA && f.Str("property") == "chips");

        long chipsA = store.GetMember(a)!.Chips, chipsB = store.GetMember(b)!.Chips;
        Assert.True(chipsA >= 0 && chipsB >= 0);
        // The third seat is a bot playing for the house: across all three seats no chip is made, and the
        // members' stored balances moved exactly as the result shows.
        var changes = rounds[0].Data!["args"]![0]!.AsArray()
            .ToDictionary(p => p!["slotNetId"]!.GetValue<string>(), p => p!["chipChange"]!.GetValue<long>());
        Assert.Equal(3, changes.Count);
        Assert.True(changes.Values.Sum() <= 0, "chips were made");
        // With changes of +3000, -1000 and -2000 for the bot, the sum is zero and the two stored
        // balances together must have grown by 2000.
        Assert.Equal(chipsA + chipsB - before, changes[slotA] + changes[pb.Mirror.OwnSlot!.Id]);
        Assert.Equal(chipsA, pa.Mirror.OwnSlot!.Props["chips"]!.GetValue<long>());
        Assert.Empty(pa.Violations);
        Assert.Empty(pb.Violations);
        await master.DisposeAsync();
        await guest.DisposeAsync();
    }
}
