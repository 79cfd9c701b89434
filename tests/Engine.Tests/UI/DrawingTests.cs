/*
 * Checks what drawing the UI sends to a renderer, using a RecordingRenderer that keeps the calls
 * instead of painting them. Draw passes the bench's canvases through UiDrawing.DrawAll; the tests
 * then read Log for the order of the calls, and Quads and Texts for their exact arguments. The
 * last test draws nothing: it lets time pass and reads the values that tweens have set on the
 * components.
 */
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Uses a new renderer each time, so a test that draws twice sees only the calls of the draw it
    /// asks about.
    /// </summary>
    private static RecordingRenderer Draw(UiBench bench)
    {
        var renderer = new RecordingRenderer();
        bench.Host.Invoke(() => UiDrawing.DrawAll(bench.Host.Runtime, renderer));
        return renderer;
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_children_after_their_parents_in_sibling_order()
    {
        using var bench = new UiBench();
        var top = Ui.Canvas("Top", 10);
        Ui.Image(top.GameObject, "T", Color.Red).AtTopLeft(0, 0, 1, 1);
        var panel = Ui.Image(bench.Root, "Panel", Color.Blue);
        panel.AtTopLeft(10, 10, 100, 100);
        // Placed at 0, 0 inside the panel, so it is expected on screen at the panel's own corner,
        // 10, 10.
        Ui.Image(panel.GameObject, "Child", Color.Green).AtTopLeft(0, 0, 2, 2);
        Ui.Image(bench.Root, "Last", Color.White).AtTopLeft(0, 0, 3, 3);
        // Has the highest sort order but is disabled, so not even its begin and end may appear in
        // the log.
        var hidden = Ui.Canvas("Hidden", 20);
        Ui.Image(hidden.GameObject, "H", Color.Red).AtTopLeft(0, 0, 4, 4);
        hidden.Enabled = false;
        var inactive = Ui.Image(bench.Root, "Inactive", Color.Red);
        inactive.GameObject.SetActive(false);

        var log = Draw(bench).Log;
        Assert.Equal(
        [
            "begin Canvas", $"quad {new Rect(10, 10, 100, 100)}", $"quad {new Rect(10, 10, 2, 2)}", $"quad {new Rect(0, 0, 3, 3)}", "end",
            "begin Top", $"quad {new Rect(0, 0, 1, 1)}", "end",
        ], log);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_masks_clip_their_children()
    {
        using var bench = new UiBench();
        var group = bench.Root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var viewport = Ui.Image(bench.Root, "Viewport", new Color(1, 1, 1, 0.5f));
        viewport.AtTopLeft(0, 0, 50, 50);
        viewport.GameObject.AddComponent<RectMask>();
        Ui.Image(viewport.GameObject, "Inside", Color.White).AtTopLeft(0, 0, 10, 10);

        var renderer = Draw(bench);
        // The viewport's own 0.5 times the group's 0.5 gives 0.25. The child gets 0.5: a group's
        // opacity passes down the tree, but an image's own colour does not.
        Assert.Equal([0.25f, 0.5f], renderer.Quads.Select(q => q.Color.A));
        // The masked object's own quad comes before the clip, which applies only to its children.
        Assert.Equal(["begin Canvas", $"quad {new Rect(0, 0, 50, 50)}", $"clip {new Rect(0, 0, 50, 50)}", $"quad {new Rect(0, 0, 10, 10)}", "unclip", "end"], renderer.Log);
    }

    /// <summary>
    /// A quarter of the 100 wide gauge is 25, starting at 0 for origin 0 and at 100 - 25 = 75 for
    /// origin 1. Vertically, origin 0 fills from the bottom, so half of the 40 height starts at y
    /// 20, and origin 1 fills from the top.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 20f, 100f, 20f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0f, 100f, 20f)]
    public void Filled_images_draw_only_their_fill(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var bench = new UiBench();
        var gauge = Ui.Image(bench.Root, "Gauge", Color.White, new Sprite(Texture.Create(10, 4)));
        gauge.AtTopLeft(0, 0, 100, 40);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = method;
        gauge.FillOrigin = origin;
        gauge.FillAmount = amount;
        var quad = Assert.Single(Draw(bench).Quads);
        Assert.Equal(new Rect(x, y, w, h), quad.Dest);
        // An empty gauge sends no quad at all, rather than one with no width.
        gauge.FillAmount = 0;
        Assert.Empty(Draw(bench).Quads);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        using var bench = new UiBench();
        var sprite = new Sprite(Texture.Create(30, 30), border: SpriteBorder.All(10));
        var panel = Ui.Image(bench.Root, "Panel", Color.White, sprite);
        panel.AtTopLeft(0, 0, 200, 100);
        var quads = Draw(bench).Quads;
        // Three rows of three, from top left to bottom right: index 0 is the first corner, 4 the
        // middle and 8 the last corner.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Rect(0, 0, 10, 10), quads[0].Dest);
        Assert.Equal(new Rect(10, 10, 180, 80), quads[4].Dest);
        Assert.Equal(new Rect(190, 90, 10, 10), quads[8].Dest);
        // The middle of the texture is the 10 pixels between two borders of 10, hence a third of
        // 30 in both position and size. On screen it stretches to 200 - 20 by 100 - 20.
        Assert.Equal(new Rect(10f / 30, 10f / 30, 10f / 30, 10f / 30), quads[4].Uv);
    }

    [Fact]
    public void Labels_hand_their_layout_outline_and_glyph_offsets_to_the_renderer()
    {
        using var bench = new UiBench();
        var label = Ui.Label(bench.Root, "L", "<color=#FF0000>고</color> 스톱", 20);
        label.AtTopLeft(100, 50, 300, 40);
        label.OutlineColor = Color.Black;
        label.GlyphOffsets = [1f, 2f, 3f];
        var text = Assert.Single(Draw(bench).Texts);
        Assert.Equal("고 스톱", text.Text.Plain);
        Assert.Equal(new Vector2(100, 50), text.Origin);
        Assert.Equal(Color.Black, text.OutlineColor);
        Assert.Equal([1f, 2f, 3f], text.GlyphOffsets!);
        // The plain text has four characters, but the space is not a visible glyph, so three
        // offsets are enough.
        Assert.Equal(3, label.VisibleGlyphCount);
    }

    private sealed class Broken : Graphic
    {
        protected internal override void Draw(IUiRenderer renderer, Rect screenRect, float groupAlpha) => throw new InvalidOperationException("broken graphic");
    }

    [Fact]
    public void A_failing_canvas_is_reported_once_and_the_other_canvases_still_draw()
    {
        using var bench = new UiBench();
        Ui.Object("bad", bench.Root).GameObject.AddComponent<Broken>();
        var other = Ui.Canvas("Other", 5);
        Ui.Image(other.GameObject, "fine", Color.White).AtTopLeft(0, 0, 5, 5);
        var first = Draw(bench);
        // A second frame with the same failure, drawn only so that the console check below can
        // show that the error is not reported again.
        Draw(bench);
        // The failing canvas still gets its "end", so begin and end stay paired for the renderer
        // before the next canvas starts.
        Assert.Equal(["begin Canvas", "end", "begin Other", $"quad {new Rect(0, 0, 5, 5)}", "end"], first.Log);
        Assert.Single(bench.Host.ConsoleTexts, t => t.Contains("broken graphic"));
    }

    [Fact]
    public void Ui_components_plug_into_the_engine_tweens()
    {
        using var bench = new UiBench();
        var image = Ui.Image(bench.Root, "I", Color.White);
        var group = bench.Root.AddComponent<CanvasGroup>();
        var rect = image.Rect();
        bench.Host.Invoke(() =>
        {
            rect.ScaleTo(1.2f, 0.2f);
            image.FadeTo(0f, 0.2f);
            group.AlphaTo(0.5f, 0.2f);
            rect.AnchorPosTo(new Vector2(30, 40), 0.2f);
        });
        // Runs well past the 0.2 duration of the tweens, so the end values can be compared
        // exactly.
        bench.Host.Advance(400);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), rect.LocalScale);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);
    }
}
