using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Hwatu.Engine.MonoGame.Text;

/// <summary>
/// A font file read in place through a read-only memory map, rasterised by stb_truetype. Each shipped face
/// is about 4.5 MB; the font system's own loader copies a face into native memory whole, while a mapped
/// face costs only the pages that the glyphs drawn so far have read (their cmap, loca, glyf and hmtx
/// entries), and those pages are clean file pages the system can drop and read again.
/// </summary>
/// <remarks>
/// Sizes, metrics, rasters and kerning are computed exactly as the font system's own source does them,
/// so text draws pixel for pixel as before.
/// </remarks>
internal sealed unsafe class MappedFontFace : IFontSource, IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private readonly StbTrueType.stbtt_fontinfo font = new();
    private readonly Dictionary<(int, int), int> kernings = new();
    private readonly int ascent, descent, lineHeight;
    private bool disposed;

    private MappedFontFace(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
    {
        this.file = file;
        this.view = view;
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        data += view.PointerOffset;
        if (!TablesLieInside(data, length) || StbTrueType.stbtt_InitFont_internal(font, data, 0) == 0)
        {
            Release();
            throw new InvalidDataException("The font file holds no whole TrueType face.");
        }
        int a, d, gap;
        StbTrueType.stbtt_GetFontVMetrics(font, &a, &d, &gap);
        (ascent, descent, lineHeight) = (a, d, a - d + gap);
    }

    /// <summary>Maps the font file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="InvalidDataException">The file is empty or holds no readable face.</exception>
    public static MappedFontFace Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) throw new InvalidDataException($"The font file {path} is empty.");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, mapName: null, capacity: 0, MemoryMappedFileAccess.Read);
        try
        {
            return new MappedFontFace(file, file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read), length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the file starts with a font's table directory and every table it lists lies inside the file.
    /// The rasteriser trusts the directory, so a truncated or foreign file would send it reading past the
    /// end of the map, which ends the process instead of raising an error.
    /// </summary>
    private static bool TablesLieInside(byte* data, long length)
    {
        const int DirectoryHeader = 12, DirectoryEntry = 16;
        if (length < DirectoryHeader) return false;
        var version = BigEndian32(data);
        if (version is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */)) return false;
        var tables = (data[4] << 8) | data[5];
        if (DirectoryHeader + (long)tables * DirectoryEntry > length) return false;
        for (var i = 0; i < tables; i++)
        {
            var entry = data + DirectoryHeader + i * DirectoryEntry;
            if ((long)BigEndian32(entry + 8) + BigEndian32(entry + 12) > length) return false;
        }
        return true;
    }

    private static uint BigEndian32(byte* at) => (uint)(at[0] << 24 | at[1] << 16 | at[2] << 8 | at[3]);

    private float ScaleFor(float fontSize) => StbTrueType.stbtt_ScaleForPixelHeight(font, fontSize);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = ScaleFor(fontSize);
        ascent = (int)(this.ascent * scale + 0.5f);
        descent = (int)(this.descent * scale - 0.5f);
        lineHeight = (int)(this.lineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = ScaleFor(fontSize);
        int advanceWidth, leftBearing;
        StbTrueType.stbtt_GetGlyphHMetrics(font, glyphId, &advanceWidth, &leftBearing);
        advance = (int)(advanceWidth * scale + 0.5f);
        int left, top, right, bottom;
        StbTrueType.stbtt_GetGlyphBitmapBox(font, glyphId, scale, scale, &left, &top, &right, &bottom);
        (x0, y0, x1, y1) = (left, top, right, bottom);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = ScaleFor(fontSize);
        fixed (byte* output = &buffer[startIndex])
            StbTrueType.stbtt_MakeGlyphBitmap(font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        // The lookup walks the face's kerning tables; a pair is looked up once.
        if (!kernings.TryGetValue((previousGlyphId, glyphId), out var units))
        {
            units = StbTrueType.stbtt_GetGlyphKernAdvance(font, previousGlyphId, glyphId);
            kernings[(previousGlyphId, glyphId)] = units;
        }
        return (int)(units * ScaleFor(fontSize));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
    }

    private void Release()
    {
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}

/// <summary>
/// The font system takes faces only as bytes handed to its loader; this loader gives it a face already
/// mapped from its file instead, and the bytes passed alongside are an empty placeholder.
/// </summary>
internal sealed class MappedFaceLoader(MappedFontFace face) : IFontLoader
{
    public IFontSource Load(byte[] data) => face;
}
