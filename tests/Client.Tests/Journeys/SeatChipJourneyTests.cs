using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The seat box under the member's chips, through a round played by keys against the real servers.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SeatChipJourneyTests
{
    private static readonly TimeSpan RoundWait = TimeSpan.FromSeconds(150);

    /// <summary>The own seat's chips and change lines, as the table shows them (none while not shown).</summary>
    private static (string? Chips, string? Change) OwnSeatBox(Player player) => player.Host.Invoke(() =>
    {
        var info = player.Host.Scenes.FindAll<LocalManager>().FirstOrDefault()?.Slots.FirstOrDefault()?.Info;
        string? Shown(Hwatu.Engine.UI.Label? label) => label is not null && Screen.IsVisible(label.GameObject) ? label.Text : null;
        return (Shown(info?.depositLabel), Shown(info?.depositChangeLabel));
    });

    private static string Chips(Player player, long amount) => player.Host.Invoke(() => SeatPhrases.Amount(amount, SeatPhrases.Chip));

    [Fact]
    public async Task A_round_another_table_settles_meanwhile_moves_the_chips_but_not_this_tables_change()
    {
        await using var journey = await Journey.StartAsync(shuffleSeed: 3);
        var store = journey.Servers.Servers.GameStore;
        var member = journey.Servers.MemberIdOf(DemoMemberSettings.DefaultEmail);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();
        me.WaitFor(() => OwnSeatBox(me).Change == Chips(me, 0), "the own seat box with no change yet");

        // A round the member left unfinished at another table settles a loss while this table plays.
        var settledElsewhere = store.SettleRound([new RoundSettlementLine(member, -4_000, -1, 0)], houseChipDelta: 4_000)[member];
        var round = new TableRound(me);
        TableRound.PlayToResults(RoundWait, round);

        var balance = store.GetMember(member)!.Chips;
        var thisTable = balance - settledElsewhere.Balance;
        Assert.NotEqual(0, thisTable);
        me.WaitFor(() => OwnSeatBox(me) == (Chips(me, balance), Chips(me, thisTable)),
            $"the own seat box to read {balance} chips and this table's change {thisTable} (it reads {OwnSeatBox(me)})");
        Assert.Empty(journey.OwnSeatTimeOuts);
    }
}
