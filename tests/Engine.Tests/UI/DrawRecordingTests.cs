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
