/*
 * Plays seeded deals until both a replacement draw and a bomb of two have been seen, checking each
 * deal on the way. A Watch is attached as the player's BeforeReact hook, so it reads the mirror
 * after a frame is applied and before the player answers it. It counts the two events and collects
 * problems, which the test asserts once the round is over.
 */
namespace Hwatu.Servers.Tests.Realtime;

/// <summary>
/// What the client is sent when a bonus card is played from a hand or two cards of a month bomb: the hands stay
/// as long as each other on the wire, a replacement shows its face to its owner alone, and a bomb of two leaves
/// the bomber one bomb card and a shake.
/// </summary>
public sealed class HandStepTests
{
    private sealed class Watch(ScriptedPlayer player)
    {
        private bool dealt;
        private string? bomber;

        public List<string> Problems { get; } = [];
        public int Replacements { get; private set; }
        public int TwoCardBombs { get; private set; }

        private TableMirror Mirror => player.Mirror;

        private IEnumerable<TableMirror.Entity> Slots => Mirror.Entities.Values.Where(e => e.Type == "playerSlot");

        public Task See(Received f)
        {
            // A replacement is a card call naming the deck while the mirror has that card in a
            // seat's hand. The dealt flag keeps cards handed out before the first turn from
            // counting as one.
            if (player.IsRpc(f, "useCardSelection", 1)) AtTurn(f.Data!["args"]![0]!.GetValue<string>());
            else if (dealt && f.Type == 2004 && Mirror.Entities.TryGetValue(f.Str("entity")!, out var card) && card.Type == "card"
                && f.Data!["rpc"]!.GetValue<int>() == 1 && f.Data["args"]![0]!.GetValue<string>() == Mirror.Game!.Str("deck")
                && Slots.Any(s => s.Str("hand") == card.Stack))
                Replacements++;
            else if (player.IsRpc(f, "game", 6) && f.Data!["args"]![1]!.AsArray().Count == 2)
            {
                TwoCardBombs++;
                bomber = Mirror.Game!.Str("currentSlot");
            }
            return Task.CompletedTask;
        }

        private void AtTurn(string slot)
        {
            dealt = true;
            var counts = Slots.Select(s => Mirror.CardsIn(s.Str("hand")).Count()).ToArray();
            // A difference of one is normal within a go-round: 7/6/6 passes, while 7/7/5 is
            // reported.
            if (counts.Max() - counts.Min() > 1) Problems.Add($"hands of {string.Join("/", counts)} cards at the turn of {slot}");
            if (slot == Mirror.OwnSlot!.Id && Mirror.CardsIn(Mirror.OwnSlot.Str("hand")).Any(c => c.ChangedIndex == 0))
                Problems.Add("an own hand card has no face at the own turn");
            // The shake count is read at the bomber's next turn, not at the bomb call itself;
            // clearing the field makes it one check per bomb.
            if (bomber is not null && slot == bomber)
            {
                var seat = Mirror.Entities[bomber];
                if (seat.Props["shake"]!.GetValue<int>() < 1) Problems.Add("a bomb of two did not count as a shake");
                bomber = null;
            }
        }
    }

    [Fact]
    public async Task Hands_stay_in_step_through_replacement_draws_and_bombs_of_two()
    {
        int replacements = 0, bombs = 0;
        // Stops at the first deal after which both totals are above zero; a deal showing only one
        // of the events lets the search go on.
        for (int seed = 1; seed <= 200 && (replacements == 0 || bombs == 0); seed++)
        {
            await using var host = await RealtimeTestHost.StartAsync(o => o with { ShuffleSeed = seed });
            var (client, id) = await host.GameLoginAsync("solo");
            await client.SendAsync("{\"type\":1024,\"data\":null}");
            await client.NextAsync(1022);
            var player = new ScriptedPlayer(client, id.ToString());
            var watch = new Watch(player);
            player.BeforeReact = watch.See;
            await player.PlayRoundAsync(TimeSpan.FromSeconds(20));
            await client.DisposeAsync();

            Assert.Empty(player.Violations);
            Assert.True(watch.Problems.Count == 0, $"deal {seed}: {string.Join("; ", watch.Problems)}");
            replacements += watch.Replacements;
            bombs += watch.TwoCardBombs;
        }
        // Without these two checks the test would pass even if no deal had reached the rules it is
        // about.
        Assert.True(replacements > 0, "no deal had a bonus card played from a hand");
        Assert.True(bombs > 0, "no deal had a bomb of two");
    }
}
