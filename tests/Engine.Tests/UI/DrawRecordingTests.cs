using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>The window draws a frame only when its recording differs from the one on screen.</summary>
public class DrawRecordingTests
{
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
            Title.GlyphOffsets = Wave;
            Frame = Texture.Create(4, 4, "frame");
            Video = Ui.RawImage(Bench.Root, "Video", Frame);
            Video.AtTopLeft(400, 0, 64, 64);
        }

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
        Assert.True(scene.Record().SameAs(before), "an unchanged frame must compare equal, or every frame is drawn");

        scene.Bench.Host.Invoke(() =>
        {
            switch (change)
            {
                case "colour": scene.Panel.Color = Color.Red; break;
                case "move": scene.Panel.AtTopLeft(11, 10, 100, 100); break;
                case "text": scene.Title.Text = "대기 중."; break;
                case "hide": scene.Video.GameObject.SetActive(false); break;
                case "wave in place": scene.Wave[1] = 2f; break;
                case "video frame in place": scene.Frame.SetPixels(new byte[4 * 4 * 4]); break;
                case "sibling order": scene.Panel.GameObject.SetAsLastSibling(); break;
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
        bench.Host.Invoke(() => wave[1] = 12f);

        var area = Record(bench).ChangedArea(before);

        // The drawn line sits inside the label's box; the lifted glyph reaches 12 units above it.
        Assert.NotNull(area);
        Assert.True(area!.Value.Y <= 600 - 12, $"a glyph lifted by the wave is outside the changed area {area}");
    }
}
