/*
 * Checks the choice prompts of a round: which command a choice sends and what the start and end
 * announcements show. WithPrompts seats the table and spawns one entity per prompt, which binds
 * the table's prompt objects to the ids "first", "go", "shake", "amb", "a2j" and "turn". Tests
 * then send RPCs to those ids or call the prompt objects directly. One test connects to a loopback
 * WebSocket server to read the frames really sent; the others look at scene state and logs.
 */
using System.Diagnostics;
using System.Threading.Channels;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Hwato;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class PromptTests
{
    /// <summary>
    /// Prompts send nothing until their entity has been spawned, so tests that expect a command or
    /// an alert start from here.
    /// </summary>
    private static TableFixture WithPrompts()
    {
        var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Send(Spawn("firstSelection", "first"), Spawn("goSelection", "go"), Spawn("shakeSelection", "shake"),
            Spawn("ambiguousSelection", "amb"), Spawn("animal2junkSelection", "a2j"), Spawn("useCardSelection", "turn"));
        return table;
    }

    [Fact]
    public async Task Every_choice_sends_its_command_with_exactly_its_arguments()
    {
        // Hands frames from the server's receive loop to the test thread; being unbounded, it
        // takes each TryWrite without waiting.
        var frames = Channel.CreateUnbounded<string>();
        using var table = WithPrompts();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            while (await c.ReceiveText() is { } frame) frames.Writer.TryWrite(frame);
        });
        try
        {
            // The connection must be up before a command is called, as the frames are compared
            // with a fixed list.
            table.Host.WaitRealtime(table.Host.Invoke(() => table.Game.Connect(server.Address)), TimeSpan.FromSeconds(10));
            table.Deal("k1", 20, "f4");
            table.Deal("k2", 21, "f4");
            table.Deal("k3", 24, "h0");
            // The choice is by position, so the candidates have to be dealt first and announced
            // here: position 1 then sends "k2".
            table.Send(Rpc("amb", 1, "[\"s0\",[\"k1\",\"k2\"]]"));

            // Fourteen calls give eleven frames. Ambiguous choice 5 and hand places 9 and -1 are
            // out of range and must send nothing. The order of calls matters, because the frames
            // are compared in order.
            table.Host.Invoke(() =>
            {
                table.FirstPick.SelectCard(3);
                table.GoChoice.Go();
                table.GoChoice.Stop();
                table.ShakeChoice.Select(0);
                table.ShakeChoice.Select(2);
                table.AmbiguousChoice.Select(1);
                table.AmbiguousChoice.Select(5);
                table.JunkChoice.Select(0);
                table.JunkChoice.Select(1);
                table.LocalGame.StartGame();
                table.Seats[0].ReadyNextGame();
                table.Seats[0].UseCard(0);
                table.Seats[0].UseCard(9);
                table.Seats[0].UseCard(-1);
            });

            string[] expected =
            [
                """{"entity":"first","cmd":1,"args":[3]}""",
                """{"entity":"go","cmd":1,"args":[]}""",
                """{"entity":"go","cmd":2,"args":[]}""",
                """{"entity":"shake","cmd":1,"args":[]}""",
                """{"entity":"shake","cmd":2,"args":[]}""",
                """{"entity":"amb","cmd":1,"args":["k2"]}""",
                """{"entity":"a2j","cmd":1,"args":[true]}""",
                """{"entity":"a2j","cmd":1,"args":[false]}""",
                """{"entity":"g","cmd":1,"args":[]}""",
                """{"entity":"s0","cmd":1,"args":[]}""",
                """{"entity":"turn","cmd":1,"args":["k3"]}""",
            ];
            var received = new List<string>();
            var clock = Stopwatch.StartNew();
            while (received.Count < expected.Length && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                // The host has to be stepped while waiting, so that its queued work goes on; the
                // ten second limit keeps a lost frame from hanging the test.
                table.Host.Step();
                while (frames.Reader.TryRead(out var frame)) received.Add(frame);
                Thread.Sleep(1);
            }
            // Gives a surplus frame time to arrive, so a call that should have stayed silent makes
            // the comparison fail.
            Thread.Sleep(50);
            while (frames.Reader.TryRead(out var late)) received.Add(late);
            Assert.Equal(expected.Select(e => "{\"type\":2005,\"data\":" + e + "}"), received);
        }
        finally
        {
            // Runs before the server is disposed, even after a failed check. The disconnect is
            // started but not awaited.
            table.Host.Invoke(() => { _ = table.Game.DisconnectSocket(); });
        }
    }

    [Fact]
    public void The_go_choice_shows_the_popup_or_the_alert_and_plays_the_effect_of_the_seats_go_count()
    {
        using var table = WithPrompts();
        var effects = table.Host.Invoke(() => Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("Go " + i);
            go.SetActive(false);
            return go.AddComponent<Effect>();
        }).ToArray());
        // The seat's go count is the index into this array, so three effects cover the counts 0 to
        // 2.
        table.GoChoice.GoEffects = effects;
        // The count has to arrive before the start RPC, since GoCount is expected to be 2 as soon
        // as the choice starts.
        table.Send(NetVar("s1", "go", "2"));

        table.Send(Rpc("go", 1, "[\"s1\",3000]"));
        Assert.Equal(2, table.GoChoice.GoCount);
        Assert.True(table.OpponentGoAlert.ActiveSelf);

        // The confirmed go hides the alert and plays effects[2], leaving the two before it off.
        table.Send(Rpc("go", 2, "[true]"));
        Assert.False(table.OpponentGoAlert.ActiveSelf);
        Assert.Equal([false, false, true], effects.Select(e => e.GameObject.ActiveSelf));

        // A count beyond the effects plays nothing and fails nothing.
        table.Send(NetVar("s0", "go", "5"), Rpc("go", 1, "[\"s0\",3000]"), Rpc("go", 2, "[true]"), Rpc("go", 3, "[]"));
        Assert.Equal(5, table.GoChoice.GoCount);
        Assert.False(table.OpponentGoAlert.ActiveSelf);
        Assert.DoesNotContain(table.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_field_card_choice_for_an_opponent_shows_only_the_alert_and_keeps_the_candidates()
    {
        using var table = WithPrompts();
        table.Deal("k1", 20, "f4");
        table.Deal("k2", 21, "f4");
        // The unknown id keeps an empty place, so positions still match the list sent and "k2"
        // stays at 2 instead of moving up to 1.
        table.Send(Rpc("amb", 1, "[\"s0\",[\"k1\",\"gone\",\"k2\"]]"));
        Assert.Equal(["k1", null, "k2"], table.AmbiguousChoice.cards.Select(c => c?.NetworkId));
        Assert.Contains("ambiguousSelection : RpcStartSelection : s0", table.Host.ConsoleTexts);

        // The opponent's list has one card, so a length of 3 afterwards shows that the own
        // candidates were not overwritten.
        table.Send(Rpc("amb", 2, "[]"), Rpc("amb", 1, "[\"s2\",[\"k2\"]]"));
        Assert.True(table.AmbiguousAlert.ActiveSelf);
        Assert.Equal(3, table.AmbiguousChoice.cards.Length);

        // The empty place of an id that named no card sends nothing.
        table.Host.Invoke(() => table.AmbiguousChoice.Select(1));
        Assert.Contains("Card cannot be null", table.Warnings);
        table.Send(Rpc("amb", 2, "[]"));
        Assert.False(table.AmbiguousAlert.ActiveSelf);
    }

    /// <summary>
    /// The card lies in the pile of "s1" in each case. The decider affects just the alert, which
    /// stays hidden when it is the own seat, while true files the card under junk and false under
    /// animals.
    /// </summary>
    [Theory]
    [InlineData(true, "s1")]
    [InlineData(false, "s1")]
    [InlineData(true, "s0")]
    public void The_double_junk_outcome_refiles_the_card_on_every_client(bool useJunk, string decider)
    {
        using var table = WithPrompts();
        table.Deal("sep", 36, "c1");
        var card = table.CardObject("sep");
        var pile = table.Seats[1].Field!;

        table.Send(Rpc("a2j", 1, "[\"" + decider + "\",\"sep\"]"));
        Assert.Equal(decider != "s0", table.JunkAlert.ActiveSelf);
        table.Send(Rpc("a2j", 2, "[" + (useJunk ? "true" : "false") + "]"));

        Assert.False(table.JunkAlert.ActiveSelf);
        Assert.Equal(useJunk, pile.JunkStack.Contains(card));
        Assert.Equal(!useJunk, pile.AnimalStack.Contains(card));
    }

    [Fact]
    public void A_double_junk_start_naming_no_card_forgets_the_previous_card()
    {
        using var table = WithPrompts();
        table.Deal("sep", 36, "c1");
        table.Send(Rpc("a2j", 1, "[\"s1\",\"sep\"]"), Rpc("a2j", 2, "[false]"));
        // If the card from the first choice were still remembered, this true would move it to the
        // junk stack.
        table.Send(Rpc("a2j", 1, "[\"s1\",\"missing\"]"), Rpc("a2j", 2, "[true]"));
        Assert.True(table.Seats[1].Field!.AnimalStack.Contains(table.CardObject("sep")));
    }

    [Fact]
    public void A_shake_notice_fills_the_shown_places_and_hides_the_rest()
    {
        using var table = WithPrompts();
        var result = table.Host.Invoke(() =>
        {
            var go = new GameObject("ShakeResult");
            go.SetActive(false);
            var popup = go.AddComponent<ShakeResultPopup>();
            // Four places for a notice of three cards, so the last one has to be switched off.
            popup.cards = Enumerable.Range(0, 4).Select(i => new GameObject("Card " + i, go).AddComponent<Image>()).ToList();
            return popup;
        });
        table.ShakeChoice.shakeResultPopup = result;

        table.Send(Rpc("shake", 2, "[[16,17,18]]"));

        Assert.True(result.GameObject.ActiveSelf);
        Assert.Equal([true, true, true, false], result.cards.Select(c => c.GameObject.ActiveSelf));
        // Places are filled in the order of the message, so place 1 shows card 17.
        Assert.Same(CardDefines.Instance.FindCard(17)!.Sprite, table.Host.Invoke(() => result.cards[1].Sprite));
        Assert.True(table.Effects.Shake!.GameObject.ActiveSelf);

        table.Send(Rpc("shake", 3, "[]"));
        Assert.False(result.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No prompt entities or seats are spawned here, so there is nothing to send to. The calls must
    /// return without throwing or logging an error.
    /// </summary>
    [Fact]
    public void Prompts_not_bound_do_nothing_when_called()
    {
        using var table = new TableFixture();
        table.Host.Invoke(() =>
        {
            table.GoChoice.Go();
            table.ShakeChoice.Select(0);
            table.AmbiguousChoice.Select(0);
            table.JunkChoice.Select(0);
            table.FirstPick.SelectCard(0);
            table.Seats[0].UseCard(0);
        });
        Assert.Empty(table.Errors);
    }
}
