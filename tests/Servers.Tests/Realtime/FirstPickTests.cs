/*
 * Plays a single-player table up to its first card turn while the human sends two extra picks,
 * then checks both the entity stream and the server log. The ScriptedPlayer makes the ordinary
 * pick; its BeforeReact hook adds the extras once the mirror shows that pick as taken. The
 * recorded calls must then hold one pick for each of the three seats, and the log two refusals.
 */
namespace Hwatu.Servers.Tests.Realtime;

/// <summary>A player's pick in the first pick is taken once: a repeated one (an impatient second OK) changes nothing.</summary>
public sealed class FirstPickTests
{
    [Fact]
    public async Task A_second_pick_from_a_seat_that_picked_is_refused_with_a_log_line_and_the_round_starts_as_dealt()
    {
        await using var host = await RealtimeTestHost.StartAsync(o => o with { BotThinkTime = TimeSpan.FromMilliseconds(300) });
        var (client, id) = await host.GameLoginAsync("solo");
        await client.SendAsync("{\"type\":1024,\"data\":null}");
        await client.NextAsync(1022);
        var player = new ScriptedPlayer(client, id.ToString());
        var repeated = false;
        player.BeforeReact = async f =>
        {
            // Once the own pick is shown taken: the same card again, and another still free.
            if (repeated || !player.IsRpc(f, "firstSelection", 2) || f.Data!["args"]![1]!.GetValue<string>() != player.Mirror.OwnSlot?.Id) return;
            // Set before the first await, so a later matching frame sends nothing more; the count
            // of two refusals below depends on it.
            repeated = true;
            var entity = f.Str("entity")!;
            var own = f.Data["args"]![0]!.GetValue<int>();
            await client.CommandAsync(entity, 1, own);
            // Picks a position other than its own: 0 gives 1, and 5 gives 0.
            await client.CommandAsync(entity, 1, own == 0 ? 1 : 0);
        };
        await player.PlayUntilAsync(f => player.IsRpc(f, "useCardSelection", 1), TimeSpan.FromSeconds(20));

        Assert.True(repeated, "the own pick was never shown");
        var first = player.Mirror.Entities.Values.Single(e => e.Type == "firstSelection").Id;
        var picks = player.Mirror.Rpcs.Where(r => r.Entity == first && r.Rpc == 2).Select(r => r.Args[1]!.GetValue<string>()).ToList();
        Assert.Equal(3, picks.Count);
        Assert.Single(picks, s => s == player.Mirror.OwnSlot!.Id);
        Assert.Equal(2, host.Log.Lines.Count(l => l.Contains("refused command", StringComparison.Ordinal) && l.Contains("already picked", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal));
    }
}
