/*
 * Exercises the in-game panels: how focus is taken and handed back as panels open and close, how
 * button links change when a choice disappears, and which texts and pictures stand for a stake, a
 * result or a mode. BuildResult, BuildPreGame and BuildHints create a panel and wire its fields
 * inside one Invoke. The tests then show or change the panel through further Invokes and read
 * focus, links, labels and sprites afterwards. Remembered focus lives in the shared
 * PreviousSelectionStack, so the order in which panels are shown and hidden matters.
 */
using Tovik.Client.Tests.Core;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Network;

namespace Tovik.Client.Tests.InGame;

// Phrases and the mode picture read process-wide records, which tests running in parallel reset.
[Collection(ConsoleCollection.Name)]
public class PanelTests
{
    /// <summary>
    /// Carries the buttons and marks next to the panel so that tests can compare focus and links by
    /// reference.
    /// </summary>
    private sealed class Result
    {
        public required WinPanel Panel;
        public required Button Continue;
        public required Button Exit;
        public required GameObject ContinueIndicator;
        public required GameObject ExitIndicator;
    }

    /// <summary>
    /// Returns the panel not yet shown, because one test has to change it before its first
    /// activation.
    /// </summary>
    private static Result BuildResult(TableHost table) => table.Invoke(() =>
    {
        var panel = TableParts.Panel<WinPanel>("Win");
        var go = panel.GameObject;
        var cont = TableParts.Button("Continue", go);
        var exit = TableParts.Button("Exit", go);
        // Exit points to Continue both to the left and upwards. With two links to the same button,
        // a test can see that cutting one leaves the other.
        cont.Navigation = Navigation.Explicit(right: exit);
        exit.Navigation = Navigation.Explicit(left: cont, up: cont);
        panel.ContinueButton = cont;
        panel.ExitButton = exit;
        panel.firstSelection = cont;
        panel.ContinueIndicator = Ui.Object("ContinueMark", go).GameObject;
        panel.ExitIndicator = Ui.Object("ExitMark", go).GameObject;
        // The starting marks agree with firstSelection: Continue is marked and Exit is not.
        panel.ExitIndicator.SetActive(false);
        panel.calculateText = Ui.Label(go, "Calc", "");
        panel.resultText = Ui.Label(go, "Result", "");
        return new Result { Panel = panel, Continue = cont, Exit = exit, ContinueIndicator = panel.ContinueIndicator, ExitIndicator = panel.ExitIndicator };
    });

