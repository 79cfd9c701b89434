/*
 * Tests recordings of the UI's draw calls: when two count as the same frame, whether a replay
 * equals direct drawing, and which areas differ between them. Nearly every test follows one path:
 * build a small scene on a UiBench, record it, change something inside Host.Invoke, record again
 * and compare the newer recording with the older. DrawRecordingTests covers equality and replay,
 * and ChangedAreaTests the single bounding area. ChangedAreasRedrawTests covers the list of
 * separate areas, replaying into a small software pixel grid to see whether redrawing just those
 * areas is enough.
 */
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>The window draws a frame only when its recording differs from the one on screen.</summary>
public class DrawRecordingTests
{
    /// <summary>
    /// A scene with one picture, one text and one textured picture. It exposes the objects a test
    /// changes, including the array and the texture whose contents can change while the reference
    /// stays the same.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly UiBench Bench = new();
        public readonly Image Panel;
        public readonly Label Title;
        public readonly RawImage Video;
        public readonly Texture Frame;
        public readonly float[] Wave = [0f, 0f, 0f];

        public Scene()
        {
            Panel = Ui.Image(Bench.Root, "Panel", Color.Blue);
            Panel.AtTopLeft(10, 10, 100, 100);
            Title = Ui.Label(Bench.Root, "Title", "대기 중");
            Title.AtTopLeft(0, 200, 300, 40);
            // The label is given this very array. The wave case later writes an element without
            // setting the property again, so no setter runs to announce the change.
            Title.GlyphOffsets = Wave;
            Frame = Texture.Create(4, 4, "frame");
            Video = Ui.RawImage(Bench.Root, "Video", Frame);
            Video.AtTopLeft(400, 0, 64, 64);
        }

        /// <summary>
        /// Makes a new recording on each call, so an earlier one stays available as the frame to
        /// compare with.
        /// </summary>
        public DrawRecording Record()
        {
            var recording = new DrawRecording();
            Bench.Host.Invoke(() => recording.Record(Bench.Host.Runtime));
            return recording;
        }

        public void Dispose() => Bench.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "colour", "move", "text", "hide", "wave in place", "video frame in place", "sibling order", "group alpha",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_is_drawn_makes_the_frame_differ(string change)
    {
        using var scene = new Scene();
        var before = scene.Record();
        // The control for the test below: without it, a SameAs that always returned false would
        // pass each of the change cases.
        Assert.True(scene.Record().SameAs(before), "an unchanged frame must compare equal, or every frame is drawn");

        scene.Bench.Host.Invoke(() =>
        {
            switch (change)
            {
                case "colour": scene.Panel.Color = Color.Red; break;
                case "move": scene.Panel.AtTopLeft(11, 10, 100, 100); break;
                case "text": scene.Title.Text = "대기 중."; break;
                case "hide": scene.Video.GameObject.SetActive(false); break;
                // Both recordings are made from the same array, so one that kept only the
                // reference would compare equal. The offsets themselves have to be part of the
                // comparison.
                case "wave in place": scene.Wave[1] = 2f; break;
                // 4 by 4 pixels of 4 bytes make 64 bytes. The texture object and its place do not
                // change, only its contents.
                case "video frame in place": scene.Frame.SetPixels(new byte[4 * 4 * 4]); break;
                // The panel touches neither the title nor the video, so the pixels stay the same;
                // the order of the calls alone must make the recordings differ.
                case "sibling order": scene.Panel.GameObject.SetAsLastSibling(); break;
                // Put on the root, the group changes how everything below it is drawn without
                // touching any colour set on the controls.
                case "group alpha": scene.Bench.Root.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            }
        });

        Assert.False(scene.Record().SameAs(before), $"a frame after '{change}' was taken for the one on screen");
    }

    [Fact]
    public void A_replayed_recording_makes_the_same_calls_as_drawing()
    {
        using var scene = new Scene();
        var direct = new RecordingRenderer();
        // Draws straight to the renderer, giving the reference that the replay must match in call
        // order, quads and texts.
        scene.Bench.Host.Invoke(() => UiDrawing.DrawAll(scene.Bench.Host.Runtime, direct));
        var replayed = new RecordingRenderer();
        scene.Record().ReplayTo(replayed);

        Assert.Equal(direct.Log, replayed.Log);
        Assert.Equal(direct.Quads, replayed.Quads);
        Assert.Equal(direct.Texts, replayed.Texts);
    }
}

