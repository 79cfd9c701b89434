/*
 * Runs the desktop program against font files the test has chosen and checks which face draws the
 * text, what is printed and the exit code. Each test hands Run the bytes for the regular face, the
 * bold face and an optional system face. Run lays them out in the temp folder, starts the program
 * in its own namespaces and returns exit code, output and screenshot. The tests then pick out the
 * output lines that name a file, and where a face should still be found they count title pixels.
 * The shipped files are only read, never written.
 */
using System.Diagnostics;
using Hwatu.Engine.Device.Images;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program with damaged font files: in a mount namespace of its own, a temp folder of font files
/// (some cut short) is bind-mounted over the fonts shipped beside it, and fontconfig is pointed at a folder
/// of the test's choosing, so the machine's own fonts play no part.
/// </summary>
public sealed class DamagedFontTests : IDisposable
{
    private static readonly string ShippedFonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>
    /// xUnit builds a new instance for each test case, so every run gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("hwatu-fonts-");

    private string Fonts => Path.Combine(temp.FullName, "fonts");
    private string SystemFonts => Path.Combine(temp.FullName, "system");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// Read by the test process, which is outside the program's mount namespace, so it gets the
    /// intact files even though the program sees others at the same path.
    /// </summary>
    private static byte[] Shipped(string file) => File.ReadAllBytes(Path.Combine(ShippedFonts, file));

    /// <summary>
    /// Keeps the first third, rounded down: a file of 1000 bytes becomes its first 333.
    /// </summary>
    private static byte[] CutShort(string file)
    {
        var bytes = Shipped(file);
        return bytes[..(bytes.Length / 3)];
    }

