/*
 * Plays one turn of the local seat through replicated messages and checks the hint bar that marks
 * its hand. The bar is built by hand with ten indicator and button slots and given to seat 0
 * before the table spawns. Cards are then dealt, and turn messages that name s0 or nobody switch
 * the bar on and off.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class TurnTests
{
    [Fact]
    public void The_own_turn_marks_the_hand_on_the_hint_bar_and_its_end_switches_the_bar_off()
    {
        using var table = new TableFixture();
        var bar = table.Host.Invoke(() =>
        {
            var go = new GameObject("HintBar");
            go.AddComponent<Canvas>();
            var panel = go.AddComponent<UseCardPanel>();
            for (var i = 0; i < 10; i++)
            {
                panel.indicators.Add(new GameObject("Indicator " + i, go).AddComponent<Image>());
                panel.buttons.Add(Ui.Button(go, "Card " + i, ""));
            }
            table.Seats[0].UseCardPanel = panel;
            return panel;
        });
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Send(Spawn("useCardSelection", "turn"));
        // Slot i of the bar stands for hand[i], so seven cards leave slots 7 to 9 without a mark
        // and not clickable.
        int[] hand = [4, 8, 12, 13, 20, 32, 52];
        for (var i = 0; i < hand.Length; i++) table.Deal("k" + i, hand[i], "h0");
        table.Deal("f", 14, "f0");
        table.Host.Step();
        Assert.False(bar.Enabled);

        table.Send(Rpc("turn", 1, "[\"s0\"]"));

        Assert.True(bar.Enabled);
        Assert.Equal(hand, table.MyHand.Select(c => c.Entity!.Index));
        // 12 and 13 are a pair with one more March on the field; the bonus card is playable without a mark.
        Assert.Equal([false, false, true, true, false, false, false, false, false, false], bar.indicators.Select(i => i.GameObject.ActiveSelf));
        Assert.Equal([true, true, true, true, true, true, true, false, false, false], bar.buttons.Select(b => b.Interactable));

        table.Send(Rpc("turn", 2, "[]"));
        Assert.False(bar.Enabled);

        // Both messages go out in one Send; the bar must be off after the pair, although the first
        // one alone switched it on above.
        table.Send(Rpc("turn", 1, "[\"s0\"]"), Rpc("g", 3, "[[]]"));
        Assert.False(bar.Enabled);
    }
}