/// <summary>A partial redraw clipped to the changed area must give the same picture as drawing everything.</summary>
public class ChangedAreaTests
{
    private static DrawRecording Record(UiBench bench)
    {
        var recording = new DrawRecording();
        bench.Host.Invoke(() => recording.Record(bench.Host.Runtime));
        return recording;
    }

    /// <summary>
    /// Checks one side only: the area may be larger than expected but may not miss any edge, and
    /// null fails. For (100, 100, 64, 96) it must start at or before 100, 100 and reach at least
    /// 164, 196.
    /// </summary>
    private static void AssertCovers(Rect? area, Rect expected, string what)
    {
        Assert.True(area is { } a && a.X <= expected.X && a.Y <= expected.Y && a.XMax >= expected.XMax && a.YMax >= expected.YMax,
            $"the changed area {area} does not cover {what} {expected}");
    }

    [Fact]
    public void An_unchanged_frame_has_no_changed_area()
    {
        using var bench = new UiBench();
        Ui.Image(bench.Root, "Background", Color.Blue).Rect().Stretch();
        Ui.Label(bench.Root, "Title", "화투").AtTopLeft(10, 10, 200, 40);
        // Null, not an empty rectangle, is the answer for two equal frames.
        Assert.Null(Record(bench).ChangedArea(Record(bench)));
    }

    [Fact]
    public void A_moved_card_changes_where_it_was_and_where_it_is_and_little_else()
    {
        using var bench = new UiBench();
        Ui.Image(bench.Root, "Background", Color.Blue).Rect().Stretch();
        var card = Ui.Image(bench.Root, "Card", Color.White);
        card.AtTopLeft(100, 100, 64, 96);
        Ui.Image(bench.Root, "Header", Color.Black).AtTopLeft(0, 0, 1280, 60);
        var before = Record(bench);
        bench.Host.Invoke(() => card.AtTopLeft(140, 120, 64, 96));

        var area = Record(bench).ChangedArea(before);

        AssertCovers(area, new Rect(100, 100, 64, 96), "the card's old place");
        AssertCovers(area, new Rect(140, 120, 64, 96), "the card's new place");
        // The old and new places together span x 100 to 204 and y 100 to 216, about 104 by 116.
        // The limit of 200 leaves room for a margin but rules out redrawing the full-width header
        // or the background.
        Assert.True(area!.Value.Width < 200 && area.Value.Height < 200, $"a small move redraws {area}");
    }

    public static TheoryData<string> ChangesUnderOthers => new() { "background colour", "sibling order", "hidden middle layer" };

    [Theory]
    [MemberData(nameof(ChangesUnderOthers))]
    public void A_change_under_other_pictures_takes_in_everything_it_can_show_through(string change)
    {
        using var bench = new UiBench();
        var background = Ui.Image(bench.Root, "Background", Color.Blue);
        background.AtTopLeft(0, 0, 400, 300);
        var a = Ui.Image(bench.Root, "A", Color.Red);
        a.AtTopLeft(10, 10, 100, 100);
        var b = Ui.Image(bench.Root, "B", Color.Green);
        b.AtTopLeft(60, 60, 100, 100);
        Ui.Label(bench.Root, "Top", "위").AtTopLeft(300, 250, 80, 40);
        var before = Record(bench);

        bench.Host.Invoke(() =>
        {
            switch (change)
            {
                case "background colour": background.Color = Color.Gray; break;
                case "sibling order": a.GameObject.SetAsLastSibling(); break;
                case "hidden middle layer": a.GameObject.SetActive(false); break;
            }
        });
        var area = Record(bench).ChangedArea(before);

        // For the sibling case, A and B overlap only from 60 to 110 on both axes, yet the whole of
        // A is required, since A is the call that changed its place in the order.
        var expected = change == "background colour" ? new Rect(0, 0, 400, 300) : new Rect(10, 10, 100, 100);
        AssertCovers(area, expected, change);
    }

    [Fact]
    public void Text_counts_with_its_outline_and_the_glyphs_lifted_by_a_wave()
    {
        using var bench = new UiBench();
        var wave = new float[] { 0f, 0f, 0f };
        var label = Ui.Label(bench.Root, "Wave", "불러오는 중", 28);
        label.AtTopLeft(500, 600, 300, 40);
        label.OutlineColor = Color.Black;
        label.GlyphOffsets = wave;
        var before = Record(bench);
        // Changes only the second glyph, in the array the label already holds; a positive offset
        // lifts the glyph.
        bench.Host.Invoke(() => wave[1] = 12f);

        var area = Record(bench).ChangedArea(before);

        // The drawn line sits inside the label's box; the lifted glyph reaches 12 units above it.
        Assert.NotNull(area);
        // Y grows downwards, so covering the lifted glyph means the area starts at 588 or less.
        Assert.True(area!.Value.Y <= 600 - 12, $"a glyph lifted by the wave is outside the changed area {area}");
    }
}

