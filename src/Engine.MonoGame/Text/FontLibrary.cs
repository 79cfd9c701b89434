using FontStashSharp;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Text;

/// <summary>
/// The game's font (NanumGothic, shipped beside the program). Glyphs are rasterised on first use into
/// shared atlases, so a Hangul text costs a raster only the first time each syllable appears at a size.
/// An atlas costs its full size in memory from the start (the software rasteriser keeps textures in system
/// memory), and the lobby fills about a sixth of a 1024×1024 regular atlas and a thirtieth of a bold one:
/// regular atlases are 1024×512 and bold ones 512×256, and a full atlas is followed by another.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFontFile = "NanumGothic.ttf";
    public const string BoldFontFile = "NanumGothicBold.ttf";

    private readonly FontSystem fontSystem;
    private readonly FontSystem? boldSystem;
    private readonly Dictionary<int, DynamicSpriteFont> fonts = new();
    private readonly Dictionary<int, DynamicSpriteFont> boldFonts = new();

    /// <param name="device">
    /// When given, the first glyph atlas is made here with a white block in its corner
    /// (<see cref="WhiteTexel"/>), so solid rectangles and text share one texture and a canvas needs
    /// few draw calls.
    /// </param>
    internal FontLibrary(FontFaces faces, GraphicsDevice? device)
    {
        var (regular, bold) = (faces.Regular, faces.Bold);
        var settings = new FontSystemSettings
        {
            TextureWidth = AtlasWidth,
            TextureHeight = RegularAtlasHeight,
            // The whole UI draws in straight alpha.
            PremultiplyAlpha = false,
            FontLoader = new MappedFaceLoader(regular),
        };
        if (device is not null)
        {
            SharedAtlas = new Texture2D(device, AtlasWidth, RegularAtlasHeight, false, SurfaceFormat.Color);
            var pixels = new Microsoft.Xna.Framework.Color[AtlasWidth * RegularAtlasHeight];
            for (var y = 0; y < WhiteBlock; y++)
                for (var x = 0; x < WhiteBlock; x++)
                    pixels[y * AtlasWidth + x] = Microsoft.Xna.Framework.Color.White;
            SharedAtlas.SetData(pixels);
            settings.ExistingTexture = SharedAtlas;
            settings.ExistingTextureUsedSpace = new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteBlock, WhiteBlock);
        }
        fontSystem = new FontSystem(settings);
        fontSystem.AddFont([]);
        if (bold is not null)
        {
            boldSystem = new FontSystem(new FontSystemSettings
            {
                TextureWidth = BoldAtlasWidth, TextureHeight = BoldAtlasHeight, PremultiplyAlpha = false, FontLoader = new MappedFaceLoader(bold),
            });
            boldSystem.AddFont([]);
        }
    }

    private const int AtlasWidth = 1024;
    private const int RegularAtlasHeight = 512;
    private const int BoldAtlasWidth = 512;
    private const int BoldAtlasHeight = 256;
    private const int WhiteBlock = 4;

    /// <summary>The first glyph atlas, holding a white block; null when made without a device.</summary>
    internal Texture2D? SharedAtlas { get; }

    /// <summary>A texel rectangle inside the white block, clear of the block's filtered edges.</summary>
    internal static Microsoft.Xna.Framework.Rectangle WhiteTexel => new(1, 1, WhiteBlock - 2, WhiteBlock - 2);

    /// <summary>Loads the shipped font from the program's assets/fonts folder (or a given path).</summary>
    /// <remarks>
    /// The bold face is taken from <see cref="BoldFontFile"/> beside the font when present; bold text falls back
    /// to the regular face otherwise. An unreadable file falls back as <see cref="FontFaces.Open"/> says.
    /// </remarks>
    /// <exception cref="FontUnavailableException">No installed face can be read.</exception>
    public static FontLibrary LoadDefault(string? path = null, GraphicsDevice? device = null)
    {
        var faces = FontFaces.Open(path);
        try
        {
            return new(faces, device);
        }
        catch
        {
            faces.Dispose();
            throw;
        }
    }

    public static string FindDefaultFont() =>
        TryFindDefaultFont() ?? throw new FileNotFoundException($"The font {DefaultFontFile} was not found under assets/fonts beside the program.");

    internal static string? TryFindDefaultFont()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets", "fonts", DefaultFontFile);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The font at a pixel size (rounded to whole pixels so atlases are shared).</summary>
    internal DynamicSpriteFont Get(float pixelSize, bool bold = false)
    {
        var key = Math.Max(1, (int)MathF.Round(pixelSize));
        var (system, cache) = bold && boldSystem is not null ? (boldSystem, boldFonts) : (fontSystem, fonts);
        if (!cache.TryGetValue(key, out var font))
        {
            font = system.GetFont(key);
            cache[key] = font;
        }
        return font;
    }

    internal int AtlasCount => fontSystem.Atlases.Count;

    /// <summary>Whether bold text has its own face (otherwise it is drawn with the regular one).</summary>
    public bool HasBoldFace => boldSystem is not null;

    public ITextMeasurer CreateMeasurer() => new FontStashMeasurer(this);

    public void Dispose()
    {
        fontSystem.Dispose();
        boldSystem?.Dispose();
        SharedAtlas?.Dispose();
    }

    private sealed class FontStashMeasurer(FontLibrary library) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
        {
            if (text.IsEmpty) return 0f;
            var font = library.Get(fontSize, bold);
            return font.MeasureString(text.ToString()).X * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
        }

        public float LineHeight(float fontSize) => library.Get(fontSize).LineHeight * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
    }
}