    /// <param name="systemFace">The one font fontconfig knows of (none: it knows none).</param>
    private (int ExitCode, string Output, RgbaImage? Image) Run(byte[] regular, byte[] bold, byte[]? systemFace)
    {
        Directory.CreateDirectory(Fonts);
        Directory.CreateDirectory(SystemFonts);
        File.WriteAllBytes(Path.Combine(Fonts, "NanumGothic.ttf"), regular);
        File.WriteAllBytes(Path.Combine(Fonts, "NanumGothicBold.ttf"), bold);
        // With null the folder stays empty, so fontconfig has no font to offer.
        if (systemFace is not null) File.WriteAllBytes(Path.Combine(SystemFonts, "SystemSans.ttf"), systemFace);
        var fontConfig = Path.Combine(temp.FullName, "fonts.conf");
        // The cache also lives in the temp folder, so font lists from the machine or an earlier
        // run cannot leak in.
        File.WriteAllText(fontConfig, $"<?xml version=\"1.0\"?><fontconfig><dir>{SystemFonts}</dir><cachedir>{Path.Combine(temp.FullName, "cache")}</cachedir></fontconfig>");

        var shot = Path.Combine(temp.FullName, "shot.png");
        var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll");
        // Mounting needs root: a normal user gets it through -r, which maps them to root in a new
        // user namespace. After sh -c the script's arguments count from $0, so the order of the
        // last four entries must match the script. A failed mount stops before the program starts,
        // and exec makes the program's exit code the one seen here.
        var start = new ProcessStartInfo("unshare")
        {
            ArgumentList =
            {
                Environment.UserName == "root" ? "-nm" : "-rnm", "sh", "-c",
                "mount --bind \"$0\" \"$1\" && exec dotnet \"$2\" --test-screen --screenshot \"$3\" --frames 3",
                Fonts, ShippedFonts, program, shot,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["FONTCONFIG_FILE"] = fontConfig;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(temp.FullName, "data");
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using var process = Process.Start(start)!;
        // Both reads start before the wait; otherwise a full pipe could block the program until
        // the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within 90 s");
        }
        var image = File.Exists(shot) ? ImageDecoder.Decode(File.ReadAllBytes(shot), 8192, 8192) : null;
        // All of stdout comes before all of stderr, so the order of lines across the two streams
        // is not the order in time.
        return (process.ExitCode, stdout.Result + stderr.Result, image);
    }

    private static string[] LinesNaming(string output, string file) =>
        output.Split('\n').Where(l => l.Contains(file, StringComparison.Ordinal)).ToArray();

    /// <summary>The test screen's Korean title left ink: the face drawing it holds Hangul.</summary>
    private static void AssertTitleDrawn(RgbaImage? image, string output)
    {
        Assert.True(image is not null, "no window was drawn: " + output);
        var background = ProgramRun.Rgb(TestScreen.Background);
        var title = TestScreen.TitleRect;
        var ink = 0;
        for (var y = (int)title.Y; y < (int)title.YMax; y++)
            for (var x = (int)title.X; x < (int)title.XMax; x++)
            {
                // Four bytes a pixel, row by row: in an image 1280 wide, x 10 and y 2 give (2 *
                // 1280 + 10) * 4 = 10280. Alpha is not compared.
                var i = (y * image!.Width + x) * 4;
                if ((image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) != background) ink++;
            }
        Assert.True(ink > 2000, "the Korean title left too few pixels: " + output);
    }

    [Fact]
    public void A_cut_short_regular_face_falls_back_to_the_bold_face_with_one_line_naming_the_file()
    {
        var (code, output, image) = Run(CutShort("NanumGothic.ttf"), Shipped("NanumGothicBold.ttf"), systemFace: null);

        Assert.True(code == 0, $"exit code {code}: {output}");
        var lines = LinesNaming(output, Path.Combine(ShippedFonts, "NanumGothic.ttf"));
        // Fails on no line as well as on two, so a repeated warning breaks the test too.
        var line = Assert.Single(lines);
        Assert.Contains("cannot be read", line);
        Assert.Contains("NanumGothicBold.ttf instead", line);
        Assert.DoesNotContain("Exception", output);
        AssertTitleDrawn(image, output);
    }

    [Fact]
    public void A_cut_short_bold_face_leaves_bold_text_to_the_regular_face()
    {
        var (code, output, image) = Run(Shipped("NanumGothic.ttf"), CutShort("NanumGothicBold.ttf"), systemFace: null);

        Assert.True(code == 0, $"exit code {code}: {output}");
        // The full path is searched for, since a bare file name could also match a line that
        // mentions the face as a replacement.
        var line = Assert.Single(LinesNaming(output, Path.Combine(ShippedFonts, "NanumGothicBold.ttf")));
        Assert.Contains("bold text is drawn with the regular face", line);
        AssertTitleDrawn(image, output);
    }

    [Fact]
    public void With_both_shipped_faces_cut_short_the_font_that_fontconfig_finds_draws_the_text()
    {
        // The system's font here is a good copy of the shipped face under another name, so the title can be checked.
        var (code, output, image) = Run(CutShort("NanumGothic.ttf"), CutShort("NanumGothicBold.ttf"), Shipped("NanumGothic.ttf"));

        Assert.True(code == 0, $"exit code {code}: {output}");
        foreach (var file in new[] { "NanumGothic.ttf", "NanumGothicBold.ttf" })
        {
            var line = Assert.Single(LinesNaming(output, Path.Combine(ShippedFonts, file)));
            Assert.Contains(Path.Combine(SystemFonts, "SystemSans.ttf") + " instead", line);
        }
        AssertTitleDrawn(image, output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_no_face_can_be_read_the_program_ends_with_one_clear_line_and_code_2(bool systemFaceCutShort)
    {
        // False leaves fontconfig with nothing to offer; true gives it a file that is there but
        // cut short. The last part of the message differs between the two.
        var (code, output, image) = Run(CutShort("NanumGothic.ttf"), CutShort("NanumGothicBold.ttf"),
            systemFaceCutShort ? CutShort("NanumGothic.ttf") : null);

        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Null(image);
        // Stricter than LinesNaming: any second line containing "font", in any case, fails the
        // test.
        var line = Assert.Single(output.Split('\n'), l => l.Contains("font", StringComparison.OrdinalIgnoreCase));
        Assert.StartsWith("Hwatu.Desktop: no font can be read", line);
        Assert.Contains(Path.Combine(ShippedFonts, "NanumGothic.ttf"), line);
        Assert.Contains(Path.Combine(ShippedFonts, "NanumGothicBold.ttf"), line);
        Assert.Contains(systemFaceCutShort ? Path.Combine(SystemFonts, "SystemSans.ttf") : "fontconfig offers no other font", line);
        Assert.DoesNotContain("Exception", output);
        // The prefix .NET puts before each stack frame, so a printed stack trace is caught even
        // without the word Exception.
        Assert.DoesNotContain("   at ", output);
    }
}
