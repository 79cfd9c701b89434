/*
 * Checks the three packaged medal images as decoded pixels. Each file is located through
 * ClientAssets, decoded with a limit of 1024 by 1024, and then sampled at fixed points derived
 * from Size, so the sampled points hold only while the pictures stay 72 pixels square.
 */
using Hwatu.Engine.Device.Images;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Scenes.Side;

/// <summary>The ranking's packaged medal pictures as files: size, a see-through background and a solid medal.</summary>
public class MedalPictureFileTests
{
    private const int Size = 72;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_medal_is_a_72_pixel_square_with_clear_corners_and_an_opaque_middle(int rank)
    {
        var path = ClientAssets.PathOf("Side", $"rank-medal-{rank}.png");
        Assert.True(File.Exists(path), path + " is missing from the output");
        var picture = ImageDecoder.Decode(File.ReadAllBytes(path), 1024, 1024);

        Assert.Equal((Size, Size), (picture.Width, picture.Height));
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1) })
            Assert.True(Alpha(picture, x, y) == 0, $"corner {x},{y} is not transparent");
        // Integer arithmetic puts the sample at x 36, y 45, a little below the centre.
        Assert.Equal(255, Alpha(picture, Size / 2, Size * 5 / 8));
    }

    [Fact]
    public void The_three_medals_differ_in_metal()
    {
        // Reads one whole pixel per medal at x 18, y 45, byte offset (45 * 72 + 18) * 4 = 13032,
        // so a difference in a single channel already makes two medals distinct.
        var middles = Enumerable.Range(1, 3)
            .Select(r => ImageDecoder.Decode(File.ReadAllBytes(ClientAssets.PathOf("Side", $"rank-medal-{r}.png")), 1024, 1024))
            .Select(p => BitConverter.ToUInt32(p.Pixels, ((Size * 5 / 8) * p.Width + Size / 4) * 4))
            .ToArray();
        Assert.Equal(3, middles.Distinct().Count());
    }

    /// <summary>
    /// Pixels holds four bytes per pixel, row by row, with alpha as the fourth.
    /// </summary>
    private static byte Alpha(RgbaImage picture, int x, int y) => picture.Pixels[(y * picture.Width + x) * 4 + 3];
}