    [Fact]
    public void Panels_take_the_focus_and_give_it_back_in_reverse_order()
    {
        using var table = new TableHost();
        var (table_button, first, second) = table.Invoke(() =>
        {
            var b = TableParts.Button("TableButton");
            var p1 = TableParts.Panel<MainGamePanel>("First");
            p1.firstSelection = TableParts.Button("InFirst", p1.GameObject);
            var p2 = TableParts.Panel<DrawPanel>("Second");
            p2.firstSelection = TableParts.Button("InSecond", p2.GameObject);
            // Something must hold the focus before the first panel opens, or there would be
            // nothing to give back at the end.
            b.Select();
            return (b, p1, p2);
        });
        table.Invoke(() => first.GameObject.SetActive(true));
        // Showing the panel also turns its Canvas on; the last assertion checks that hiding turns
        // it off again.
        Assert.True(first.GetComponent<Canvas>()!.Enabled);
        Assert.Equal("InFirst", table.Focused?.Name);
        table.Invoke(() => second.GameObject.SetActive(true));
        Assert.Equal("InSecond", table.Focused?.Name);
        // Focus so far went TableButton, InFirst, InSecond. Each hide undoes one step, so this
        // returns to InFirst and the next one to TableButton.
        table.Invoke(() => second.GameObject.SetActive(false));
        Assert.Equal("InFirst", table.Focused?.Name);
        table.Invoke(() => first.GameObject.SetActive(false));
        Assert.Equal(table_button.GameObject, table.Focused);
        Assert.False(first.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void Hiding_a_panel_under_a_newer_popup_leaves_the_focus_in_the_popup()
    {
        using var table = new TableHost();
        var (bar, popup) = table.Invoke(() =>
        {
            TableParts.Button("Table").Select();
            var hints = TableParts.Panel<MainGamePanel>("Hints");
            hints.firstSelection = TableParts.Button("Hint", hints.GameObject);
            var p = TableParts.Panel<DrawPanel>("Popup");
            p.firstSelection = TableParts.Button("Choice", p.GameObject);
            return (hints, p);
        });
        table.Invoke(() => bar.GameObject.SetActive(true));
        table.Invoke(() => popup.GameObject.SetActive(true));
        // The lower panel goes first here, out of order. Giving back its remembered selection now
        // would pull the focus out of the popup that is still open.
        table.Invoke(() => bar.GameObject.SetActive(false));
        Assert.Equal("Choice", table.Focused?.Name);
        // Two panels were opened and one is still up, so one remembered selection may remain. Two
        // would mean that the hidden panel left its entry behind.
        Assert.Single(PreviousSelectionStackOf(table));
    }

    private static Stack<Selectable> PreviousSelectionStackOf(TableHost table) => table.Invoke(() => PreviousSelectionStack.Instance.selectables);

    [Fact]
    public void Continue_disabled_while_focused_moves_the_focus_to_exit_and_cuts_its_left_link()
    {
        using var table = new TableHost();
        var r = BuildResult(table);
        table.Invoke(() => r.Panel.GameObject.SetActive(true));
        Assert.Equal(r.Continue.GameObject, table.Focused);
        // Continue holds the focus at this point, so hiding it would leave the focus on an
        // inactive button unless it moves to Exit.
        table.Invoke(() => r.Panel.DisableContinue = true);
        Assert.True(r.Panel.DisableContinue);
        Assert.Equal(r.Exit.GameObject, table.Focused);
        // Left is cut while Up keeps pointing to Continue, so the change is limited to the one
        // link.
        Assert.Null(r.Exit.Navigation.Left);
        Assert.Same(r.Continue, r.Exit.Navigation.Up);
        Assert.False(r.ContinueIndicator.ActiveSelf);
        Assert.True(r.ExitIndicator.ActiveSelf);

        // Enabling again restores the left link and the button but does not move the focus mark
        // back: Exit stays marked.
        table.Invoke(() => r.Panel.DisableContinue = false);
        Assert.Same(r.Continue, r.Exit.Navigation.Left);
        Assert.True(r.Continue.GameObject.ActiveSelf);
        Assert.True(r.ExitIndicator.ActiveSelf);
    }

    [Fact]
    public void Continue_disabled_while_exit_has_the_focus_keeps_exits_links()
    {
        using var table = new TableHost();
        var r = BuildResult(table);
        table.Invoke(() => r.Panel.GameObject.SetActive(true));
        // The counterpart of the previous test: with the focus already on Exit nothing has to be
        // moved, and the left link is expected to survive even though Continue is hidden.
        table.Invoke(() => r.Exit.Select());
        table.Invoke(() => r.Panel.DisableContinue = true);
        Assert.Same(r.Continue, r.Exit.Navigation.Left);
        Assert.False(r.Continue.GameObject.ActiveSelf);
        Assert.True(r.ExitIndicator.ActiveSelf);
    }

    [Fact]
    public void A_result_panel_shown_without_continue_focuses_exit_and_plays_its_effect()
    {
        using var table = new TableHost();
        var r = BuildResult(table);
        var fx = table.Invoke(() =>
        {
            var f = TableParts.Hidden("Fx").AddComponent<Effect>();
            r.Panel.Fx = f;
            // Set before the panel is first shown, while firstSelection still names Continue.
            // Opening must therefore pick Exit instead of following firstSelection.
            r.Panel.DisableContinue = true;
            return f;
        });
        table.Invoke(() => r.Panel.GameObject.SetActive(true));
        Assert.Equal(r.Exit.GameObject, table.Focused);
        // The effect object was built hidden and nothing in the test activates it, so it was
        // switched on by showing the panel.
        Assert.True(fx.GameObject.ActiveSelf);
        Assert.True(r.ExitIndicator.ActiveSelf);
    }

    /// <summary>
    /// Titles count in units of a thousand (천) and ten thousand (만): 20K is 2만 and 1000K is 100만.
    /// The cast value 7000 must read like C1K rather than fail.
    /// </summary>
    [Theory]
    [InlineData(GameClient.BetAmount.C1K, "천")]
    [InlineData(GameClient.BetAmount.C20K, "2만")]
    [InlineData(GameClient.BetAmount.C1000K, "100만")]
    [InlineData((GameClient.BetAmount)7000, "천")]
    public void Result_texts_name_the_stake_by_its_title(GameClient.BetAmount stake, string title)
    {
        using var table = new TableHost();
        var r = BuildResult(table);
        // The amount is passed separately from points and stake and is not their product: 7 points
        // at any of these stakes does not give 12,345. The text splits it as 1 x 10,000 + 2,345,
        // hence 1만 2345.
        table.Invoke(() => r.Panel.SetResult(7, stake, 12_345));
        Assert.Equal($"7점 x {title}칩", r.Panel.calculateText!.Text);
        Assert.Equal("1만 2345칩 획득", r.Panel.resultText!.Text);
    }

    [Fact]
    public void Stake_label_reads_unit_title_and_chips()
    {
        using var table = new TableHost();
        var label = table.Invoke(() =>
        {
            var go = TableParts.Hidden("RoomType");
            var panel = go.AddComponent<RoomTypePanel>();
            panel.label = Ui.Label(Ui.Canvas("Header").GameObject, "Label", "");
            // Setting the property is enough to write the label. The panel's own object stays
            // hidden, and the label sits under a different canvas.
            panel.BetAmount = GameClient.BetAmount.C100K;
            return panel.label;
        });
        Assert.Equal("판돈 10만칩", label.Text);
    }

    [Fact]
    public void Lose_result_shows_the_negative_amount_with_its_sign()
    {
        using var table = new TableHost();
        var lose = table.Invoke(() =>
        {
            var p = TableParts.Panel<LosePopup>("Lose");
            p.resultText = Ui.Label(p.GameObject, "R", "");
            p.calculateText = Ui.Label(p.GameObject, "C", "");
            // The sign appears once, in front, and the size is split as for gains: 15,000 is 1 x
            // 10,000 + 5,000, giving -1만 5000칩. The stake 5K reads 5천 in the calculation line.
            p.SetResult(3, GameClient.BetAmount.C5K, -15_000);
            return p;
        });
        Assert.Equal("-1만 5000칩", lose.resultText!.Text);
        Assert.Contains("5천", lose.calculateText!.Text);
    }

    private sealed class PreGame
    {
        public required PreGamePanel Panel;
        public required Button Start;
        public required Button Exit;
        public required Alert Awaiting;
    }

    /// <summary>
    /// Leaves the panel hidden with Start as its first selection, so a test can send updates both
    /// before and after showing it.
    /// </summary>
    private static PreGame BuildPreGame(TableHost table) => table.Invoke(() =>
    {
        var p = TableParts.Panel<PreGamePanel>("PreGame");
        var start = TableParts.Button("Start", p.GameObject);
        var exit = TableParts.Button("Exit", p.GameObject);
        var alertGo = TableParts.Hidden("Awaiting", p.GameObject);
        alertGo.AddComponent<Canvas>();
        var alert = alertGo.AddComponent<Alert>();
        // A negative delay keeps an alert up once shown, so the assertions on the notice do not
        // depend on how much time passes.
        alert.delay = -1;
        p.StartButton = start;
        p.ExitButton = exit;
        p.awaitingAlert = alert;
        p.roomIdText = Ui.Label(p.GameObject, "Room", "");
        p.firstSelection = start;
        return new PreGame { Panel = p, Start = start, Exit = exit, Awaiting = alert };
    });

    [Fact]
    public void Start_button_follows_the_start_condition_and_the_waiting_notice_shows_only_on_a_shown_panel()
    {
        using var table = new TableHost();
        var p = BuildPreGame(table);
        // Start is hidden although the panel is not up yet, but the notice must hold back until
        // the panel is shown.
        table.Invoke(() => p.Panel.UpdateStartable(false));
        Assert.False(p.Awaiting.GameObject.ActiveSelf);
        Assert.False(p.Start.GameObject.ActiveSelf);

        table.Invoke(() => p.Panel.GameObject.SetActive(true));
        // Now that the room can start, Start returns and Exit is linked to it both upwards and to
        // the left.
        table.Invoke(() => p.Panel.UpdateStartable(true));
        Assert.True(p.Start.GameObject.ActiveSelf);
        Assert.False(p.Awaiting.GameObject.ActiveSelf);
        Assert.Same(p.Start, p.Exit.Navigation.Up);
        Assert.Same(p.Start, p.Exit.Navigation.Left);
        table.Invoke(() => p.Start.Select());
        // A repeated sync of the same condition leaves the master's focus on Start.
        table.Invoke(() => p.Panel.UpdateStartable(true));
        Assert.Equal(p.Start.GameObject, table.Focused);

        // Start holds the focus when it is taken away, so the focus must pass to Exit. Exit also
        // loses its upward link, which would otherwise lead to a hidden button.
        table.Invoke(() => p.Panel.UpdateStartable(false));
        Assert.Equal(p.Exit.GameObject, table.Focused);
        Assert.True(p.Awaiting.GameObject.ActiveSelf);
        Assert.Null(p.Exit.Navigation.Up);
        // Losing the link must not switch the mode: Exit still navigates by explicit links.
        Assert.Equal(NavigationMode.Explicit, p.Exit.Navigation.Mode);
    }

    [Fact]
    public void Room_number_hides_for_an_empty_id_and_shows_again_for_a_later_one()
    {
        using var table = new TableHost();
        var p = BuildPreGame(table);
        // The empty id deactivates the label object itself. The next update must activate it again
        // and not just change its text.
        table.Invoke(() => p.Panel.UpdateRoomId(""));
        Assert.False(p.Panel.roomIdText!.GameObject.ActiveSelf);
        table.Invoke(() => p.Panel.UpdateRoomId("AB12C"));
        Assert.True(p.Panel.roomIdText.GameObject.ActiveSelf);
        Assert.Equal("방 번호\nAB12C", p.Panel.roomIdText.Text);
    }

    /// <summary>
    /// Position i in buttons and position i in indicators belong to the same card, which is why
    /// SetType needs a single index. The returned sprites keep the order 0 gray, 1 blue, 2 prism, 3
    /// shake, 4 bomb, and the theory rows below refer to those numbers.
    /// </summary>
    private static (UseCardPanel bar, List<Button> buttons, Sprite[] sprites) BuildHints(TableHost table, int count) => table.Invoke(() =>
    {
        var bar = TableParts.Panel<UseCardPanel>("Hints");
        var sprites = Enumerable.Range(0, 5).Select(TableParts.Sprite).ToArray();
        bar.grayArrow = sprites[0];
        bar.blueArrow = sprites[1];
        bar.prismArrow = sprites[2];
        bar.shakeSprite = sprites[3];
        bar.bombSprite = sprites[4];
        var buttons = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var b = TableParts.Button("Card" + i, bar.GameObject);
            // Starts each card with no links, so a link found later was made by the bar.
            b.Navigation = Navigation.Explicit(up: null, down: null);
            buttons.Add(b);
            bar.buttons.Add(b);
            bar.indicators.Add(TableParts.Image("Mark" + i, bar.GameObject));
        }
        return (bar, buttons, sprites);
    });

    /// <summary>
    /// Disabled and None both hide the mark, and differ in that a None card can still be played.
    /// Both also expect the gray sprite, so the picture is reset even when the mark is not visible.
    /// </summary>
    [Theory]
    [InlineData(UseCardPanel.SlotType.Disabled, false, false, 0)]
    [InlineData(UseCardPanel.SlotType.None, false, true, 0)]
    [InlineData(UseCardPanel.SlotType.Gray, true, true, 0)]
    [InlineData(UseCardPanel.SlotType.Blue, true, true, 1)]
    [InlineData(UseCardPanel.SlotType.Shake, true, true, 3)]
    [InlineData(UseCardPanel.SlotType.Bomb, true, true, 4)]
    [InlineData(UseCardPanel.SlotType.Prism, true, true, 2)]
    public void Hint_type_sets_the_mark_its_picture_and_whether_the_card_can_be_played(UseCardPanel.SlotType type, bool marked, bool playable, int sprite)
    {
        using var table = new TableHost();
        var (bar, buttons, sprites) = BuildHints(table, 2);
        // Works on the second of two cards, so an implementation that ignored the index would be
        // noticed.
        table.Invoke(() => bar.SetType(1, type));
        Assert.Equal(marked, bar.indicators[1].GameObject.ActiveSelf);
        Assert.Equal(playable, buttons[1].Interactable);
        Assert.Same(sprites[sprite], bar.indicators[1].Sprite);
        // Matches the number of marks built, whatever type was set and whether or not the mark is
        // visible.
        Assert.Equal(2, bar.MaxIndicator);
    }

    /// <summary>
    /// In the first row 0, 2 and 3 are playable: 0 has 3 on its left by wrapping round and 2 on its
    /// right, skipping 1, while 3 wraps right to 0. Position 1 gets no links. A single playable
    /// card is not linked to itself.
    /// </summary>
    [Theory]
    // playable positions -> (left, right) of each position, -1 for none
    [InlineData(new[] { 0, 2, 3 }, new[] { 3, -1, 0, 2 }, new[] { 2, -1, 3, 0 })]
    [InlineData(new[] { 0 }, new[] { -1, -1, -1, -1 }, new[] { -1, -1, -1, -1 })]
    // A first position without a card: the row wraps between the playable ones.
    [InlineData(new[] { 1, 3 }, new[] { -1, 3, -1, 1 }, new[] { -1, 3, -1, 1 })]
    [InlineData(new int[0], new[] { -1, -1, -1, -1 }, new[] { -1, -1, -1, -1 })]
    public void Hint_bar_links_the_playable_cards_in_a_wrapping_row(int[] playable, int[] left, int[] right)
    {
        using var table = new TableHost();
        var (bar, buttons, _) = BuildHints(table, 4);
        table.Invoke(() =>
        {
            // All types are set before the links are generated, since the links depend on which
            // cards ended up playable.
            for (var i = 0; i < 4; i++) bar.SetType(i, playable.Contains(i) ? UseCardPanel.SlotType.Gray : UseCardPanel.SlotType.Disabled);
            bar.GenerateNavigation();
        });
        // Turns a link into a position so that rows can be compared as plain numbers, with -1 for
        // no link as in the theory data.
        int IndexOf(Selectable? s) => s is null ? -1 : buttons.IndexOf((Button)s);
        Assert.Equal(left, buttons.Select(b => IndexOf(b.Navigation.Left)));
        Assert.Equal(right, buttons.Select(b => IndexOf(b.Navigation.Right)));
    }

    /// <summary>
    /// Values outside the known modes fall back to the last of the three pictures. This is not
    /// clamping to the nearest one: -1 gives picture 2, not 0.
    /// </summary>
    [Theory]
    [InlineData(GameRuntimeOptions.EGameMode.Singleplay, 0)]
    [InlineData(GameRuntimeOptions.EGameMode.Multiplay, 2)]
    [InlineData((GameRuntimeOptions.EGameMode)7, 2)]
    [InlineData((GameRuntimeOptions.EGameMode)(-1), 2)]
    public void Mode_picture_follows_the_chosen_mode(GameRuntimeOptions.EGameMode mode, int sprite)
    {
        using var table = new TableHost();
        var sprites = Enumerable.Range(0, 3).Select(TableParts.Sprite).ToArray();
        var image = table.Invoke(() =>
        {
            // The mode must be chosen before the object is activated below, as nothing afterwards
            // tells the panel to refresh.
            GameRuntimeOptions.Instance.GameMode = mode;
            var go = TableParts.Hidden("Mode");
            var img = go.AddComponent<Image>();
            var panel = go.AddComponent<GameModePanel>();
            panel.gameModeImage = img;
            panel.GameModeSprites = sprites;
            go.SetActive(true);
            return img;
        });
        Assert.Same(sprites[sprite], image.Sprite);
    }
}
