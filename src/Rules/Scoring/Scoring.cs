/*
 * Turns the card indexes of a captured pile into points per category, a total and the raw counts.
 * Score feeds each index through a fresh ScoreTally, which only counts; ToSheet then applies the
 * thresholds once the pile is complete. Settlement reads the counts as well as the points to
 * decide the bak penalties, so both must stay in step.
 */
namespace Hwatu.Rules;

/// <summary>Scores a captured pile by the three-player rules.</summary>
public static class Scoring
{
    public const int StopMinimum = 3;

    public static ScoreSheet Score(IEnumerable<int> capturedCardIndexes, bool septemberAnimalAsJunk)
    {
        var tally = new ScoreTally();
        foreach (var index in capturedCardIndexes) tally.Add(index, septemberAnimalAsJunk);
        return tally.ToSheet();
    }

    /// <summary>
    /// Rain matters only at exactly three brights, where it lowers 3 points to 2.
    /// </summary>
    internal static int BrightPoints(int brights, bool withRain) => brights switch
    {
        3 => withRain ? 2 : 3,
        4 => 4,
        >= 5 => 15,
        _ => 0,
    };

    /// <summary>
    /// The threshold card itself earns the first point: 7 animals against 5 give 7 - 5 + 1 = 3.
    /// </summary>
    internal static int CountPoints(int count, int threshold) => count >= threshold ? count - threshold + 1 : 0;
}

/// <summary>Running counts of a captured pile; cheap to fill card by card.</summary>
internal struct ScoreTally
{
    private int brights, animals, ribbons, junk, godori, redPoetry, blue, redPlain;
    private bool rain;

    public void Add(int index, bool septemberAnimalAsJunk)
    {
        var card = Deck.Find(index);
        // An index without a card adds nothing instead of failing.
        if (card is null) return;
        if (card.CanBeDoubleJunk && septemberAnimalAsJunk)
        {
            // Returning here keeps the card out of the animal count, and so out of the seven
            // animals Settlement needs for meong-bak.
            junk += 2;
            return;
        }
        switch (card.Kind)
        {
            case CardKind.Bright:
                brights++;
                rain |= card.IsRainBright;
                break;
            case CardKind.Animal:
                animals++;
                if (card.IsGodori) godori++;
                break;
            case CardKind.Ribbon:
                ribbons++;
                switch (card.Colour)
                {
                    case RibbonColour.RedWithPoetry: redPoetry++; break;
                    case RibbonColour.Blue: blue++; break;
                    case RibbonColour.RedWithoutPoetry: redPlain++; break;
                }
                break;
            default:
                junk += card.JunkValue;
                break;
        }
    }

    public readonly ScoreSheet ToSheet()
    {
        int brightPoints = Scoring.BrightPoints(brights, rain);
        int animalPoints = Scoring.CountPoints(animals, 5);
        int ribbonPoints = Scoring.CountPoints(ribbons, 5);
        int junkPoints = Scoring.CountPoints(junk, 10);
        // Sets pay on top of their category: five ribbons with three blue score 1 + 3 = 4.
        int godoriPoints = godori >= 3 ? 5 : 0;
        int redPoetryPoints = redPoetry >= 3 ? 3 : 0;
        int bluePoints = blue >= 3 ? 3 : 0;
        int redPlainPoints = redPlain >= 3 ? 3 : 0;
        int total = brightPoints + animalPoints + ribbonPoints + junkPoints + godoriPoints + redPoetryPoints + bluePoints + redPlainPoints;
        return new ScoreSheet(brightPoints, animalPoints, ribbonPoints, junkPoints, godoriPoints, redPoetryPoints, bluePoints,
            redPlainPoints, total, animals, ribbons, junk, brights);
    }
}
