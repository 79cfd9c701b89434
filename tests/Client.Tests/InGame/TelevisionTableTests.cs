/*
 * Measures the table's layout and drawing in canvas units: card sizes, overlaps, the frame of the
 * focused card, the width of effect signs and the timing of the result's figures. Each test builds
 * a `SceneTable`, feeds it server frames where it needs cards or a round, lets frames run, and
 * then copies rectangles out of the engine in one `Host.Invoke`. The checks afterwards work on
 * those copies through `Union` and `Inside`. World rectangles have y pointing up, while recorded
 * quads have y pointing down, so a card's rectangle is converted before it is compared with what
 * was drawn.
 */
using Hwatu.Engine;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.InGame;

/// <summary>The table as a television shows it at 1280 × 720: card sizes, what fits where, the focused card and the effects.</summary>
[Collection(ConsoleCollection.Name)]
public class TelevisionTableTests
{
    /// <summary>
    /// The window as a rectangle from the origin, the outer bound for everything that must stay
    /// visible.
    /// </summary>
    private static readonly Rect Canvas = new(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);

    /// <summary>
    /// The smallest rectangle round all the given ones: spans of x from 0 to 72 and from 8 to 80
    /// give 0 to 80. The aggregate has no start value, so an empty sequence throws.
    /// </summary>
    private static Rect Union(IEnumerable<Rect> rects) => rects.Aggregate((a, b) =>
        Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax))));

    /// <summary>
    /// Touching edges count as inside, and 0.01 units of slack absorb rounding in the layout's
    /// floats.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    private static Rect World(Component c) => c.GetComponent<RectTransform>()!.WorldRect;

    /// <summary>
    /// Returns the slots a stack lays out, not the cards in it, so an empty pile can be measured at
    /// its full size.
    /// </summary>
    private static List<Rect> Places(LocalStack.InternalStack stack) => stack.placeholders.Select(p => p.WorldRect).ToList();

    /// <summary>
    /// The order carries meaning: the position in this array is the seat number used in stack
    /// names, so `seats[1]` must be the owner of "c1".
    /// </summary>
    private static LocalPlayerSlot[] Seats(InGameScene.Table table) => [table.Game.MainSlot!, table.Game.LeftSlot!, table.Game.RightSlot!];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_seats_captured_cards_are_44_by_66_and_a_full_junk_group_fits_its_pile_clear_of_the_rest_of_the_table(int seatIndex)
    {
        using var table = new SceneTable();
        table.SpawnRound();
        // Every junk-group card of the deck (28, worth 33) in this seat's pile.
        int[] junk = [6, 7, 10, 11, 14, 15, 18, 19, 22, 23, 26, 27, 30, 31, 34, 35, 38, 39, 42, 43, 46, 47, 45, 51, 52, 53, 54, 55];
        foreach (var index in junk) table.Deal(index, "c" + seatIndex);
        // Dealt cards move to their places over time; their rectangles are read only after this
        // wait.
        table.Host.Advance(500);

        var (area, groups, cards, others) = table.Host.Invoke(() =>
        {
            var seats = Seats(table.Table);
            var pile = (LocalStack_PlayerField)seats[seatIndex].Field!;
            // What else the table lays out: the other piles, the field, the deck, the hand and every seat's labels.
            var rest = seats.Where((_, i) => i != seatIndex).Select(s => World(s.Field!))
                .Concat(table.Table.Game.CardFields.Select(f => Union(Places(((LocalStack_Field)f!).Stack))))
                .Append(World(table.Table.Game.Deck!))
                .Append(Union(Places(((LocalStack_PlayerHand)seats[0].Hand!).Stack)))
                .Concat(seats.SelectMany(s => new[] { World(s.Info!), World(s.Score!) }))
                .ToList();
            // The groups keep this order, which makes index 3 the junk group in the checks below.
            return (World(pile), new[] { pile.GwangStack, pile.AnimalStack, pile.RibbonStack, pile.JunkStack }.Select(Places).ToList(),
                pile.JunkStack.Cards().Select(c => c.RectTransform.WorldRect).ToList(), rest);
        });

        Assert.Equal(InGameScene.CapturedJunkPlaces, groups[3].Count);
        Assert.True(groups[3].Count >= 32);
        Assert.True(Inside(area, Canvas), $"the pile {area} leaves the window");
        foreach (var group in groups)
        {
            // The size check is a minimum, so larger cards pass as well.
            Assert.All(group, place => Assert.True(place.Width >= 44 && place.Height >= 66, $"a captured card is {place.Width}x{place.Height}"));
            Assert.All(group, place => Assert.True(Inside(place, area), $"a place {place} lies outside its pile {area}"));
            // Fanned: each card leaves a strip of its face in view, so the group can be counted.
            for (var i = 1; i < group.Count; i++) Assert.True(group[i].X - group[i - 1].X >= 10, "the group's cards hide each other");
        }
        // Starting `b` at `a + 1` compares each pair once, six pairs for four groups, and never a
        // group with itself.
        for (var a = 0; a < groups.Count; a++)
            for (var b = a + 1; b < groups.Count; b++)
                Assert.False(Union(groups[a]).Overlaps(Union(groups[b])), $"groups {a} and {b} lie over each other");
        // Proves that all 28 cards were filed as junk. A card sorted into another group would be
        // missing from the list and escape the check that follows.
        Assert.Equal(junk.Length, cards.Count);
        Assert.All(cards, card => Assert.True(Inside(card, area), $"a junk card {card} lies outside its pile {area}"));
        Assert.All(others, other => Assert.False(area.Overlaps(other), $"the pile {area} lies over {other}"));
    }

    [Fact]
    public void Hand_and_field_cards_are_72_by_108_and_the_field_piles_lie_around_the_deck_fanned_and_clear_of_each_other()
    {
        // No round is spawned: the measurements come from the places the scene lays out when it is
        // built.
        using var table = new SceneTable();
        var (hand, piles, deck, rest) = table.Host.Invoke(() => (
            Places(((LocalStack_PlayerHand)table.Table.Game.MainSlot!.Hand!).Stack),
            table.Table.Game.CardFields.Select(f => Places(((LocalStack_Field)f!).Stack)).ToList(),
            World(table.Table.Game.Deck!),
            World(table.Host.Scenes.FindAll<TableFocusRest>().Single())));

        Assert.All(hand.Concat(piles.SelectMany(p => p)).Append(deck),
            place => Assert.True(place.Width >= 72 && place.Height >= 108, $"a card is {place.Width}x{place.Height}"));
        Assert.All(hand, place => Assert.True(Inside(place, Canvas), $"a hand card {place} leaves the window"));
        // The focus's resting place glows round the hand's places, wherever they lie.
        Assert.All(hand, place => Assert.True(Inside(place, rest), $"the hand card {place} lies outside the focus's resting place {rest}"));
        Assert.Equal(InGameScene.FieldPileCount, piles.Count);
        // A pile's footprint covers all its fanned places, so the overlap checks hold for a full
        // pile, not just for its first card.
        var footprints = piles.Select(Union).ToList();
        for (var a = 0; a < footprints.Count; a++)
        {
            Assert.True(Inside(footprints[a], Canvas), $"pile {a} leaves the window");
            Assert.False(footprints[a].Overlaps(deck), $"pile {a} lies over the deck");
            Assert.False(footprints[a].Overlaps(Union(hand)), $"pile {a} lies over the hand");
            for (var b = a + 1; b < footprints.Count; b++)
                Assert.False(footprints[a].Overlaps(footprints[b]), $"piles {a} and {b} lie over each other");
            var places = piles[a];
            // Each next place must lie at least 8 to the right and 4 lower, y being up: after a
            // place at (100, 200) the next may be at (108, 196). That leaves an edge of the
            // earlier card in view.
            for (var i = 1; i < places.Count; i++)
                Assert.True(places[i].X - places[i - 1].X >= 8 && places[i - 1].Y - places[i].Y >= 4, $"pile {a} hides a card under the next");
        }
        // Around the deck: as many piles on its left as on its right, above and below its middle.
        Assert.Equal(6, footprints.Count(f => f.XMax <= deck.X));
        Assert.Equal(6, footprints.Count(f => f.X >= deck.XMax));
        Assert.Equal(6, footprints.Count(f => f.Center.Y > deck.Center.Y));
        Assert.Equal(6, footprints.Count(f => f.Center.Y < deck.Center.Y));
    }

    /// <summary>Every quad one frame draws, in drawing order (y down, canvas units).</summary>
    private sealed class QuadLog : IUiRenderer
    {
        /// <summary>
        /// Only quads are kept, in call order. Text and clips are ignored, so a quad is listed with
        /// its full rectangle even where a clip would cut it.
        /// </summary>
        public readonly List<(Texture? Texture, Rect Dest, Color Color)> Quads = new();
        public void Begin(Hwatu.Engine.UI.Canvas canvas) { }
        public void DrawQuad(Texture? texture, Rect dest, Rect uv, Color color) => Quads.Add((texture, dest, color));
        public void DrawText(in TextDrawRequest request) { }
        public void PushClip(Rect clip) { }
        public void PopClip() { }
        public void End() { }
    }

    /// <summary>What the frame draws of a hand card: its face's colour, whether anything visible is drawn on it, and whether a bright frame runs round it.</summary>
    private static (Color Face, bool Covered, bool Framed) DrawnCard(SceneTable table, LocalCard card) => table.Host.Invoke(() =>
    {
        var log = new QuadLog();
        UiDrawing.DrawAll(table.Host.Runtime, log);
        // The quads are logged in screen space, so the card's y-up rectangle has to be flipped
        // before the two can be equal.
        var face = UiCanvasSpace.ToScreen(card.RectTransform.WorldRect);
        // Texture and rectangle must both match, as the same picture may be drawn elsewhere. The
        // index then splits the log: only quads after it can lie on top of the face.
        var at = log.Quads.FindIndex(q => q.Texture is not null && ReferenceEquals(q.Texture, card.Image!.Sprite?.Texture) && q.Dest == face);
        Assert.True(at >= 0, "the card's face is not drawn");
        var later = log.Quads.Skip(at + 1).Where(q => q.Color.A > 0).ToList();
        // One unit is taken off each side, so a frame that just touches the card's border does not
        // count as covering it.
        var inner = new Rect(face.X + 1, face.Y + 1, face.Width - 2, face.Height - 2);
        // Blue is not checked, so a white frame and a yellow one both count as bright.
        bool Bright(Vector2 point) => later.Any(q => q.Dest.Contains(point) && q.Color.R > 0.9f && q.Color.G > 0.8f);
        // One point is probed just outside the middle of each side, and all four must be bright.
        // For a 72 by 108 face at (100, 500) they are (98, 554), (173, 554), (136, 498) and (136,
        // 609).
        var framed = Bright(new Vector2(face.X - 2, face.Center.Y)) && Bright(new Vector2(face.XMax + 1, face.Center.Y)) &&
            Bright(new Vector2(face.Center.X, face.Y - 2)) && Bright(new Vector2(face.Center.X, face.YMax + 1));
        return (log.Quads[at].Color, later.Any(q => q.Dest.Overlaps(inner)), framed);
    });

    [Fact]
    public void The_focused_hand_card_rises_in_a_bright_frame_with_its_face_untinted_and_settles_when_the_focus_moves_on()
    {
        using var table = new SceneTable();
        table.SpawnRound();
        foreach (var index in new[] { 4, 9, 13, 17, 22, 26, 30, 36, 41, 47 }) table.Deal(index, "h0");
        // The selection object has to be spawned before the call that hands seat "s0" the turn,
        // because that call is addressed to it by its id.
        table.Send(Spawn("useCardSelection", "turn"));
        table.Host.Advance(500);
        table.Send(Rpc("turn", 1, "[\"s0\"]"));
        table.Host.Step(2);

        var (hand, bar) = table.Host.Invoke(() => ((LocalStack_PlayerHand)table.Table.Game.MainSlot!.Hand!, table.Table.Game.MainSlot.UseCardPanel!));
        (Rect Card, Rect Place)[] Laid() => table.Host.Invoke(() => Enumerable.Range(0, 10)
            .Select(i => (hand.CardAt(i)!.RectTransform.WorldRect, hand.Stack.Placeholders[i].RectTransform!.WorldRect)).ToArray());

        // The second pass also covers the settling: card 0, raised in the first, must then be back
        // on its place.
        foreach (var focused in new[] { 0, 1 })
        {
            // The focus sits on a button of the bar, not on the card, and button and hand card
            // share the same index.
            Assert.Same(table.Host.Invoke(() => bar.buttons[focused].GameObject), table.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
            var laid = Laid();
            for (var i = 0; i < laid.Length; i++)
            {
                // World rectangles are y-up: a lifted card lies higher than its place, at its size.
                var rise = i == focused ? HandCardLift.Lift : 0f;
                Assert.Equal(laid[i].Place.Y + rise, laid[i].Card.Y, 0.01f);
                Assert.Equal(laid[i].Place.X, laid[i].Card.X, 0.01f);
                // The focused card may only move; scaling it up would fail here.
                Assert.Equal(laid[i].Place.Size, laid[i].Card.Size);
            }
            var (face, covered, framed) = DrawnCard(table, table.Host.Invoke(() => hand.CardAt(focused)!));
            Assert.Equal(Color.White, face);
            Assert.False(covered, "something is drawn over the focused card's face");
            Assert.True(framed, "no bright frame runs round the focused card");
            // Two further on is card 2 and then card 3, both within the ten dealt and neither one
            // the focus has reached yet.
            var (_, _, otherFramed) = DrawnCard(table, table.Host.Invoke(() => hand.CardAt(focused + 2)!));
            Assert.False(otherFramed, "a card without the focus is framed");

            // Moves the focus to the next button for the following pass. After the last pass the
            // press has no check behind it.
            table.Host.Press(Key.Right);
            table.Host.Step(2);
        }
    }

    /// <summary>The effects that celebrate a combination, a go or a stop.</summary>
    private static List<(string Name, Effect Fx)> CombinationAndGoStopEffects(InGameScene.Table table)
    {
        var storage = table.Game.Effects!;
        var effects = new List<(string, Effect?)>
        {
            ("Godori", storage.GodoriEffect), ("BiGwang", storage.BiGwangEffect), ("Gwang3", storage.GwangEffects[0]),
            ("Gwang4", storage.GwangEffects[1]), ("Gwang5", storage.GwangEffects[2]), ("Hongdan", storage.RedRibbonWithPoetryEffect),
            ("Cheongdan", storage.BlueRibbonEffect), ("Chodan", storage.RedRibbonWithoutPoetryEffect), ("Stop", table.Manager.GoSelection!.StopEffect),
        };
        // Names follow the array index, so the first go is reported as "Go0" in a failure.
        effects.AddRange(table.Manager.GoSelection.GoEffects.Select((fx, n) => ("Go" + n, fx)));
        return effects.Select(e => (e.Item1, e.Item2!)).ToList();
    }

    [Fact]
    public void Combination_and_go_stop_effects_draw_their_sign_across_two_fifths_of_the_window()
    {
        using var table = new SceneTable();
        // An animation's last sprite is the frame it settles on, and its texture name leads to the
        // picture file that is decoded below.
        var effects = table.Host.Invoke(() => CombinationAndGoStopEffects(table.Table)
            .Select(e => (e.Name, Place: World(e.Fx), Last: e.Fx.GetComponent<SpriteAnimation>()!.sprites[^1].Texture)).ToList());
        foreach (var (name, place, last) in effects)
        {
            Assert.True(Inside(place, Canvas), $"{name} leaves the window");
            // The settled frame's solid part (the sign under its word), as wide as the table draws it.
            var frame = ImageDecoder.Decode(File.ReadAllBytes(ClientAssets.PathOf("Effects", last.Name + ".png")), 4096, 4096);
            // The bounds start crossed over. If no pixel is solid enough, the width becomes -1 -
            // frame.Width + 1, a negative number, and the check fails instead of passing on an
            // empty picture.
            int left = frame.Width, right = -1;
            for (var y = 0; y < frame.Height; y++)
                for (var x = 0; x < frame.Width; x++)
                    if (frame.Pixels[(y * frame.Width + x) * 4 + 3] >= 96)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                    }
            // Scales picture columns to canvas units, counting both end columns. Solid columns 150
            // to 649 of an 800 wide frame drawn 960 wide give 500 * 960 / 800 = 600, above the 512
            // that two fifths of 1280 require.
            var drawnWidth = (right - left + 1) * place.Width / frame.Width;
            Assert.True(drawnWidth >= 0.4f * UiCanvasSpace.Width, $"{name} is drawn {drawnWidth:0} wide");
        }
    }

    [Fact]
    public void An_opponents_stop_that_ends_the_round_plays_before_the_result_figures_show_and_never_over_them()
    {
        using var table = new SceneTable();
        table.SpawnRound();
        table.Send(Spawn("goSelection", "go"), Rpc("go", 1, "[\"s1\",45000]"));
        table.Host.Step();
        // The stop and the round's end arrive with no frame between them, the tightest case for
        // keeping the effect and the figures apart.
        table.Send(Rpc("go", 2, "[false]"));
        // Seat "s1" wins 3000 from the own seat and "s2" stays even, which is why the lose popup
        // is the one examined.
        table.EndRound(1, -3000, 3000, 0);
        table.Host.Step();

        var (panel, box, stop) = table.Host.Invoke(() =>
            (table.Table.Game.LoseResultPopup!, table.Table.Game.LoseResultPopup!.GameObject.Find("Box")!, table.Table.Manager.GoSelection!.StopEffect!));
        // A figure counts as shown only when its label is a direct child of the box, active, and
        // has text. An open panel with blank labels therefore still yields an empty list.
        List<(string Text, Rect Area)> Figures() => table.Host.Invoke(() => box.Children.Select(c => c.GetComponent<Label>())
            .Where(l => l is not null && l.GameObject.ActiveInHierarchy && l.Text.Length > 0).Select(l => (l!.Text, l.RectTransform.WorldRect)).ToList());
        List<Rect> ShownEffects() => table.Host.Invoke(() => table.Table.Game.Effects!.GameObject.GetComponentsInChildren<Effect>()
            .Where(e => e.GameObject.ActiveInHierarchy).Select(World).ToList());

        // The panel opens at once (its buttons take the focus); only its figures wait for the stop to finish.
        Assert.True(table.Host.Invoke(() => panel.GameObject.ActiveInHierarchy));
        Assert.True(table.Host.Invoke(() => stop.GameObject.ActiveInHierarchy));
        Assert.Empty(Figures());
        // Stays at -1 until the first frame with figures. Frame 0 cannot be that frame, since the
        // list was just found empty and no step lies between, so the check after the loop fails
        // only if 150 frames pass without any.
        var shownAt = -1;
        for (var frame = 0; frame < 150 && shownAt < 0; frame++)
        {
            var figures = Figures();
            var effects = ShownEffects();
            // While there are no figures this does nothing; on the first frame that has some, each
            // is compared with all effects still visible at that moment.
            foreach (var (text, area) in figures)
                Assert.All(effects, fx => Assert.False(fx.Overlaps(area), $"an effect covers \"{text}\""));
            if (figures.Count > 0) shownAt = frame;
            table.Host.Step();
        }
        Assert.True(shownAt > 0, "the result's figures never show");
        Assert.Equal(3, Figures().Count);
        Assert.False(table.Host.Invoke(() => stop.GameObject.ActiveInHierarchy));
    }
}
