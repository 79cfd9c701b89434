using FontStashSharp;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.MonoGame.Text;

/// <summary>
/// The game's font (NanumGothic, shipped beside the program). Glyphs are rasterised on first use into
/// shared 1024×1024 atlases, so a Hangul text costs a raster only the first time each syllable appears
/// at a size.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFontFile = "NanumGothic.ttf";

    private readonly FontSystem fontSystem;
    private readonly Dictionary<int, DynamicSpriteFont> fonts = new();

    public FontLibrary(byte[] ttf)
    {
        fontSystem = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            // The whole UI draws in straight alpha.
            PremultiplyAlpha = false,
        });
        fontSystem.AddFont(ttf);
    }

    /// <summary>Loads the shipped font from the program's assets/fonts folder (or a given path).</summary>
    public static FontLibrary LoadDefault(string? path = null) => new(File.ReadAllBytes(path ?? FindDefaultFont()));

    public static string FindDefaultFont()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets", "fonts", DefaultFontFile);
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException($"The font {DefaultFontFile} was not found under assets/fonts beside the program.");
    }

    /// <summary>The font at a pixel size (rounded to whole pixels so atlases are shared).</summary>
    internal DynamicSpriteFont Get(float pixelSize)
    {
        var key = Math.Max(1, (int)MathF.Round(pixelSize));
        if (!fonts.TryGetValue(key, out var font))
        {
            font = fontSystem.GetFont(key);
            fonts[key] = font;
        }
        return font;
    }

    internal int AtlasCount => fontSystem.Atlases.Count;

    public ITextMeasurer CreateMeasurer() => new FontStashMeasurer(this);

    public void Dispose() => fontSystem.Dispose();

    private sealed class FontStashMeasurer(FontLibrary library) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            if (text.IsEmpty) return 0f;
            var font = library.Get(fontSize);
            return font.MeasureString(text.ToString()).X * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
        }

        public float LineHeight(float fontSize) => library.Get(fontSize).LineHeight * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
    }
}
