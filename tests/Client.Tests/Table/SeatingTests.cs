/*
 * Checks where a table's three seats land on the client and what a seat shows about its player.
 * The first two tests call LocalSeatOf directly. The others spawn a table through TableFixture,
 * send changes with NetVar and Rpc, and then read table.Seats, whose index is the local place and
 * not the seat number. Info panels are built inside Host.Invoke and hung on a seat before the
 * messages they are to show arrive.
 */
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class SeatingTests
{
    /// <summary>
    /// The expected place is the distance from the own seat, wrapped at three: (seat - own + 3) %
    /// 3. With own 2 and seat 0 that gives (0 - 2 + 3) % 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(1, 0, 2)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 0)]
    public void The_own_seat_is_main_and_the_others_follow_it(int own, int seat, int expected) =>
        Assert.Equal(expected, LocalManager.LocalSeatOf(seat, own));

    /// <summary>
    /// Out-of-range numbers give null instead of being wrapped: seat 3 must not come back as place
    /// 0. The last row shows that the own index is checked as well as the seat.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 5)]
    public void A_seat_number_outside_the_table_has_no_place(int seat, int own) =>
        Assert.Null(LocalManager.LocalSeatOf(seat, own));

    [Fact]
    public void Seats_spawned_before_the_own_seat_move_when_it_arrives_and_keep_their_stacks_linked()
    {
        using var table = new TableFixture();
        table.SpawnTable();
        table.SpawnSeat(0, "bot-0");
        table.SpawnSeat(1, "bot-1");
        // Placed as if the own index were 0.
        Assert.Equal("s0", table.Seats[0].Entity?.NetworkId);
        Assert.Equal("s1", table.Seats[1].Entity?.NetworkId);

        // The fixture's default own id matches this seat's user, so the own index becomes 2 and
        // the seats already placed must move: s0 goes to (0 - 2 + 3) % 3 = 1 and s1 to 2.
        table.SpawnSeat(2, "7");

        Assert.Equal(["s2", "s0", "s1"], table.Seats.Select(s => s.Entity?.NetworkId));
        for (var i = 0; i < 3; i++)
        {
            // Moving a seat must relink both directions. The entity has to point back at its new
            // place, and its hand and field stacks at that place's objects, or later cards would
            // go to the place used before the move.
            var seat = table.Seats[i];
            Assert.Same(seat, seat.Entity!.LocalEntity);
            Assert.Same(seat.Hand, table.Entity<Stack>(seat.Entity.HandNetId!).LocalEntity);
            Assert.Same(seat.Field, table.Entity<Stack>(seat.Entity.FieldNetId!).LocalEntity);
        }
        Assert.Same(table.Entity<PlayerSlot>("s2"), table.Local.MySlot);

        // A card dealt to the own hand lands in the Main seat's hand.
        table.Deal("k", 20, "h2");
        Assert.Same(table.MyHand, table.CardObject("k").CurrentStack);
        Assert.Contains(table.CardObject("k"), table.MyHand);
    }

    /// <summary>
    /// In the first table the own id equals the free seat's user id, so a plain comparison would
    /// claim seat 0. MySlot must stay null, with the seats placed as if the own index were 0.
    /// </summary>
    [Fact]
    public void A_seat_taking_the_own_id_later_becomes_main_and_a_free_seat_never_does()
    {
        using var table = new TableFixture(ownId: "");
        table.SpawnTable("", "bot-1", "bot-2");
        Assert.Null(table.Local.MySlot);
        Assert.Equal("s0", table.Seats[0].Entity?.NetworkId);

        using var joined = new TableFixture(ownId: "7");
        joined.SpawnTable("bot-0", "", "bot-2");
        // The value is JSON text, hence the inner quotes. Own index 1 then turns the order into
        // s1, s2, s0.
        joined.Send(NetVar("s1", "userId", "\"7\""));
        Assert.Equal(["s1", "s2", "s0"], joined.Seats.Select(s => s.Entity?.NetworkId));
        Assert.True(joined.Seats[0].Entity!.IsMySlot);
    }

    [Fact]
    public void A_seat_shows_its_player_and_a_leaving_player_empties_it()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        var info = table.Host.Invoke(() =>
        {
            var panel = new Hwatu.Engine.Scenes.GameObject("Info").AddComponent<Tovik.GamePlay.Entities.Components.LocalPlayerSlot_InfoPanel>();
            panel.nameLabel = panel.GameObject.AddComponent<Hwatu.Engine.UI.Label>();
            panel.waitingAlert = new Hwatu.Engine.Scenes.GameObject("Waiting", panel.GameObject);
            table.Seats[1].Info = panel;
            return panel;
        });
        // The name contains markup on purpose: with RichText off, the label shows the tags as
        // plain characters.
        table.Send(NetVar("s1", "displayName", "\"<b>Kim</b>\""), NetVar("s1", "userId", "\"bot-1\""));
        Assert.Equal("<b>Kim</b>", info.nameLabel!.Text);
        Assert.False(info.nameLabel.RichText);
        Assert.False(info.waitingAlert!.ActiveSelf);

        table.Send(NetVar("s1", "chips", "6500"), Rpc("g", 3, "[[" + Result("s1", 1500) + "]]"));
        Assert.Equal(6500, info.Deposit);
        Assert.Equal(1500, info.DepositChange);

        // Only the user id changes here. The name and the 6500 chips sent earlier are not reset by
        // a message, so the panel must blank them because the seat is empty.
        table.Send(NetVar("s1", "userId", "\"\""));
        Assert.Equal("", info.nameLabel.Text);
        Assert.Equal(0, info.Deposit);
        Assert.True(info.waitingAlert.ActiveSelf);
    }

    /// <summary>
    /// Builds one player's entry of a round result. isWin is derived from chipChange &gt; 0, so a
    /// draw with 0 counts as not won, just like a loss.
    /// </summary>
    private static string Result(string slot, long chipChange) =>
        $"{{\"slotNetId\":\"{slot}\",\"isWin\":{(chipChange > 0 ? "true" : "false")},\"score\":3,\"chipChange\":{chipChange},\"gwangbak\":false,\"meongbak\":false,\"pibak\":false}}";

    /// <summary>
    /// The seat argument is a local place. It equals the table's seat number in the test below only
    /// because the own player sits on seat 0 there.
    /// </summary>
    private static LocalPlayerSlot_InfoPanel InfoPanelOn(TableFixture table, int seat) => table.Host.Invoke(() =>
    {
        var panel = new Hwatu.Engine.Scenes.GameObject("Info").AddComponent<LocalPlayerSlot_InfoPanel>();
        panel.depositLabel = panel.GameObject.AddComponent<Hwatu.Engine.UI.Label>();
        panel.depositChangeLabel = panel.GameObject.AddComponent<Hwatu.Engine.UI.Label>();
        table.Seats[seat].Info = panel;
        return panel;
    });

    [Fact]
    public void The_seat_change_is_the_sum_of_the_rounds_settled_at_this_table_and_not_a_balance_moved_elsewhere()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        var own = InfoPanelOn(table, 0);

        // A round won here: the balance and the change move together.
        table.Send(NetVar("s0", "chips", "6000"), Rpc("g", 3, "[[" + Result("s0", 1000) + "," + Result("s1", -1000) + "]]"));
        Assert.Equal((6000, 1000), (own.Deposit, own.DepositChange));

        // A round the member left unfinished at another table settles meanwhile: only the balance falls.
        table.Send(NetVar("s0", "chips", "2000"));
        Assert.Equal((2000, 1000), (own.Deposit, own.DepositChange));
        Assert.Equal("1000칩", own.depositChangeLabel!.Text);

        // A round lost here, and a drawn one.
        table.Send(NetVar("s0", "chips", "1700"), Rpc("g", 3, "[[" + Result("s1", 300) + "," + Result("s0", -300) + "]]"));
        table.Send(Rpc("g", 3, "[[" + Result("s0", 0) + "," + Result("s1", 0) + "]]"));
        // The change adds up per round: 1000 - 300 + 0 = 700. The balance is the last chips value
        // sent, 1700, and is not computed from the results.
        Assert.Equal((1700, 700), (own.Deposit, own.DepositChange));

        // Another player taking a seat starts from nothing, whatever the seat's earlier player made.
        var left = InfoPanelOn(table, 1);
        // This panel was attached after the rounds, yet the sum is there: -1000 + 300 + 0 = -700
        // is kept by the seat's entity and not by the panel.
        Assert.Equal(-700, table.Seats[1].Entity!.TableChipChange);
        table.Send(NetVar("s1", "userId", "\"bot-9\""), NetVar("s1", "chips", "9000"));
        Assert.Equal((9000, 0), (left.Deposit, left.DepositChange));
    }
}
