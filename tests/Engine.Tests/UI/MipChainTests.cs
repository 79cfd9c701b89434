/*
 * Checks the halving of RGBA pictures into mip levels: the averaging, the level count, odd sides
 * and the refusal of wrong input. Half returns the next level's bytes and gives its size through
 * out parameters, which feed the following call until one pixel is left.
 */
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class MipChainTests
{
    private static byte[] Pixels(params (byte R, byte G, byte B, byte A)[] pixels) => pixels.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray();

    [Fact]
    public void A_level_averages_each_square_by_alpha_so_clear_pixels_do_not_darken_an_edge()
    {
        // A white card edge beside clear (black) corners, and a red and a blue pixel over two half-clear ones.
        var picture = Pixels(
            (255, 255, 255, 255), (0, 0, 0, 0), (255, 0, 0, 255), (0, 0, 255, 255),
            (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 128), (0, 0, 0, 128));
        var half = MipChain.Half(picture, 4, 2, out var w, out var h);
        Assert.Equal((2, 1), (w, h));
        // Alpha is a plain average: 255 / 4 rounds to 64 and 766 / 4 to 192. Colour is weighted by
        // alpha, so white stays 255, and red is 255 * 255 / 766, about 85.
        Assert.Equal(Pixels((255, 255, 255, 64), (85, 0, 85, 192)), half);
    }

    [Theory]
    [InlineData(128, 192, 8)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(480, 180, 9)]
    public void The_chain_halves_each_side_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        var level = new byte[width * height * 4];
        int w = width, h = height;
        // Level 0 is the full picture, so a chain of n levels takes n - 1 halvings, and a 1x1
        // picture takes none.
        for (var i = 1; i < levels; i++)
        {
            // The size above is kept first because the call overwrites w and h.
            var (aboveW, aboveH) = (w, h);
            level = MipChain.Half(level, aboveW, aboveH, out w, out h);
            Assert.Equal((Math.Max(1, aboveW / 2), Math.Max(1, aboveH / 2)), (w, h));
        }
        Assert.Equal((1, 1), (w, h));
    }

    [Fact]
    public void An_odd_last_column_is_taken_into_the_last_pixel_not_dropped()
    {
        var half = MipChain.Half(Pixels((0, 0, 0, 255), (30, 0, 0, 255), (90, 0, 0, 255)), 3, 1, out var w, out var h);
        Assert.Equal((1, 1), (w, h));
        // All three columns share the one pixel: (0 + 30 + 90) / 3 = 40. Without the last it would
        // be 15.
        Assert.Equal(Pixels((40, 0, 0, 255)), half);
    }

    [Fact]
    public void Bytes_that_do_not_match_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Half(new byte[12], 2, 2, out _, out _));
}
