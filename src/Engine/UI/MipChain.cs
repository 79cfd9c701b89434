namespace Hwatu.Engine.UI;

/// <summary>
/// The smaller levels of a mipmapped picture: each halves the one above with a 2×2 box filter, so a picture shown
/// at a fraction of its size samples pixels that already average what they cover instead of skipping most of them.
/// </summary>
public static class MipChain
{
    /// <summary>The number of levels down to 1×1, the picture itself included.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>
    /// The next level of an RGBA picture (straight alpha, rows top to bottom). Colours are averaged weighted by
    /// their alpha, so the clear pixels around a card's rounded corners do not darken its edge.
    /// An odd last row or column is taken into the last pixel of the level.
    /// </summary>
    public static byte[] Half(ReadOnlySpan<byte> rgba, int width, int height, out int halfWidth, out int halfHeight)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}", nameof(rgba));
        halfWidth = Math.Max(1, width / 2);
        halfHeight = Math.Max(1, height / 2);
        var half = new byte[halfWidth * halfHeight * 4];
        for (var y = 0; y < halfHeight; y++)
        {
            var y0 = y * 2;
            var y1 = y == halfHeight - 1 ? height : Math.Min(height, y0 + 2);
            for (var x = 0; x < halfWidth; x++)
            {
                var x0 = x * 2;
                var x1 = x == halfWidth - 1 ? width : Math.Min(width, x0 + 2);
                long r = 0, g = 0, b = 0, a = 0, count = 0;
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * width + sx) * 4;
                        int alpha = rgba[i + 3];
                        r += rgba[i] * alpha;
                        g += rgba[i + 1] * alpha;
                        b += rgba[i + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                var o = (y * halfWidth + x) * 4;
                if (a > 0)
                {
                    half[o] = (byte)((r + a / 2) / a);
                    half[o + 1] = (byte)((g + a / 2) / a);
                    half[o + 2] = (byte)((b + a / 2) / a);
                }
                half[o + 3] = (byte)((a + count / 2) / count);
            }
        }
        return half;
    }
}
