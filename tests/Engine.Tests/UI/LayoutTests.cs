/*
 * Checks how anchors, sizes, scales and layout groups become positions, against rectangles worked
 * out by hand for a 1280x720 canvas. Each test builds its own bench, places objects under the
 * bench root or a parent, and compares world rectangles (y up) or screen rectangles (y down).
 * Tests with a layout group call Arrange themselves before reading positions, so they step no
 * frame.
 */
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (y up) inside a 400x200 parent at the canvas's bottom-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 290f, 140f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 1f, 0f, 0f, 0f, 30f, 0f, 170f, 400f, 30f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var bench = new UiBench();
        // The parent's corner sits on the canvas origin, so a child's world rectangle reads
        // directly as its place inside the 400x200 parent.
        var parent = Ui.Object("parent", bench.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 200));
        var rt = Ui.Object("child", parent.GameObject);
        rt.AnchorMin = new(minX, minY);
        rt.AnchorMax = new(maxX, maxY);
        rt.Pivot = new(pivotX, pivotY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);
        // The size is the anchor span times the parent size, plus sizeDelta, and the pivot decides
        // which point of the child lands on the anchor. In the fourth row the anchors span the
        // whole parent, so -20 and -40 shrink it to 380x160. In the first they meet at (200, 100),
        // and half of 100x50 is taken off to give (150, 75).
        Assert.Equal(new Rect(x, y, w, h), rt.WorldRect);
    }

    [Fact]
    public void Local_scale_scales_the_rectangle_and_its_children_about_the_pivot()
    {
        using var bench = new UiBench();
        var panel = Ui.Object("panel", bench.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = Ui.Object("child", panel.GameObject).Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(20, 10));
        panel.LocalScale = new Vector3(2, 2, 1);
        // The 200x100 panel is centred on (640, 360) and doubles about that point, so its left
        // edge is 640 - 200 = 440 and its bottom 360 - 100 = 260.
        Assert.Equal(new Rect(440, 260, 400, 200), panel.WorldRect);
        // The child's top right corner stays on the panel's, now at (840, 460), and its own 20x10
        // doubles with the parent.
        Assert.Equal(new Rect(800, 440, 40, 20), child.WorldRect);
        // Drawn y-down from the canvas's top-left.
        Assert.Equal(new Rect(800, 260, 40, 20), child.ScreenRect);
    }

    /// <summary>
    /// Layout must count a child's unscaled size. If it used the scaled width, 190 * 1.04 = 197.6
    /// would push the next children along by 7.6.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_grown_by_its_scale_in_a_layout_moves_none_of_its_neighbours(bool vertical)
    {
        using var bench = new UiBench();
        var row = Ui.ScrollView(bench.Root, "Row", vertical, spacing: 14f);
        row.AtTopLeft(0, 0, 800, 400);
        var children = Enumerable.Range(0, 3).Select(i => Ui.Object($"Child{i}", row.Content!.GameObject).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 100))).ToArray();
        var layout = row.Content!.GetComponent<LayoutGroup>()!;
        layout.Arrange();
        var before = children.Select(c => c.WorldRect).ToArray();

        children[0].LocalScale = new Vector3(1.04f, 1.04f, 1f);
        layout.Arrange();

        // The first child is left out of the comparison because its own rectangle does grow.
        Assert.Equal(before[1..], children[1..].Select(c => c.WorldRect).ToArray());
    }

    [Fact]
    public void Setting_the_size_of_a_stretched_rectangle_keeps_its_anchors()
    {
        using var bench = new UiBench();
        var rt = Ui.Object("r", bench.Root).Stretch(10, 10, 10, 10);
        Assert.Equal(new Vector2(1260, 700), rt.Size);
        // With stretched anchors a size is stored relative to the parent, so the setter has to
        // convert: 600 - 1280 = -680 across and 300 - 720 = -420 down. The margins were equal, so
        // the result stays centred at (340, 210).
        rt.Size = new Vector2(600, 300);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(new Rect(340, 210, 600, 300), rt.WorldRect);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]
    [InlineData(2000, 720, 1f, 360f, 0f)]
    [InlineData(640, 480, 0.5f, 0f, 60f)]
    public void The_canvas_is_scaled_uniformly_and_centred_in_the_window(float w, float h, float scale, float offsetX, float offsetY)
    {
        using var bench = new UiBench();
        var ui = UiSystem.Of(bench.Host.Runtime);
        ui.WindowSize = new Vector2(w, h);
        // The scale is the smaller of w / 1280 and h / 720, and the offset is half of what remains
        // in window pixels. For 640x480 that is 0.5, leaving 480 - 360 = 120 and so 60 above and
        // below.
        var (s, offset) = ui.Letterbox;
        Assert.Equal(scale, s, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), offset);
        Assert.Equal(new Vector2(640, 360), ui.WindowToCanvasScreen(new Vector2(w / 2, h / 2)));
    }

    [Fact]
    public void A_vertical_layout_group_stacks_active_children_and_fits_its_height()
    {
        using var bench = new UiBench();
        var list = Ui.Object("list", bench.Root).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 10), new Vector2(0, 1));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 5;
        layout.PaddingTop = 10;
        var rows = Enumerable.Range(0, 3).Select(i => Ui.Object($"row{i}", list.GameObject)).ToArray();
        foreach (var r in rows) r.SizeDelta = new Vector2(50, 40);
        rows[1].GameObject.SetActive(false);
        layout.Arrange();
        // The rows ask for a width of 50 but are widened to the list's 300, while their height of
        // 40 is kept.
        Assert.Equal(new Rect(0, 10, 300, 40), rows[0].ScreenRect);
        // The inactive row takes neither height nor spacing, so this one starts at 10 + 40 + 5 =
        // 55.
        Assert.Equal(new Rect(0, 55, 300, 40), rows[2].ScreenRect);
        // The list grows from 10 to 10 + 40 + 5 + 40 = 95, with no spacing after the last row.
        Assert.Equal(95f, list.Size.Y);
    }
}
