using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Hwatu.Engine.MonoGame.Text;

namespace Hwatu.Engine.MonoGame.Tests.Text;

/// <summary>
/// The mapped face must draw exactly what the font system's own loader draws from a copy of the file:
/// any difference in a metric, a raster or a kerning moves or changes text on every screen.
/// </summary>
public class MappedFontFaceTests
{
    private static readonly string RegularPath = FontLibrary.FindDefaultFont();
    private static readonly string BoldPath = Path.Combine(Path.GetDirectoryName(RegularPath)!, FontLibrary.BoldFontFile);

    // Latin, digits, punctuation, Hangul syllables and jamo, a symbol, and a codepoint no face holds.
    private const string Sample = "AVWaTo.,19%₩화투고스톱님의차례한글ㄱㅏ◆\U0001F0CF";
    private static readonly float[] Sizes = [12, 17, 24, 38, 64];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mapped_face_matches_the_copied_face_in_every_metric_raster_and_kerning(bool bold)
    {
        var path = bold ? BoldPath : RegularPath;
        using var mapped = MappedFontFace.Open(path);
        var copied = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(path));
        try
        {
            var glyphs = new List<int>();
            foreach (var rune in Sample.EnumerateRunes())
            {
                var id = copied.GetGlyphId(rune.Value);
                Assert.Equal(id, mapped.GetGlyphId(rune.Value));
                if (id is { } glyph) glyphs.Add(glyph);
            }
            Assert.True(glyphs.Count >= Sample.Length - 3, "the sample should mostly be in the face");

            foreach (var size in Sizes)
            {
                copied.GetMetricsForSize(size, out var ascent, out var descent, out var line);
                mapped.GetMetricsForSize(size, out var mAscent, out var mDescent, out var mLine);
                Assert.Equal((ascent, descent, line), (mAscent, mDescent, mLine));

                foreach (var glyph in glyphs)
                {
                    copied.GetGlyphMetrics(glyph, size, out var advance, out var x0, out var y0, out var x1, out var y1);
                    mapped.GetGlyphMetrics(glyph, size, out var mAdvance, out var mx0, out var my0, out var mx1, out var my1);
                    Assert.Equal((advance, x0, y0, x1, y1), (mAdvance, mx0, my0, mx1, my1));

                    // Into the middle of a wider buffer, as the font system packs glyphs into a strip.
                    var (width, height, stride, start) = (x1 - x0, y1 - y0, x1 - x0 + 7, 3);
                    var expected = new byte[start + stride * Math.Max(1, height) + 8];
                    var actual = new byte[expected.Length];
                    copied.RasterizeGlyphBitmap(glyph, size, expected, start, width, height, stride);
                    mapped.RasterizeGlyphBitmap(glyph, size, actual, start, width, height, stride);
                    Assert.Equal(expected, actual);

                    foreach (var next in glyphs)
                        Assert.Equal(copied.GetGlyphKernAdvance(glyph, next, size), mapped.GetGlyphKernAdvance(glyph, next, size));
                }
            }
        }
        finally
        {
            ((IDisposable)copied).Dispose();
        }
    }

    [Fact]
    public void A_face_draws_ink_so_the_comparison_above_is_not_of_empty_rasters()
    {
        using var face = MappedFontFace.Open(RegularPath);
        var glyph = face.GetGlyphId('화')!.Value;
        face.GetGlyphMetrics(glyph, 32, out var advance, out var x0, out var y0, out var x1, out var y1);
        var raster = new byte[(x1 - x0) * (y1 - y0)];
        face.RasterizeGlyphBitmap(glyph, 32, raster, 0, x1 - x0, y1 - y0, x1 - x0);
        Assert.True(advance > 20);
        Assert.True(raster.Count(b => b > 200) > 50, "a Hangul syllable at 32 px has solid strokes");
    }

    public static TheoryData<string, byte[]> NotFaces()
    {
        var face = File.ReadAllBytes(RegularPath);
        return new()
        {
            { "empty", [] },
            { "foreign bytes", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray() },
            // The directory promises thousands of tables: read as given, it would run far past the file.
            { "directory larger than the file", [0, 1, 0, 0, 0x94, 0xB9, 0, 0, 0, 0, 0, 0] },
            // Every table of the real face is listed but its data is cut off.
            { "the real face cut short", face[..(face.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(NotFaces))]
    public void A_file_that_holds_no_whole_face_is_refused_with_a_clear_error(string what, byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, bytes);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => MappedFontFace.Open(path));
            Assert.True(error.Message.Contains("font"), what);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
