/*
 * Runs a single-play round against locally started servers and compares the table's piles with the
 * server's stream. InteropServers is started before the test and disposed after it, while
 * ClientVisit logs in, joins and answers prompts. A TableFixture built on the visit's host and
 * game client presents the same frames, so the player's record and the local stacks can be
 * compared card by card once the moves have ended.
 */
using System.Globalization;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.Entities;

namespace Tovik.Client.Tests.Table;

/// <summary>The table's presentation fed by the real local servers for a whole round.</summary>
public sealed class ServerTableTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before running the test on this instance.
    /// </summary>
    private InteropServers servers = null!;

    public async Task InitializeAsync() => servers = await InteropServers.StartAsync();

    public async Task DisposeAsync() => await servers.DisposeAsync();

    [Fact]
    public async Task A_single_play_round_lays_every_card_where_the_server_put_it()
    {
        var token = await servers.LoginAsync();
        using var visit = new ClientVisit(servers.MemberIdOf(DemoMemberSettings.DefaultEmail).ToString(CultureInfo.InvariantCulture));
        visit.Enter(servers.EntryUrl, token);
        visit.VisitLobby();
        // Built before JoinTable, so the local manager is already listening when the table's
        // entities spawn. This constructor borrows the host, so disposing the table leaves the
        // engine to the visit.
        using var table = new TableFixture(visit.Host, visit.Game, visit.OwnUserId);

        // The interop player answers the prompts; the table presents alongside it.
        visit.JoinTable(game => game.StartSingleplay());
        var player = visit.Player!;
        visit.Until(() => player.Game?.LastResult != null, "round result", TimeSpan.FromSeconds(8));
        // The result can arrive while cards are still flying. The property pattern also fails on a
        // null LocalEntity, so this waits for each card to have an object as well as to stop.
        visit.Until(() => table.Host.Invoke(() => table.Local.Manager!.Entities.Values.OfType<Tovik.GamePlay.Entities.Card>().All(c => c.LocalEntity is { IsMoving: false })), "the last moves", TimeSpan.FromSeconds(3));

        table.Host.Invoke(() =>
        {
            var entities = table.Local.Manager!.Entities.Values.ToList();
            Assert.True(table.Seats[0].Entity!.IsMySlot);
            Assert.Equal(3, table.Seats.Select(s => s.Entity).Distinct().Count());
            Assert.All(entities.OfType<Tovik.GamePlay.Entities.Card>(), c => Assert.NotNull(c.LocalEntity));

            // Every open pile and the own hand hold exactly the cards the server's stream put there.
            var game = player.Game!;
            // Piles are paired by position: field stack i in the server's list is CardFields[i]
            // locally.
            for (var i = 0; i < game.FieldStackNetIds!.Count; i++)
                AssertSameCards(player.CardsIn(game.FieldStackNetIds[i]), table.LocalGame.CardFields[i]!);
            foreach (var seat in table.Seats)
            {
                AssertSameCards(player.CardsIn(seat.Entity!.FieldNetId), seat.Field!);
                // The captured pile is split into four groups. Comparing their sum with the
                // server's count catches a card that is in the pile but filed in no group, or in
                // two.
                Assert.Equal(player.CardsIn(seat.Entity.FieldNetId).Count(), seat.Field!.GwangStack.Cards().Count() + seat.Field.AnimalStack.Cards().Count() + seat.Field.RibbonStack.Cards().Count() + seat.Field.JunkStack.Cards().Count());
            }
            // Two empty piles would compare as equal, so these two checks prove that cards were
            // really captured and laid out.
            Assert.NotEmpty(table.Seats.SelectMany(s => s.Field!));
            Assert.NotEmpty(table.LocalGame.CardFields.SelectMany(p => p!));
            AssertSameCards(player.CardsIn(table.Seats[0].Entity!.HandNetId), table.MyHand);
            // AssertSameCards ignores order, so the ascending index order of the own hand is
            // checked separately.
            var hand = table.MyHand.Select(c => c.Entity!.Index).ToList();
            Assert.Equal(hand.Order(), hand);
        });
        Assert.True(table.Local.PreventAutoExit);
        // These messages are matched by their text, so rewording one in the client would silently
        // disarm its check.
        Assert.DoesNotContain(visit.ConsoleErrors, e =>
            e.StartsWith("Stack cannot be null", StringComparison.Ordinal) || e.Contains("before assign local entity", StringComparison.Ordinal)
            || e.Contains("Fail to find slot", StringComparison.Ordinal) || e.Contains("invalid local card", StringComparison.Ordinal)
            || e.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(visit.ConsoleWarnings, w => w.Contains("is not laid out", StringComparison.Ordinal) || w.Contains("has no place", StringComparison.Ordinal));

        // Leaving closes the socket normally while the result is up: the result stays until the player leaves it.
        visit.LeaveTable();
        Assert.Empty(table.Exits.Calls);
    }

    /// <summary>
    /// Both sides are sorted by network id, so position is ignored, but a missing, extra or
    /// duplicated card still fails.
    /// </summary>
    private static void AssertSameCards(IEnumerable<Interop.TableCard> server, LocalStack local) =>
        Assert.Equal(server.Select(c => c.NetworkId).Order(), local.Select(c => c.Entity!.NetworkId).Order());
}
