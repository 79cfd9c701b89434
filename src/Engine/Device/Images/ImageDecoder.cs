/*
 * Turns PNG or JPEG bytes into an RgbaImage in two passes over the same array: the header is
 * checked against the limits first, and only then are the pixels decoded.
 */
using StbImageSharp;

namespace Hwatu.Engine.Device.Images;

/// <summary>Decodes PNG and JPEG bytes to RGBA, refusing images larger than the given limits before decoding them.</summary>
public static class ImageDecoder
{
    public static RgbaImage Decode(byte[] bytes, int maxWidth, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false))
            info = ImageInfo.FromStream(probe);
        if (info is not { } header) throw new InvalidDataException("not an image in a known format");
        // The limits are inclusive: with 8192 x 8192 allowed, a width of 8192 passes and 8193 is
        // refused, before a full decode allocates width * height * 4 bytes.
        if (header.Width <= 0 || header.Height <= 0 || header.Width > maxWidth || header.Height > maxHeight)
            throw new InvalidDataException($"image size {header.Width}x{header.Height} is outside the limit {maxWidth}x{maxHeight}");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Gives callers one exception type for undecodable data.
            throw new InvalidDataException($"the image could not be decoded: {e.Message}", e);
        }
        return new RgbaImage(result.Width, result.Height, result.Data);
    }
}
