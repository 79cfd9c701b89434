using FontStashSharp;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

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

    /// <param name="device">
    /// When given, the first glyph atlas is made here with a white block in its corner
    /// (<see cref="WhiteTexel"/>), so solid rectangles and text share one texture and a canvas needs
    /// few draw calls.
    /// </param>
    public FontLibrary(byte[] ttf, GraphicsDevice? device = null)
    {
        var settings = new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            // The whole UI draws in straight alpha.
            PremultiplyAlpha = false,
        };
        if (device is not null)
        {
            SharedAtlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
            var pixels = new Microsoft.Xna.Framework.Color[AtlasSize * AtlasSize];
            for (var y = 0; y < WhiteBlock; y++)
                for (var x = 0; x < WhiteBlock; x++)
                    pixels[y * AtlasSize + x] = Microsoft.Xna.Framework.Color.White;
            SharedAtlas.SetData(pixels);
            settings.ExistingTexture = SharedAtlas;
            settings.ExistingTextureUsedSpace = new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteBlock, WhiteBlock);
        }
        fontSystem = new FontSystem(settings);
        fontSystem.AddFont(ttf);
    }

    private const int AtlasSize = 1024;
    private const int WhiteBlock = 4;

    /// <summary>The first glyph atlas, holding a white block; null when made without a device.</summary>
    internal Texture2D? SharedAtlas { get; }

    /// <summary>A texel rectangle inside the white block, clear of the block's filtered edges.</summary>
    internal static Microsoft.Xna.Framework.Rectangle WhiteTexel => new(1, 1, WhiteBlock - 2, WhiteBlock - 2);

    /// <summary>Loads the shipped font from the program's assets/fonts folder (or a given path).</summary>
    public static FontLibrary LoadDefault(string? path = null, GraphicsDevice? device = null) => new(File.ReadAllBytes(path ?? FindDefaultFont()), device);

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

    public void Dispose()
    {
        fontSystem.Dispose();
        SharedAtlas?.Dispose();
    }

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
