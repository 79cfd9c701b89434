using System.Buffers.Binary;

namespace Hwatu.Engine.UI;

/// <summary>
/// Headless textures: the pixels are kept in a managed buffer so tests can read them back.
/// PNG bytes are checked and measured from their header but not decoded (their pixels read as transparent).
/// </summary>
public sealed class MemoryTextureBackend : ITextureBackend
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public object CreateFromPng(ReadOnlySpan<byte> png, out int width, out int height)
    {
        (width, height) = ReadPngSize(png);
        return new byte[width * height * 4];
    }

    public object Create(int width, int height) => new byte[width * height * 4];

    public void SetPixels(object handle, ReadOnlySpan<byte> rgba, int width, int height) => rgba.CopyTo((byte[])handle);

    public void Release(object handle) { }

    /// <summary>The pixels of a headless texture (RGBA, rows top to bottom).</summary>
    public static ReadOnlySpan<byte> PixelsOf(Texture texture) => (byte[])texture.Handle;

    /// <summary>Width and height from a PNG's IHDR chunk.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        // Signature (8), chunk length (4), "IHDR" (4), width (4), height (4).
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG image");
        var width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        if (width <= 0 || height <= 0 || (long)width * height > 1L << 26)
            throw new InvalidDataException($"PNG size {width}x{height} is out of range");
        return (width, height);
    }
}
