using System.Diagnostics;
using Hwatu.Engine.Device.Images;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// Opens the real program's window (under Xvfb, or SDL's offscreen driver when there is no display), lets it
/// draw the test screen and checks the saved screenshot by its pixels.
/// </summary>
public sealed class ScreenshotWindowTests : IClassFixture<ScreenshotWindowTests.Shot>
{
    private readonly Shot shot;

    public ScreenshotWindowTests(Shot shot) => this.shot = shot;

    /// <summary>The test screen as it opens, frame 5.</summary>
    public sealed class Shot() : ProgramRun("--frames", "5");

    private RgbaImage Image => shot.Checked();

    private static (byte, byte, byte) Rgb(Engine.Color c) => ProgramRun.Rgb(c);

    private int CountDifferent(Engine.Rect area, (byte, byte, byte) background)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
            for (var x = (int)area.X; x < (int)area.XMax; x++)
                if (shot.At(x, y) != background) n++;
        return n;
    }

    [Fact]
    public void The_screenshot_has_the_window_size()
    {
        Assert.Equal(1280, Image.Width);
        Assert.Equal(720, Image.Height);
        Assert.Contains("frame 5", shot.Output);
    }

    [Fact]
    public void The_known_colour_rectangle_is_drawn_exactly_at_its_place()
    {
        _ = Image;
        var r = TestScreen.MarkerRect;
        var marker = Rgb(TestScreen.MarkerColor);
        foreach (var (x, y) in new[] { (r.X + 1, r.Y + 1), (r.X + r.Width / 2, r.Y + r.Height / 2), (r.XMax - 2, r.YMax - 2) })
            Assert.Equal(marker, shot.At((int)x, (int)y));
        var background = Rgb(TestScreen.Background);
        Assert.Equal(background, shot.At((int)r.X - 2, (int)r.Y + 10));
        Assert.Equal(background, shot.At((int)r.XMax + 2, (int)r.Y + 10));
        Assert.Equal(background, shot.At((int)r.X + 10, (int)r.YMax + 2));
    }

    [Fact]
    public void The_korean_title_puts_ink_where_it_is_drawn_and_nowhere_beside_it()
    {
        _ = Image;
        var background = Rgb(TestScreen.Background);
        var title = TestScreen.TitleRect;
        Assert.True(CountDifferent(title, background) > 2000, "the Korean title left too few pixels");
        // The strip to the title's right is empty background.
        Assert.Equal(0, CountDifferent(new Engine.Rect(title.XMax + 10, title.Y, 1270 - title.XMax - 10, title.Height), background));
    }

    [Fact]
    public void A_texture_made_from_raw_pixels_is_drawn_cell_by_cell()
    {
        _ = Image;
        var r = TestScreen.CheckerRect;
        var cell = r.Width / 4;
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
            {
                var expected = (row + col) % 2 == 0 ? TestScreen.CheckerA : TestScreen.CheckerB;
                var actual = shot.At((int)(r.X + (col + 0.5f) * cell), (int)(r.Y + (row + 0.5f) * cell));
                Assert.True(Close(expected, actual), $"cell {row},{col}: expected {expected}, got {actual}");
            }
    }

    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    [Fact]
    public void The_first_button_shows_the_focus()
    {
        _ = Image;
        // Top-left corners of the first two buttons of the grid: the first has the focus tint.
        var focused = shot.At(85, 185);
        var normal = shot.At(275, 185);
        Assert.NotEqual(normal, focused);
        Assert.True(focused.R > normal.R + 60, $"focused {focused} is not brighter than {normal}");
    }

    [Fact]
    public void A_focused_picture_takes_the_whole_focus_tint_as_a_plain_button_does()
    {
        _ = Image;
        // The first button is a picture of the plain colour; a tint above 1 must not stop at the picture's own colour.
        var c = Engine.UI.Ui.DefaultButtonColor * Engine.UI.Ui.FocusTint;
        var expected = Rgb(new Engine.Color(MathF.Min(c.R, 1f), MathF.Min(c.G, 1f), MathF.Min(c.B, 1f)));
        var focused = shot.At(85, 185);
        Assert.True(Close(expected, focused), $"focused picture {focused}, a focused plain button {expected}");
    }
}

/// <summary>One run of the program with --screenshot, its output and the decoded picture.</summary>
public abstract class ProgramRun : IDisposable
{
    protected ProgramRun(params string[] arguments)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"hwatu-shot-{Guid.NewGuid():N}.png");
        var program = System.IO.Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--screenshot", Path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A new process reads these through its own environment, so SDL and OpenAL see them.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // The UI test screen unless the run asks for the table on a scripted state.
        if (!arguments.Contains("--table-demo")) start.ArgumentList.Add("--test-screen");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not save its screenshot within 90 s");
        }
        Output = stdout.Result + stderr.Result;
        ExitCode = process.ExitCode;
        if (File.Exists(Path)) Image = ImageDecoder.Decode(File.ReadAllBytes(Path), 8192, 8192);
    }

    public string Path { get; }
    public string Output { get; }
    public int ExitCode { get; }
    public RgbaImage? Image { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Image!.Width + x) * 4;
        return (Image.Pixels[i], Image.Pixels[i + 1], Image.Pixels[i + 2]);
    }

    public void Dispose()
    {
        if (File.Exists(Path)) File.Delete(Path);
    }

    public RgbaImage Checked()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}: {Output}");
        Assert.NotNull(Image);
        return Image!;
    }

    public static (byte, byte, byte) Rgb(Engine.Color c) =>
        ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));
}

/// <summary>Keys pressed in the real window move the focus that the screenshot shows.</summary>
public sealed class NavigatedWindowTests : IClassFixture<NavigatedWindowTests.Shot>
{
    private readonly Shot shot;

    public NavigatedWindowTests(Shot shot) => this.shot = shot;

    public sealed class Shot() : ProgramRun("--frames", "6", "--keys", "Right,Down,Down");

    [Fact]
    public void The_focus_walked_from_the_first_button_to_the_third_row()
    {
        shot.Checked();
        // Button corners: row r, column c at (80 + 190c, 180 + 90r), 170x70.
        var walkedTo = shot.At(80 + 190 + 5, 180 + 180 + 5);
        var first = shot.At(85, 185);
        var neighbour = shot.At(80 + 5, 180 + 180 + 5);
        Assert.Equal(first, neighbour);
        Assert.True(walkedTo.R > first.R + 60, $"focused {walkedTo} is not brighter than {first}");
    }
}
