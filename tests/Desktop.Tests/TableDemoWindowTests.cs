namespace Hwatu.Desktop.Tests;

/// <summary>The card table's first pick in the real window, on the program's scripted table state.</summary>
[Collection(TableDemoCollection.Name)]
public sealed class TableDemoWindowTests : IClassFixture<TableDemoWindowTests.Shot>
{
    private readonly Shot shot;

    public TableDemoWindowTests(Shot shot) => this.shot = shot;

    /// <summary>
    /// The first pick's result seven frames after the own seat has won it: its effect has just begun, well within the
    /// second and a half it stays up even on a loaded machine.
    /// </summary>
    public sealed class Shot() : ProgramRun("--table-demo", "first-pick", "--frames", "47");

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 14 && Math.Abs(a.G - b.G) <= 14 && Math.Abs(a.B - b.B) <= 14;

    [Fact]
    public void Each_seats_pick_shows_its_month_disc_in_the_months_colour()
    {
        shot.Checked();
        // The seats' fields lie 230 apart; each disc is drawn beside its card, its month's colour above its number.
        (int Month, (byte, byte, byte) Colour)[] seats = [(9, (200, 150, 20)), (7, (150, 110, 40)), (11, (70, 150, 90))];
        for (var s = 0; s < seats.Length; s++)
        {
            var pixel = shot.At(460 + s * 230, 440);
            Assert.True(Near(pixel, seats[s].Colour), $"seat {s}: month {seats[s].Month} disc shows {pixel}");
        }
    }

    [Fact]
    public void The_win_effect_is_drawn_over_the_popups_top_band()
    {
        shot.Checked();
        var gold = 0;
        for (var y = 64; y < 214; y++)
            for (var x = 440; x < 840; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (r > 200 && g > 170 && b < 140) gold++;
            }
        // Before the result the band holds no gold at all; the effect's first, smallest frame already leaves about 200.
        Assert.True(gold > 100, $"only {gold} gold pixels where the win effect plays");
    }
}

/// <summary>Runs alone: the table's window and its 28 scripted states take no drawing time from the window tests that count frames.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TableDemoCollection
{
    public const string Name = "The card table on scripted states";
}
