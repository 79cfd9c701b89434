namespace Hwatu.Engine.Device.Images;

/// <summary>
/// Decoded pixels, 8-bit RGBA, rows top to bottom without padding: what downloads and video
/// frames deliver before the window turns them into a texture.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>True when every pixel has the same colour (a blank or never-drawn frame).</summary>
    public bool IsUniform()
    {
        var span = Pixels.AsSpan();
        var first = span[..4];
        for (var i = 4; i < span.Length; i += 4)
            if (!span.Slice(i, 4).SequenceEqual(first)) return false;
        return true;
    }
}
