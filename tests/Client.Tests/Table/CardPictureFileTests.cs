/*
 * Decodes the PNG of each card in the packaged definitions, and of the back, directly from the
 * asset folder and measures the pixels. PackagedPictures supplies name and picture pairs to both
 * tests: one samples alpha and the share of drawn pixels, the other compares the pictures pair by
 * pair. The helpers rely on four bytes per pixel, stored row by row, with alpha as the fourth.
 */
using Hwatu.Engine.Device.Images;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.Hwato;

namespace Tovik.Client.Tests.Table;

/// <summary>The packaged card pictures as files: their shape, that each shows a drawing, and that no two are alike.</summary>
public class CardPictureFileTests
{
    // Twice the hand card's 64 × 96 on the 1280 × 720 table, so the largest popup faces stay sharp too.
    private const int Width = 128, Height = 192;

    private static List<(string Name, RgbaImage Picture)> PackagedPictures()
    {
        using var host = new ClientHost();
        var names = CardDefines.Instance.Cards.Select(c => c.sprite!).Append(CardPictures.BackName).ToList();
        return names.Select(n => (n, ImageDecoder.Decode(File.ReadAllBytes(ClientAssets.PathOf(CardPictures.Folder, n + ".png")), 1024, 1024))).ToList();
    }

    [Fact]
    public void Every_card_of_the_deck_and_the_back_is_a_round_cornered_card_with_a_drawing_on_its_field()
    {
        var pictures = PackagedPictures();
        // 48 month cards, 4 further cards and the back make 53 pictures.
        Assert.Equal(48 + 4 + 1, pictures.Count);
        Assert.All(pictures, p =>
        {
            var (name, picture) = p;
            Assert.True(picture.Width == Width && picture.Height == Height, $"{name} is {picture.Width}x{picture.Height}");
            Assert.True(Alpha(picture, 0, 0) == 0 && Alpha(picture, Width - 1, Height - 1) == 0, $"{name} has square corners");
            Assert.True(Alpha(picture, Width / 2, 1) == 255 && Alpha(picture, Width / 2, Height / 2) == 255, $"{name} is not opaque inside");
            // Leaves out a 12 pixel rim, so the measured field is 104 by 168, or 17,472 pixels. A
            // face needs more than a fifth of them drawn, the back more than a tenth.
            var drawn = ShareUnlikeCommonest(picture, 12, 12, Width - 12, Height - 12);
            Assert.True(drawn > (name == CardPictures.BackName ? 0.1 : 0.2), $"{name} shows too little on its field ({drawn:P0})");
        });
    }

    [Fact]
    public void No_two_pictures_look_alike()
    {
        var pictures = PackagedPictures();
        // Pairs are collected before asserting, so one failing run names all the pairs that are
        // too close.
        var alike = new List<string>();
        for (var i = 0; i < pictures.Count; i++)
            for (var j = i + 1; j < pictures.Count; j++)
            {
                var apart = ShareOfDifferentPixels(pictures[i].Picture, pictures[j].Picture);
                if (apart < 0.08) alike.Add($"{pictures[i].Name} and {pictures[j].Name} differ in {apart:P1} of their pixels");
            }
        Assert.Empty(alike);
    }

    /// <summary>
    /// At width 128, pixel (1, 2) starts at byte (2 * 128 + 1) * 4 = 1028 and has its alpha at
    /// 1031.
    /// </summary>
    private static byte Alpha(RgbaImage picture, int x, int y) => picture.Pixels[(y * picture.Width + x) * 4 + 3];

    private static uint Colour(RgbaImage picture, int x, int y) => BitConverter.ToUInt32(picture.Pixels, (y * picture.Width + x) * 4);

    /// <summary>The share of a region's pixels that differ from its most frequent colour.</summary>
    private static double ShareUnlikeCommonest(RgbaImage picture, int left, int top, int right, int bottom)
    {
        // The most frequent colour counts as background: if 13,104 of 17,472 pixels share it, the
        // result is 0.25. An empty region would make Max throw.
        var counts = new Dictionary<uint, int>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                counts[Colour(picture, x, y)] = counts.GetValueOrDefault(Colour(picture, x, y)) + 1;
        var total = (right - left) * (bottom - top);
        return 1 - counts.Values.Max() / (double)total;
    }

    /// <summary>
    /// Adds up the differences of the first three channels and ignores alpha. Differences of 20, 20
    /// and 20 make 60 and still count as equal; 61 does not. The loop runs over a, so b must be at
    /// least as large.
    /// </summary>
    private static double ShareOfDifferentPixels(RgbaImage a, RgbaImage b)
    {
        var different = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            var distance = 0;
            for (var k = 0; k < 3; k++) distance += Math.Abs(a.Pixels[i + k] - b.Pixels[i + k]);
            if (distance > 60) different++;
        }
        return different / (double)(a.Pixels.Length / 4);
    }
}
