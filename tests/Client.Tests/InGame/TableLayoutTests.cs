/*
 * Checks what the table displays and where, by comparing texts, sprites, world rectangles and
 * canvas sort orders. Each test brings a SceneTable into one situation with scripted frames, lets
 * frames or time pass where the layout needs it, then copies the values out through Host.Invoke
 * and asserts on the copies. SortingCanvas decides which of two objects is drawn on top,
 * ShownLabels lists the visible texts with their areas, and Phrase supplies the expected wording
 * from the localization the client uses.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Localization;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.InGame;

/// <summary>What the table shows where: counts, discs, phrases and pictures, and that none of them covers another.</summary>
[Collection(ConsoleCollection.Name)]
public class TableLayoutTests
{
    /// <summary>
    /// Looking the wording up keeps the tests independent of the phrases themselves. A key without
    /// a phrase is returned unchanged, so the result is never null.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? key;

    /// <summary>The canvas that sorts an object: the nearest canvas that is drawn on its own.</summary>
    private static Canvas SortingCanvas(GameObject obj)
    {
        // The walk starts at the object itself and passes over a nested canvas that is not a
        // sorting root, since such a canvas's own SortOrder would not decide the drawing order.
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { IsSortingRoot: true } canvas) return canvas;
        // Throwing makes a detached object fail the test with its name, where a null would only
        // surface later in a comparison.
        throw new InvalidOperationException(obj.Name + " is on no canvas");
    }

    /// <summary>
    /// Hidden and empty labels are left out because they cover nothing a player can see. The method
    /// reads live objects, so callers run it inside Host.Invoke.
    /// </summary>
    private static List<(string Text, Rect Area)> ShownLabels(GameObject under) =>
        under.GetComponentsInChildren<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0)
            .Select(l => (l.Text, l.RectTransform.WorldRect)).ToList();

    [Fact]
    public void A_junk_rich_pile_lays_out_every_card_and_shows_its_count_over_the_card_layer_on_the_last_cards_top_edge()
    {
        using var table = new SceneTable();
        table.SpawnRound();
        // Every junk card of the deck, double, triple and bomb cards included: 28 cards worth 33.
        int[] junk = [6, 7, 10, 11, 14, 15, 18, 19, 22, 23, 26, 27, 30, 31, 34, 35, 38, 39, 42, 43, 46, 47, 45, 51, 52, 53, 54, 55];
        // "c0" is the captured pile of seat "s0", the own seat, which is why the pile is read from
        // MainSlot below.
        foreach (var index in junk) table.Deal(index, "c0");
        // Time passes before anything is measured, because the badge is compared with the resting
        // place of the last card.
        table.Host.Advance(500);

        var pile = table.Host.Invoke(() => (LocalStack_PlayerField)table.Table.Game.MainSlot!.Field!);
        Assert.True(InGameScene.CapturedJunkPlaces >= 32);
        Assert.Equal(InGameScene.CapturedJunkPlaces, table.Host.Invoke(() => pile.JunkStack.Capacity));
        Assert.Equal(junk.Length, table.Host.Invoke(() => pile.JunkStack.Cards().Count()));
        // All values are taken in one call, so the badge and the card are measured in the same
        // state of the scene.
        var (text, badge, lastCard, badgeCanvas, cardCanvas) = table.Host.Invoke(() =>
        {
            var last = pile.JunkStack.Cards().Last();
            return (pile.junkCountLabel!.Text, pile.junkCountTransform!.WorldRect, last.RectTransform.WorldRect,
                SortingCanvas(pile.junkCountTransform.GameObject).SortOrder, SortingCanvas(last.GameObject).SortOrder);
        });
        // The label shows the junk value and not the number of cards: the 28 cards counted above
        // are worth 33.
        Assert.Equal("33", text);
        Assert.True(badgeCanvas > cardCanvas, "the count is drawn under the cards");
        Assert.True(badge.Width >= 36, "two digits do not fit the count");
        Assert.Equal(lastCard.X + lastCard.Width / 2, badge.X + badge.Width / 2, 0.01f);
        // The badge's vertical centre lies on the card's YMax, so half of the badge stands above
        // the card and half covers it.
        Assert.Equal(lastCard.YMax, badge.Y + badge.Height / 2, 0.01f);
    }

    [Fact]
    public void The_first_pick_shows_month_discs_beside_the_faces_and_its_win_effect_above_the_popup_clear_of_the_cards()
    {
        using var table = new SceneTable();
        table.SpawnRound();
        // The three calls record which place each seat picked: "s1" takes place 1, "s0" place 4
        // and "s2" place 2, counted from zero.
        table.Send(Spawn("firstSelection", "first"), Rpc("first", 1, "[6]"), Rpc("first", 2, "[1,\"s1\"]"), Rpc("first", 2, "[4,\"s0\"]"),
            Rpc("first", 2, "[2,\"s2\"]"));
        table.Host.Advance(600);
        // The cards are listed by place. Seat "s0" picked place 4 and so holds 36, "s1" holds 28
        // from place 1 and "s2" holds 44 from place 2. The second argument names the winner, here
        // the own seat, so the win effect is the one to show.
        table.Send(Rpc("first", 3, "[[9,28,44,4,36,13],\"s0\"]"));
        table.Host.Step();

        var popup = table.Host.Invoke(() => table.Table.Manager.FirstSelection!.openCardSelectionPopup!);
        var fields = table.Host.Invoke(() => popup.openCardPlayerShowFields.Select(f =>
            (f.bubbles.Count, Disc: f.bubble!.Sprite, f.SelectIndex, Face: f.card!.RectTransform.WorldRect, Bubble: f.bubble.RectTransform.WorldRect, f.bubbles)).ToList());
        // The months are in seat order, with four cards to a month counted from 1: 36 falls in
        // month 9, 28 in month 7 and 44 in month 11.
        int[] months = [9, 7, 11];
        for (var s = 0; s < 3; s++)
        {
            var field = fields[s];
            Assert.Equal(13, field.Count);
            // Discs are stored from index 0, so month 9 has to show bubbles[8]. Comparing the
            // reference shows that it is that very sprite.
            Assert.Same(field.bubbles[months[s] - 1], field.Disc);
            Assert.False(field.Face.Overlaps(field.Bubble), "the month disc covers the face");
        }

        var (winShown, winCanvas, popupCanvas, win, cardAreas) = table.Host.Invoke(() =>
            (popup.WinFx!.GameObject.ActiveInHierarchy, SortingCanvas(popup.WinFx.GameObject).SortOrder, SortingCanvas(popup.GameObject).SortOrder,
                popup.WinFx.GetComponent<RectTransform>()!.WorldRect,
                popup.cards.Where(c => c.GameObject.ActiveInHierarchy).Select(c => c.GetComponent<RectTransform>()!.WorldRect)
                    .Concat(fields.Select(f => f.Face)).ToList()));
        Assert.True(winShown);
        Assert.True(winCanvas > popupCanvas, "the win effect is drawn under the popup");
        // The areas include the cards still visible in the popup as well as the three faces shown
        // for the seats.
        Assert.All(cardAreas, area => Assert.False(win.Overlaps(area), "the win effect covers a card"));
    }

    [Theory]
    [InlineData("ambiguousSelection", "[\"s1\",[]]", "ingame_opponent_pick_card")]
    [InlineData("animal2junkSelection", "[\"s1\",\"\"]", "ingame_opponent_double_junk")]
    [InlineData("goSelection", "[\"s1\",1000]", "ingame_opponent_go")]
    public void An_opponents_choice_is_announced_with_the_waiting_phrase_of_its_prompt(string prompt, string start, string phrase)
    {
        using var table = new SceneTable();
        table.SpawnRound();
        table.Send(Spawn(prompt, "prompt"), Rpc("prompt", 1, start));

        // The search starts at the parent of the game's object, so alerts placed beside the game
        // and not below it are found too.
        var root = table.Host.Invoke(() => table.Table.Game.GameObject.Parent!);
        var alerts = table.Host.Invoke(() => root.GetComponentsInChildren<Alert>().Where(a => a.GameObject.ActiveInHierarchy)
            .Select(a => a.GameObject.GetComponentInChildren<Label>()!.Text).ToList());
        // Exactly one visible alert is allowed, so a second announcement fails the test as a wrong
        // phrase does.
        Assert.Equal([Phrase(phrase)], alerts);
    }

    [Fact]
    public void The_waiting_room_says_it_waits_once_and_a_free_seat_shows_its_waiting_text_clear_of_every_other_line()
    {
        using var table = new SceneTable();
        // The stacks come first because the slot of seat "s1" refers to them by id. The game is in
        // state 0 here, where SpawnRound uses 2 for a running round.
        table.Send(Spawn("stack", "h1"), Spawn("stack", "c1"),
            Spawn("game", "g", "{\"gameState\":0,\"betAmount\":1000,\"roomId\":\"4821\",\"fieldStacks\":[]}"),
            Spawn("playerSlot", "s0", "{\"index\":0,\"userId\":\"" + SceneTable.Me + "\",\"displayName\":\"P0\",\"chips\":5000}"),
            Spawn("playerSlot", "s1", "{\"index\":1,\"userId\":\"\",\"chips\":0,\"hand\":\"h1\",\"field\":\"c1\"}"));
        table.Host.Step();

        var pre = table.Host.Invoke(() => table.Table.Game.PreGamePanel!.GameObject);
        Assert.Single(table.Host.Invoke(() => ShownLabels(pre)), l => l.Text == Phrase("ingame_waiting_players"));

        var info = table.Host.Invoke(() => table.Table.Game.LeftSlot!.Info!.GameObject);
        var lines = table.Host.Invoke(() => ShownLabels(info));
        var waiting = Assert.Single(lines, l => l.Text == Phrase("ingame_waiting_players"));
        // Tuples compare by text and area. Only one line carries the waiting text, so the filter
        // removes just that line and the rest are checked against it.
        Assert.All(lines.Where(l => l != waiting), l => Assert.False(l.Area.Overlaps(waiting.Area), $"\"{l.Text}\" lies under the waiting text"));
    }

    [Theory]
    [InlineData(GameRuntimeOptions.EGameMode.Singleplay, 0)]
    [InlineData(GameRuntimeOptions.EGameMode.Private, 1)]
    [InlineData(GameRuntimeOptions.EGameMode.Multiplay, 2)]
    public void The_table_shows_the_picture_of_the_game_mode(GameRuntimeOptions.EGameMode mode, int picture)
    {
        using var table = new SceneTable(mode: mode);
        var panel = table.Host.Invoke(() => EngineObject.FindFirst<GameModePanel>()!);
        var (shown, sprites, visible) = table.Host.Invoke(() => (panel.gameModeImage!.Sprite, panel.GameModeSprites.ToList(), panel.GameObject.ActiveInHierarchy));
        Assert.True(visible);
        Assert.All(sprites, Assert.NotNull);
        // Three different pictures are required first, as otherwise the comparison below could
        // succeed with the picture of another mode.
        Assert.Equal(3, sprites.Distinct().Count());
        Assert.Same(sprites[picture], shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_panels_effect_lies_inside_its_box_over_no_line_and_the_title_shows_once(bool won)
    {
        using var table = new SceneTable();
        table.SpawnRound();
        var winner = won ? 0 : 1;
        table.EndRound(winner, Enumerable.Range(0, 3).Select(i => i == winner ? 2000L : -1000).ToArray());
        table.Host.Step();

        // The cast gives both branches the common base type, through which the effect and the box
        // are read alike for winning and losing.
        var panel = table.Host.Invoke(() => won ? (BaseResultPanel)table.Table.Game.WinResultPopup! : table.Table.Game.LoseResultPopup!);
        var title = Phrase(won ? "ingame_victory" : "ingame_lose");
        var (fx, box, lines) = table.Host.Invoke(() =>
        {
            var boxObject = panel.GameObject.Find("Box")!;
            return (panel.Fx!.GetComponent<RectTransform>()!.WorldRect, boxObject.GetComponent<RectTransform>()!.WorldRect, ShownLabels(boxObject));
        });
        Assert.True(fx.X >= box.X && fx.XMax <= box.XMax && fx.Y >= box.Y && fx.YMax <= box.YMax, "the effect leaves its box");
        Assert.All(lines, l => Assert.False(l.Area.Overlaps(fx), $"the effect covers \"{l.Text}\""));
        // The title is searched for inside each label, so it may be part of a longer line, but
        // only one label may contain it.
        Assert.Single(lines, l => l.Text.Contains(title, StringComparison.Ordinal));
    }
}