/// <summary>
/// The areas of a changed frame, checked the way the window uses them: the frame before is painted on a
/// grid of pixels, then only the changed areas are cleared and redrawn from the new recording (calls that
/// cannot reach an area left out); the grid must then equal the new frame painted whole.
/// </summary>
public class ChangedAreasRedrawTests
{
    /// <summary>
    /// Size of the scene and of the pixel grid. The background fills it completely, so what a grid
    /// held before its first full replay does not matter.
    /// </summary>
    private const int W = 400, H = 300;

    public static TheoryData<string> Changes => new()
    {
        "two cards far apart move", "a colour under a card", "siblings swap", "a card appears", "a card goes",
        "a clip moves", "many scattered changes", "a frame appears round a card as another moves",
        "a card goes as another far away changes colour", "a clip appears", "a card appears inside a clip",
        "a frame moves from one card to another",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Redrawing_only_the_changed_areas_gives_the_whole_new_frame(string change)
    {
        using var bench = new UiBench();
        Ui.Image(bench.Root, "Background", Color.Blue).AtTopLeft(0, 0, W, H);
        // Cards are 40 wide at steps of 45, leaving gaps of 5, and cycle through y 20, 50 and 80.
        // No two overlap at first, so any overlap comes from the change under test.
        var cards = Enumerable.Range(0, 8).Select(i =>
        {
            var card = Ui.Image(bench.Root, $"Card{i}", new Color((byte)(30 * i), 200, 90));
            card.AtTopLeft(20 + 45 * i, 20 + 30 * (i % 3), 40, 60);
            return card;
        }).ToArray();
        var clipped = Ui.Image(bench.Root, "Window", Color.Gray);
        clipped.AtTopLeft(250, 200, 100, 60);
        clipped.GameObject.AddComponent<RectMask>();
        var inside = Ui.Image(clipped.GameObject, "Inside", Color.Red);
        // Reaches 20 units outside the mask at the top and left. Of its 80 by 80, only the 60 by
        // 60 part inside the window may show.
        inside.AtTopLeft(-20, -20, 80, 80);
        const string frameMoves = "a frame moves from one card to another";
        // This case needs a frame in the first recording too. The two outlines, at 46 by 66 each,
        // cover 6072 units, well under the 12000 allowed at the end.
        if (change == frameMoves) FrameRound(cards[6]);
        var before = Record(bench);

        bench.Host.Invoke(() =>
        {
            switch (change)
            {
                case "two cards far apart move": cards[0].AtTopLeft(30, 150, 40, 60); cards[7].AtTopLeft(330, 160, 40, 60); break;
                // Card 4 moves to x 170, over the right part of card 3 (x 155 to 195), so the
                // recoloured card and the one above it must both be redrawn, in the right order.
                case "a colour under a card": cards[3].Color = Color.White; cards[4].AtTopLeft(170, 30, 40, 60); break;
                // Card 2 touches no other picture, so only the order of the calls changes and not
                // a pixel; the test still expects areas to be reported.
                case "siblings swap": cards[2].GameObject.SetAsLastSibling(); break;
                case "a card appears": Ui.Image(bench.Root, "New", Color.Black).AtTopLeft(100, 220, 40, 60); break;
                case "a card goes": cards[5].GameObject.SetActive(false); break;
                case "a clip moves": clipped.AtTopLeft(200, 180, 100, 60); break;
                case "many scattered changes":
                    // Eight cards leave eight places and take eight others, more than the four
                    // areas allowed, so changes have to be merged without losing any.
                    for (var i = 0; i < cards.Length; i++) cards[i].AtTopLeft(20 + 45 * i, 200 - 10 * i, 40, 60);
                    break;
                case "a frame appears round a card as another moves": FrameRound(cards[1]); cards[6].AtTopLeft(300, 150, 40, 60); break;
                case "a card goes as another far away changes colour": cards[0].GameObject.SetActive(false); cards[7].Color = Color.White; break;
                // The new child sticks out 10 units on each side of the 40 by 60 card, and the
                // mask added with it must cut that off again.
                case "a clip appears": cards[3].GameObject.AddComponent<RectMask>(); Ui.Image(cards[3].GameObject, "Spill", Color.Red).AtTopLeft(-10, -10, 60, 80); break;
                case frameMoves:
                    cards[6].GameObject.Children.Single(c => c.Name == "Frame").SetActive(false);
                    FrameRound(cards[1]);
                    break;
                // Starts at 50 in a window 100 wide and is 80 wide, so its last 30 units must stay
                // hidden.
                case "a card appears inside a clip": Ui.Image(clipped.GameObject, "Inner", Color.White).AtTopLeft(50, 10, 80, 30); break;
            }
        });
        var after = Record(bench);
        // The newer recording is asked and the older one passed in; 4 is the largest number of
        // areas it may return.
        var areas = after.ChangedAreas(before, 4);

        Assert.NotNull(areas);
        Assert.InRange(areas!.Count, 1, 4);
        var grid = new PixelGrid();
        before.ReplayTo(grid);
        foreach (var area in areas)
        {
            // The rounded rectangle, not the raw area, goes to both Within and ReplayTo, so the
            // pixels that may be painted and the calls chosen for replay are based on the same
            // bounds.
            var pixels = grid.Clear(area);
            after.ReplayTo(grid.Within(pixels), pixels);
        }
        // The reference: the new frame painted from scratch, with no limit on where.
        var whole = new PixelGrid();
        after.ReplayTo(whole);
        Assert.True(grid.DifferingPixels(whole) == 0, $"{grid.DifferingPixels(whole)} pixels are stale after redrawing {string.Join(", ", areas)}");
        // As many calls in both frames, but shifted: the cards between the two frames are not redrawn.
        if (change == frameMoves) Assert.True(areas.Sum(a => a.Width * a.Height) < W * H / 10f, $"a frame moving redraws {string.Join(", ", areas)}");
    }

    [Fact]
    public void A_frame_shown_round_one_control_while_another_moves_far_away_redraws_those_two_places_only()
    {
        using var bench = new UiBench();
        Ui.Image(bench.Root, "Background", Color.Blue).Rect().Stretch();
        var tiles = Enumerable.Range(0, 6).Select(i =>
        {
            var tile = Ui.Image(bench.Root, $"Tile{i}", Color.Green);
            tile.AtTopLeft(100 + 180 * i, 100, 160, 300);
            return tile;
        }).ToArray();
        var button = Ui.Image(bench.Root, "Button", Color.Gray);
        button.AtTopLeft(100, 500, 400, 100);
        var before = Record(bench);
        // As a focus move does: the tile loses its frame (four pictures fewer), the button below is recoloured.
        bench.Host.Invoke(() =>
        {
            FrameRound(tiles[4]);
            button.Color = Color.White;
        });

        var areas = Record(bench).ChangedAreas(before, 4)!;

        var pixels = areas.Sum(a => a.Width * a.Height);
        // The framed tile takes 166 by 306 units and the button 400 by 100. The bound works out at
        // 117360, while a single box round both would be 883 by 503, or 444149, so merging them
        // fails.
        Assert.True(pixels < 1.2f * (170 * 310 + 410 * 110), $"a frame and a recolour redraw {pixels} units² in {string.Join(", ", areas)}");
    }

    // Two small changes far apart, and two controls touching at a corner (whose bounding box is mostly neither).
    [Theory]
    [InlineData(20, 20, 60, 60, 1180, 620, 60, 60)]
    [InlineData(100, 100, 200, 350, 299, 449, 400, 110)]
    public void Two_changed_pictures_apart_are_two_areas_each_no_bigger_than_its_picture(int x1, int y1, int w1, int h1, int x2, int y2, int w2, int h2)
    {
        using var bench = new UiBench();
        Ui.Image(bench.Root, "Background", Color.Blue).Rect().Stretch();
        var first = Ui.Image(bench.Root, "First", Color.Red);
        first.AtTopLeft(x1, y1, w1, h1);
        var second = Ui.Image(bench.Root, "Second", Color.Green);
        second.AtTopLeft(x2, y2, w2, h2);
        var before = Record(bench);
        bench.Host.Invoke(() =>
        {
            first.Color = Color.White;
            second.Color = Color.White;
        });

        var areas = Record(bench).ChangedAreas(before, 4)!;

        Assert.Equal(2, areas.Count);
        // The 4 allows a margin of 2 units on each side, and both areas are held to the larger
        // picture. In the second row that is 204 * 354 = 72216, while one box round both pictures
        // would be 599 by 459, or 274941.
        Assert.All(areas, a => Assert.True(a.Width * a.Height <= Math.Max((w1 + 4) * (h1 + 4), (w2 + 4) * (h2 + 4)), $"a changed picture redraws {a}"));
    }

    private static DrawRecording Record(UiBench bench)
    {
        var recording = new DrawRecording();
        bench.Host.Invoke(() => recording.Record(bench.Host.Runtime));
        return recording;
    }

    // Four thin bars round a picture, drawn right after it (before its later siblings), as a focus frame is.
    private static void FrameRound(Image picture)
    {
        // For a 40 by 60 card, the top and bottom bars are 46 wide and take in the corners, while
        // the side bars are 60 high and fit between them, so no bar overlaps another.
        var (w, h) = (picture.Rect().SizeDelta.X, picture.Rect().SizeDelta.Y);
        // A child of the picture, so it moves and hides with it. A test finds it again by the name
        // "Frame".
        var frame = Ui.Object("Frame", picture.GameObject).GameObject;
        Ui.Image(frame, "Top", Color.Red).AtTopLeft(-3, -3, w + 6, 3);
        Ui.Image(frame, "Bottom", Color.Red).AtTopLeft(-3, h, w + 6, 3);
        Ui.Image(frame, "Left", Color.Red).AtTopLeft(-3, 0, 3, h);
        Ui.Image(frame, "Right", Color.Red).AtTopLeft(w, 0, 3, h);
    }

    /// <summary>Opaque quads painted on whole pixels (a pixel is painted when its centre is inside), clips obeyed.</summary>
    private sealed class PixelGrid : IUiRenderer
    {
        /// <summary>
        /// Stored row by row: the pixel at x, y is at y * W + x.
        /// </summary>
        private readonly Color[] pixels = new Color[W * H];
        /// <summary>
        /// A pixel is painted only if it lies inside every clip on the stack, so nested clips
        /// intersect.
        /// </summary>
        private readonly Stack<Rect> clips = new();
        private Rect limit = new(0, 0, W, H);

        /// <summary>Paints the area's pixels (rounded outwards, as the window does) black; returns them.</summary>
        public Rect Clear(Rect area)
        {
            // Rounds down and goes one pixel further, and the right and bottom edges do the same
            // upwards: an X of 20.5 gives 19 and an XMax of 60.5 gives 62. The result is then kept
            // within the grid.
            var x0 = Math.Max(0, (int)MathF.Floor(area.X) - 1);
            var y0 = Math.Max(0, (int)MathF.Floor(area.Y) - 1);
            var x1 = Math.Min(W, (int)MathF.Ceiling(area.XMax) + 1);
            var y1 = Math.Min(H, (int)MathF.Ceiling(area.YMax) + 1);
            var pixelArea = new Rect(x0, y0, x1 - x0, y1 - y0);
            Paint(pixelArea, Color.Black);
            return pixelArea;
        }

        /// <summary>
        /// Narrows this grid itself and returns it for chaining; it does not create a separate
        /// view.
        /// </summary>
        public PixelGrid Within(Rect area)
        {
            limit = area;
            return this;
        }

        public int DifferingPixels(PixelGrid other) => pixels.Where((c, i) => !c.Equals(other.pixels[i])).Count();

        public void Begin(Canvas canvas) { }
        public void End() { }
        /// <summary>
        /// Text is ignored because the scenes in this class are made of pictures only; a label
        /// added to one would go unchecked.
        /// </summary>
        public void DrawText(in TextDrawRequest request) { }
        public void PushClip(Rect clip) => clips.Push(clip);
        public void PopClip() => clips.Pop();
        /// <summary>
        /// Texture and uv are ignored and the colour replaces what was there without blending, so
        /// only opaque, plain-coloured pictures are modelled faithfully.
        /// </summary>
        public void DrawQuad(Texture? texture, Rect dest, Rect uv, Color color) => Paint(dest, color);

        private void Paint(Rect dest, Color color)
        {
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var (cx, cy) = (x + 0.5f, y + 0.5f);
                    if (!Inside(dest, cx, cy) || !Inside(limit, cx, cy) || clips.Any(c => !Inside(c, cx, cy))) continue;
                    pixels[y * W + x] = color;
                }
        }

        /// <summary>
        /// Left and top edges belong to the rectangle, right and bottom do not. A width of 40 from
        /// x 20 takes the centres 20.5 to 59.5, exactly 40 pixels, and neighbours sharing an edge
        /// never both claim one.
        /// </summary>
        private static bool Inside(Rect r, float x, float y) => x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax;
    }
}
