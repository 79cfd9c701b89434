/*
 * Checks the popups of a game table: a timed alert, the card choice popups, the go and shake
 * result displays, and the picking of cards for the first turn. Each test makes its own TableHost,
 * builds a popup from bare parts, wires its public fields by hand, then drives it through
 * table.Invoke and moves time on with Step or RunTo. Results are read from the popup's images,
 * labels and navigation links, from the table's focus, or from a recording selection that stands
 * in for the receiver of a choice. The pick tests share one builder and depend on an order:
 * activate the popup, call ShowCards, let cards be picked, show the result, then hide.
 */
using Tovik.Client.Tests.Core;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;

namespace Tovik.Client.Tests.InGame;

/// <summary>
/// Serial running matters here because the shake result test replaces CardFaces.Lookup, which
/// belongs to the type and not to one table, so a test running beside it would see the replaced
/// faces.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class PopupTests
{
    /// <summary>
    /// Takes the place of the receiver of a popup's choice. It keeps every index in call order, so
    /// comparing the whole list also catches a choice forwarded twice.
    /// </summary>
    private sealed class RecordingSelection : IPopupSelection
    {
        public List<int> Chosen { get; } = new();
        public void Select(int index) => Chosen.Add(index);
    }

    /// <summary>
    /// The delay is set before the alert is activated, since activation is what starts a showing.
    /// Callers activate it themselves and so know the start time. The value is on the same scale as
    /// table.Now.
    /// </summary>
    private static Alert MakeAlert(TableHost table, int delay) => table.Invoke(() =>
    {
        var go = TableParts.Hidden("Alert");
        go.AddComponent<Canvas>();
        var a = go.AddComponent<Alert>();
        a.delay = delay;
        return a;
    });

    [Fact]
    public void Alert_is_up_for_its_delay_and_each_showing_gets_a_fresh_delay()
    {
        // With a delay of 1000, the checks stand at 980 and 1030 after activation. The gap on both
        // sides leaves room for time that moves in whole frames.
        using var table = new TableHost();
        var alert = MakeAlert(table, 1000);
        var start = table.Now;
        table.Invoke(() => alert.GameObject.SetActive(true));
        table.RunTo(start + 980);
        Assert.True(alert.IsShowing);
        table.RunTo(start + 1_030);
        Assert.False(alert.IsShowing);
        // Running out ends IsShowing but leaves the object active, so a new showing needs
        // SetActive(false) first and then SetActive(true).
        Assert.True(alert.GameObject.ActiveSelf);

        table.Invoke(() => alert.GameObject.SetActive(false));
        table.Invoke(() => alert.GameObject.SetActive(true));
        var again = table.Now;
        // Time is counted from the second activation. A delay that was kept from the first showing
        // would already be spent, and the alert would be down at 980.
        table.RunTo(again + 980);
        Assert.True(alert.IsShowing);
        table.RunTo(again + 1_030);
        Assert.False(alert.IsShowing);
    }

    [Fact]
    public void An_old_delay_does_not_cut_a_newer_showing_short()
    {
        using var table = new TableHost();
        var alert = MakeAlert(table, 1000);
        var start = table.Now;
        table.Invoke(() => alert.GameObject.SetActive(true));
        // The first showing is cut off at 600 and a second starts at once. The first delay would
        // end at 1000, the second at 1600, so at 1300 only a leftover first delay could have taken
        // the alert down.
        table.RunTo(start + 600);
        table.Invoke(() => alert.GameObject.SetActive(false));
        table.Invoke(() => alert.GameObject.SetActive(true));
        table.RunTo(start + 1_300);
        Assert.True(alert.IsShowing);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void Alert_with_zero_delay_never_shows_and_a_negative_one_stays(int delay, bool up)
    {
        using var table = new TableHost();
        var alert = MakeAlert(table, delay);
        table.Invoke(() => alert.GameObject.SetActive(true));
        // Checked right after activation and again after 300 steps: zero must not flash up even
        // for a moment, and a negative delay must not run out later.
        Assert.Equal(up, alert.IsShowing);
        table.Step(300);
        Assert.Equal(up, alert.IsShowing);
    }

    /// <summary>
    /// Must be called from inside a table.Invoke, as it opens none of its own; a lambda in here
    /// could not capture the out parameter.
    /// </summary>
    private static CountdownComposer MakeCountdown(GameObject parent, out RemainTimeText text)
    {
        var go = Ui.Object("Countdown", parent).GameObject;
        text = go.AddComponent<RemainTimeText>();
        text.targetText = Ui.Label(go, "Number", "");
        var composer = go.AddComponent<CountdownComposer>();
        composer.text = text;
        return composer;
    }

    [Fact]
    public void Ambiguous_popup_shows_the_offered_cards_runs_ten_seconds_and_forwards_the_pick()
    {
        using var table = new TableHost();
        var selection = new RecordingSelection();
        var sprites = new[] { TableParts.Sprite(1), TableParts.Sprite(2) };
        // Filled by MakeCountdown inside the lambda below, which is why it starts as null and is
        // read with a null-forgiving mark afterwards.
        RemainTimeText? text = null;
        var popup = table.Invoke(() =>
        {
            var p = TableParts.Panel<AmbiguousPopup>("Ambiguous");
            p.countdown = MakeCountdown(p.GameObject, out text);
            for (var i = 0; i < 2; i++)
            {
                p.cards.Add(TableParts.Image("Card" + i, p.GameObject));
                p.indicators.Add(TableParts.Image("Mark" + i, p.GameObject));
            }
            // Wired before activation, so the popup has its receiver from the first moment it is
            // up.
            p.localAmbiguousSelection = selection;
            p.GameObject.SetActive(true);
            return p;
        });
        table.Step();
        // No card may look chosen before a pick, so the marks must be off once the popup is
        // active.
        Assert.All(popup.indicators, i => Assert.False(i.GameObject.ActiveSelf));
        table.Invoke(() => popup.ShowCards(sprites));
        table.Step();
        // One step after ShowCards the label still reads 10: a second that has only begun is not
        // yet taken off.
        Assert.Equal("10", text!.targetText!.Text);
        Assert.Same(sprites[1], popup.cards[1].Sprite);
        // One pick has two effects, checked in turn: the index goes to the receiver, and only the
        // mark at the same index lights up.
        table.Invoke(() => popup.SelectCard(1));
        Assert.Equal([1], selection.Chosen);
        Assert.Equal([false, true], popup.indicators.Select(i => i.GameObject.ActiveSelf));
        // The countdown only shows time: the popup stays up after it runs out.
        table.Step(1_100);
        Assert.Equal("0", text.targetText.Text);
        Assert.True(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Shake_popup_hides_the_images_it_has_no_card_for_and_forwards_the_choice()
    {
        using var table = new TableHost();
        var selection = new RecordingSelection();
        var popup = table.Invoke(() =>
        {
            var p = TableParts.Panel<ShakePopup>("Shake");
            // Four images but only two sprites are given later, so the images at index 2 and 3
            // have no card and must be switched off.
            for (var i = 0; i < 4; i++) p.cards.Add(TableParts.Image("Card" + i, p.GameObject));
            p.indicators.Add(TableParts.Image("Shake", p.GameObject));
            p.indicators.Add(TableParts.Image("Pass", p.GameObject));
            p.localShakeSelection = selection;
            p.GameObject.SetActive(true);
            return p;
        });
        table.Invoke(() => popup.ShowCards([TableParts.Sprite(1), TableParts.Sprite(2)]));
        Assert.Equal([true, true, false, false], popup.cards.Select(c => c.GameObject.ActiveSelf));
        // The choice index also names the mark: 0 is the one built as Shake, 1 the one built as
        // Pass.
        table.Invoke(() => popup.Select(0));
        Assert.Equal([0], selection.Chosen);
        Assert.Equal([true, false], popup.indicators.Select(i => i.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    [InlineData(-3, 0)]
    public void Go_count_picture_stays_within_the_pictures(int count, int sprite)
    {
        using var table = new TableHost();
        // Three pictures make 0 to 2 the valid indexes. A count of 9 is held at 2 and -3 at 0, so
        // a count past the last picture repeats it instead of failing.
        var sprites = Enumerable.Range(0, 3).Select(TableParts.Sprite).ToList();
        var popup = table.Invoke(() =>
        {
            var p = TableParts.Panel<GoPopup>("Go");
            p.goSprites = sprites;
            p.goImages.Add(TableParts.Image("A", p.GameObject));
            p.goImages.Add(TableParts.Image("B", p.GameObject));
            p.GoCount = count;
            return p;
        });
        // Both images must carry the same picture, so setting GoCount has to update the whole list
        // and not just its first entry.
        Assert.All(popup.goImages, i => Assert.Same(sprites[sprite], i.Sprite));
    }

    [Fact]
    public void Go_popup_names_the_chips_stopping_takes_now()
    {
        using var table = new TableHost();
        var popup = table.Invoke(() =>
        {
            var p = TableParts.Panel<GoPopup>("Go");
            p.earnText = Ui.Label(p.GameObject, "Earn", "");
            p.GameObject.SetActive(true);
            p.ShowPopup(35_000);
            return p;
        });
        // The amount is grouped by 만, which is 10,000: 35,000 is 3 × 10,000 + 5,000, hence "3만
        // 5000".
        Assert.Equal("지금 멈추면 3만 5000칩 획득", popup.earnText!.Text);
    }

    [Theory]
    [InlineData(0, 40, true, 40)]
    [InlineData(1, 0, false, -1)]
    [InlineData(5, 40, true, -1)]
    [InlineData(-1, 40, true, -1)]
    [InlineData(0, 99, true, -1)]
    public void Shake_result_shows_known_cards_hides_empty_slots_and_ignores_the_rest(int slot, int cardIndex, bool shown, int expectedCard)
    {
        using var table = new TableHost();
        var faces = Enumerable.Range(0, 56).Select(TableParts.Sprite).ToArray();
        var popup = table.Invoke(() =>
        {
            // Faces exist for 4 to 55 only. Both 0 and 99 get null here, yet 0 hides its image and
            // 99 leaves it up, so a missing face alone is not what hides a slot.
            CardFaces.Lookup = i => i is >= 4 and < 56 ? faces[i] : null;
            var p = Ui.Object("ShakeResult", null).GameObject.AddComponent<ShakeResultPopup>();
            for (var i = 0; i < 2; i++) p.cards.Add(TableParts.Image("Card" + i, p.GameObject));
            p.SetCard(slot, cardIndex);
            return p;
        });
        // For a slot outside the two images, 5 or -1, the first image is checked instead: it must
        // still be up and must not have received a face.
        var target = slot is >= 0 and < 2 ? popup.cards[slot] : popup.cards[0];
        Assert.Equal(shown, target.GameObject.ActiveSelf);
        if (expectedCard >= 0) Assert.Same(faces[expectedCard], target.Sprite);
        else Assert.DoesNotContain(target.Sprite, faces);
    }

    /// <summary>
    /// The parts of a built pick popup that the tests act on or check, so each test need not search
    /// the object tree for them.
    /// </summary>
    private sealed class FirstPick
    {
        public required OpenCardSelectionPopup Popup;
        public required Button Exit;
        public required Button ExitLeft;
        public required OpenCardPlayerShowField[] Fields;
        public required Effect Win;
    }

    /// <summary>
    /// Builds the popup without activating it, beside an exit button whose left link leads to the
    /// menu button. That link is what the popup borrows and must give back.
    /// </summary>
    private static FirstPick BuildFirstPick(TableHost table, int cards = 4) => table.Invoke(() =>
    {
        var root = Ui.Canvas("Table").GameObject;
        var exitLeft = TableParts.Button("Menu", root);
        var exit = TableParts.Button("TableExit", root);
        // The starting left link has to be a known button, so the tests can tell a restored link
        // from one that was merely cleared.
        exit.Navigation = Navigation.Explicit(left: exitLeft, up: exitLeft);
        var popup = TableParts.Panel<OpenCardSelectionPopup>("FirstPick");
        popup.GameObject.SetParent(root);
        popup.exitButton = exit;
        popup.titleImage = TableParts.Image("Title", popup.GameObject);
        for (var i = 0; i < cards; i++)
        {
            var b = TableParts.Button("Pick" + i, popup.GameObject);
            // The cards stand in a row 100 apart, at x = 100, 200, 300 and 400, away from the seat
            // faces at y = 50, so a flight from card to seat has a distance to cover.
            b.Rect().Place(Vector2.Zero, new Vector2(100 + 100 * i, 300), new Vector2(60, 90));
            popup.cards.Add(b);
        }
        var fields = new OpenCardPlayerShowField[3];
        for (var s = 0; s < 3; s++)
        {
            var fgo = TableParts.Hidden("Field" + s, popup.GameObject);
            var f = fgo.AddComponent<OpenCardPlayerShowField>();
            f.card = TableParts.Image("Face", fgo);
            f.card.Rect().Place(Vector2.Zero, new Vector2(200 * s + 50, 50), new Vector2(60, 90));
            f.bubble = TableParts.Image("Bubble", fgo);
            // The 52 faces and 13 bubbles start at list index 0 while card numbers start at 4:
            // card 17 is face 13, and its month bubble is index 3.
            f.cards = Enumerable.Range(0, 52).Select(TableParts.Sprite).ToList();
            f.bubbles = Enumerable.Range(0, 13).Select(i => TableParts.Sprite(100 + i)).ToList();
            fields[s] = f;
        }
        popup.openCardPlayerShowFields = fields;
        var win = TableParts.Hidden("Win", popup.GameObject).AddComponent<Effect>();
        popup.WinFx = win;
        popup.LoseFx = TableParts.Hidden("Lose", popup.GameObject).AddComponent<Effect>();
        // Focus starts on the exit, which gives the tests a known place to compare with after the
        // popup is hidden.
        exit.Select();
        return new FirstPick { Popup = popup, Exit = exit, ExitLeft = exitLeft, Fields = fields, Win = win };
    });

    [Fact]
    public void First_pick_links_the_cards_to_the_exit_button_and_gives_its_link_back_when_hidden()
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        table.Invoke(() => f.Popup.GameObject.SetActive(true));
        table.Invoke(() => f.Popup.ShowCards(10f, ["a", "b", "c"]));
        var cards = f.Popup.cards;
        // The row ends at the exit button: the first card has nothing to its left, the last links
        // right to the exit, and the exit links left to the last card.
        Assert.Null(cards[0].Navigation.Left);
        Assert.Same(cards[1], cards[0].Navigation.Right);
        Assert.Same(f.Exit, cards[3].Navigation.Right);
        Assert.Same(cards[3], f.Exit.Navigation.Left);
        // The ids passed to ShowCards go to the seats in order; AwayCard later finds the seat by
        // this id.
        Assert.Equal(["a", "b", "c"], f.Fields.Select(x => x.UserId));

        table.Invoke(() => f.Popup.GameObject.SetActive(false));
        Assert.Same(f.ExitLeft, f.Exit.Navigation.Left);
        // With no restAfterClose set, focus is on the exit again after hiding.
        Assert.Equal(f.Exit.GameObject, table.Focused);
    }

    /// <summary>
    /// Once the pick is over the focus rests on the table's resting place, where an OK meant for a card does nothing,
    /// never on the exit, which would leave; a hand that took the focus meanwhile keeps it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_pick_closing_puts_the_focus_on_the_table_resting_place_unless_the_hand_took_it(bool handOpen)
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        var (rest, hand) = table.Invoke(() =>
        {
            var root = f.Exit.GameObject.Parent!;
            var resting = TableParts.Button("HandRest", root);
            var bar = TableParts.Panel<UseCardPanel>("HintBar");
            bar.GameObject.SetParent(root);
            bar.firstSelection = TableParts.Button("Use0", bar.GameObject);
            // Set before the popup is shown. This is where focus should land when the popup closes
            // while one of its cards has it.
            f.Popup.restAfterClose = resting;
            return (resting, bar);
        });
        table.Invoke(() => f.Popup.GameObject.SetActive(true));
        table.Invoke(() => f.Popup.ShowCards(10f, ["a", "b", "c"]));
        // Focus is put on a card that is about to vanish, so closing has to move it somewhere.
        table.Invoke(() => f.Popup.cards[0].Select());
        // Opening the hand moves focus to its first selection before the popup is hidden. The
        // popup must then notice that focus is no longer on its own cards and leave it there.
        if (handOpen) table.Invoke(() => hand.GameObject.SetActive(true));

        table.Invoke(() => f.Popup.GameObject.SetActive(false));
        Assert.Equal(handOpen ? hand.firstSelection!.GameObject : rest.GameObject, table.Focused);
        Assert.Same(f.ExitLeft, f.Exit.Navigation.Left);
    }

    [Fact]
    public void First_pick_hidden_before_it_was_shown_leaves_the_exit_button_alone()
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        // Focus is moved off the exit on purpose; otherwise a popup that wrongly sent focus to the
        // exit would go unnoticed.
        table.Invoke(() => f.ExitLeft.Select());
        table.Invoke(() => f.Popup.GameObject.SetActive(true));
        // ShowCards was not called, so no link was borrowed. Hiding must not write back a link it
        // never saved, nor move the focus.
        table.Invoke(() => f.Popup.GameObject.SetActive(false));
        Assert.Same(f.ExitLeft, f.Exit.Navigation.Left);
        Assert.Equal(f.ExitLeft.GameObject, table.Focused);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 1)]
    public void A_picked_card_that_has_the_focus_hands_it_to_its_neighbour(int picked, int focusedAfter)
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        table.Invoke(() => f.Popup.GameObject.SetActive(true));
        table.Invoke(() => f.Popup.ShowCards(10f, ["a", "b", "c"]));
        table.Invoke(() => f.Popup.cards[picked].Select());
        // No seat has the id "nobody", so only the row and the focus are under test. Card 2 hands
        // focus to its left neighbour 1; card 0 has none on the left and hands it to 1 on the
        // right.
        table.Invoke(() => f.Popup.AwayCard(picked, "nobody"));
        Assert.Equal(f.Popup.cards[focusedAfter].GameObject, table.Focused);
        Assert.False(f.Popup.cards[picked].GameObject.ActiveSelf);
        // The row stays linked around the gap.
        if (picked == 2)
        {
            Assert.Same(f.Popup.cards[3], f.Popup.cards[1].Navigation.Right);
            Assert.Same(f.Popup.cards[1], f.Popup.cards[3].Navigation.Left);
        }
        else Assert.Null(f.Popup.cards[1].Navigation.Left);
    }

    [Fact]
    public void Picks_fly_to_their_seats_and_the_result_shows_each_face_and_month()
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        table.Invoke(() => f.Popup.GameObject.SetActive(true));
        table.Invoke(() => f.Popup.ShowCards(10f, ["a", "b", "c"]));
        var face = f.Fields[1].card!.Rect();
        // The resting position is read before the pick, because the flight moves this same face
        // and should end exactly here.
        var rest = face.GetWorldPosition();
        table.Invoke(() => f.Popup.AwayCard(3, "b"));
        Assert.Equal(3, f.Fields[1].SelectIndex);
        Assert.True(f.Fields[1].card!.GameObject.ActiveSelf);
        // Right after the pick the face is already visible but away from its seat; 60 steps later
        // it must be back at rest.
        Assert.NotEqual(rest, face.GetWorldPosition());
        table.Step(60);
        Assert.Equal(rest.X, face.GetWorldPosition().X, 1);
        Assert.Equal(rest.Y, face.GetWorldPosition().Y, 1);

        // The values are indexed by pick position, not by seat: "b" took card 3, so seat 1 shows
        // the value at index 3, which is 17. Seat 0 picked nothing and its bubble stays hidden.
        table.Invoke(() => f.Popup.ShowResult([0, 0, 0, 17], isWinner: true));
        Assert.True(f.Win.GameObject.ActiveSelf);
        Assert.False(f.Popup.titleImage!.GameObject.ActiveSelf);
        Assert.Same(f.Fields[1].cards[13], f.Fields[1].card!.Sprite);
        Assert.Same(f.Fields[1].bubbles[3], f.Fields[1].bubble!.Sprite);
        Assert.False(f.Fields[0].bubble!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_first_pick_in_the_same_scene_flies_in_again_and_shows_the_new_card()
    {
        using var table = new TableHost();
        var f = BuildFirstPick(table);
        var face = f.Fields[0].card!.Rect();
        // Read once for both rounds, so a face that settled a little off in round one, or took a
        // moved position as its new rest, fails in round two.
        var rest = face.GetWorldPosition();
        for (var round = 0; round < 2; round++)
        {
            table.Invoke(() => f.Popup.GameObject.SetActive(true));
            table.Invoke(() => f.Popup.ShowCards(10f, ["a", "b", "c"]));
            // Round 0 takes card 0 and round 1 card 1, so a SelectIndex or face left over from the
            // first round would show.
            table.Invoke(() => f.Popup.AwayCard(round, "a"));
            Assert.Equal(round, f.Fields[0].SelectIndex);
            Assert.NotEqual(rest, face.GetWorldPosition());
            table.Step(60);
            Assert.Equal(rest.X, face.GetWorldPosition().X, 1);
            table.Invoke(() => f.Popup.ShowResult([8, 12, 0, 0], isWinner: false));
            // Round 0 reads value 8, which is face 8 - 4 = 4; round 1 reads 12, which is face 8.
            Assert.Same(f.Fields[0].cards[round == 0 ? 4 : 8], f.Fields[0].card!.Sprite);
            // Closes and then deactivates, so the next round's SetActive(true) is a real
            // activation and starts the popup afresh.
            table.Invoke(() => f.Popup.ClosePopup());
            table.Invoke(() => f.Popup.GameObject.SetActive(false));
        }
    }
}
