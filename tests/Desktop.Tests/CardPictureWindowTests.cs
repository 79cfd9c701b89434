using Hwatu.Engine.Device.Images;

namespace Hwatu.Desktop.Tests;

/// <summary>Card faces drawn well under their picture's size in the real window: smooth, not jagged.</summary>
[Collection(TableDemoCollection.Name)]
public sealed class CardPictureWindowTests : IClassFixture<CardPictureWindowTests.Shot>
{
    private readonly Shot shot;

    public CardPictureWindowTests(Shot shot) => this.shot = shot;

    /// <summary>A round under way: the own captured pile holds March's bright alone in its group, nothing over it.</summary>
    public sealed class Shot() : ProgramRun("--table-demo", "hand", "--frames", "80");

    // Where the own pile's bright group starts in a 1280 × 720 window, and the captured card size.
    private const int CardX = 224, CardY = 480, Width = 44, Height = 66;

    /// <summary>
    /// Each window pixel against the average of the picture pixels it covers (what a box filter makes of them). A face
    /// sampled at a third of its size without its smaller levels skips two of every three picture rows and columns:
    /// thin lines break up and it lies 8.6 grey levels off on average, against 3.5 drawn from its mip levels.
    /// </summary>
    [Fact]
    public void A_captured_card_shows_what_its_picture_averages_to_at_that_size()
    {
        shot.Checked();
        var face = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Cards", "card-12.png")), 1024, 1024);
        double total = 0;
        var count = 0;
        // The rounded corners and the card's edge, blended with the table, are left out.
        for (var y = 3; y < Height - 3; y++)
            for (var x = 3; x < Width - 3; x++)
            {
                var (r, g, b) = shot.At(CardX + x, CardY + y);
                total += Math.Abs(Luminance(r, g, b) - BoxAverage(face, x, y));
                count++;
            }
        var off = total / count;
        Assert.True(off < 6.5, $"the captured card lies {off:0.00} grey levels off its picture's average");
    }

    private static double Luminance(double r, double g, double b) => 0.299 * r + 0.587 * g + 0.114 * b;

    /// <summary>The luminance a window pixel at (x, y) of the card would show under a box filter: its area's mean, partly covered pixels by their share.</summary>
    private static double BoxAverage(RgbaImage face, int x, int y)
    {
        double sx = (double)face.Width / Width, sy = (double)face.Height / Height;
        double x0 = x * sx, x1 = (x + 1) * sx, y0 = y * sy, y1 = (y + 1) * sy;
        double sum = 0, weight = 0;
        for (var py = (int)y0; py < Math.Ceiling(y1); py++)
            for (var px = (int)x0; px < Math.Ceiling(x1); px++)
            {
                var share = (Math.Min(px + 1, x1) - Math.Max(px, x0)) * (Math.Min(py + 1, y1) - Math.Max(py, y0));
                var i = (py * face.Width + px) * 4;
                sum += share * Luminance(face.Pixels[i], face.Pixels[i + 1], face.Pixels[i + 2]);
                weight += share;
            }
        return sum / weight;
    }
}
