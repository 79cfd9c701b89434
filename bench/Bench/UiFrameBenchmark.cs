using BenchmarkDotNet.Attributes;
using Hwatu.Engine;
using Hwatu.Engine.MonoGame.Window;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Bench;

/// <summary>
/// One frame of a lobby-like screen through the MonoGame backend: 40 buttons, 60 Hangul labels and 10
/// images laid out, drawn and flushed. Run with SDL_VIDEODRIVER=offscreen (software GL, no display):
/// <c>SDL_VIDEODRIVER=offscreen dotnet run -c Release --project bench/Bench -- --filter '*UiFrameBenchmark.Submit*' --inProcess</c>
/// (and the same with <c>.Finish</c>; run them one at a time, because the GL context belongs to the thread that made it).
/// "Submit" measures the main thread's CPU work (layout, batching, draw calls); "Finish" also waits until
/// the software rasteriser has drawn the frame.
/// </summary>
public class UiFrameBenchmark
{
    private static EngineRuntime runtime = null!;
    private static WindowHost? window;
    private static RenderTarget2D target = null!;
    private static Label[] counters = [];
    private int frame;
    private readonly Microsoft.Xna.Framework.Color[] onePixel = new Microsoft.Xna.Framework.Color[1];

    [GlobalSetup]
    public void Setup()
    {
        if (window is not null) return;
        runtime = new EngineRuntime();
        runtime.Scenes.Register("Lobby", _ => counters = LobbyLikeScreen.Build());
        window = new WindowHost(runtime, new WindowHostOptions { Title = "bench" }, rt => rt.Scenes.LoadScene("Lobby"));
        window.RunOneFrame();
        target = new RenderTarget2D(window.GraphicsDevice, 1280, 720, false, SurfaceFormat.Color, DepthFormat.None);
        // Warm the glyph atlases: the first frame rasterises every syllable once.
        Frame(finish: true);
        Console.WriteLine($"// quads per frame: {window!.Renderer.QuadCount}, sprite batches per frame: {window.Renderer.BatchCount}");
    }

    [Benchmark]
    public void Submit() => Frame(finish: false);

    [Benchmark]
    public void Finish() => Frame(finish: true);

    private void Frame(bool finish)
    {
        // A live screen changes a few texts each frame (chip counters, timers).
        frame++;
        counters[frame % counters.Length].Text = $"{frame % 1000:N0}만 냥";
        runtime.RunFrame(16.6);
        var device = window!.GraphicsDevice;
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        window.DrawUi();
        device.SetRenderTarget(null);
        if (finish) target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), onePixel, 0, 1);
    }

}

/// <summary>A screen shaped like the lobby: a header, stake tiles, a ranking list, banners and a menu.</summary>
internal static class LobbyLikeScreen
{
    private static readonly string[] Words = ["고스톱", "판돈", "친구와 방 만들기", "랭킹", "공지사항", "설정", "무료 충전", "혼자 하기", "전적", "이용 약관"];

    /// <summary>Builds the screen and returns a few labels whose text changes each frame.</summary>
    public static Label[] Build()
    {
        var canvas = Ui.Canvas("Lobby");
        var root = canvas.GameObject;
        Ui.Image(root, "Background", new Color(0.06f, 0.18f, 0.12f)).Rect().Stretch();

        var texture = Engine.UI.Texture.Create(64, 64, "tile");
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i % 255); pixels[i + 1] = 120; pixels[i + 2] = 200; pixels[i + 3] = 255; }
        texture.SetPixels(pixels);
        var sprite = new Sprite(texture, border: SpriteBorder.All(8));

        for (var i = 0; i < 10; i++)
            Ui.Image(root, $"Banner {i}", Color.White, sprite).AtTopLeft(20 + i * 125, 20, 115, 90);

        Button? first = null;
        for (var i = 0; i < 40; i++)
        {
            var button = Ui.Button(root, $"Tile {i}", $"{Words[i % Words.Length]} {i + 1}", fontSize: 20);
            button.AtTopLeft(20 + (i % 8) * 155, 130 + (i / 8) * 70, 145, 60);
            first ??= button;
        }

        var counters = new List<Label>();
        for (var i = 0; i < 60; i++)
        {
            var label = Ui.Label(root, $"Label {i}", $"{i + 1}위 플레이어{i} {(i + 1) * 12_345:N0}냥", 18, alignment: TextAlignment.MiddleLeft);
            label.AtTopLeft(20 + (i % 4) * 315, 490 + (i / 4) * 15, 310, 15);
            if (i % 10 == 0) counters.Add(label);
        }
        Ui.EventSystem(first!.GameObject);
        return counters.ToArray();
    }
}
