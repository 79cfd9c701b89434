/*
 * Checks how many points a pile of captured cards earns, with the cards given as index numbers.
 * Each table row goes through Scoring.Score once, and nine point values, the total among them,
 * plus three card counts are compared in a fixed order. A second test scores the full deck, where
 * the categories overlap and must still add up. Nothing is shared between rows, so a failing row
 * can be read on its own.
 */
namespace Hwatu.Rules.Tests;

public class ScoringTests
{
    // Brights 4 12 32 44 48(rain); godori 8 16 33; animals 20 24 28 36(Sep) 40 49; red poetry 5 9 13; blue 25 37 41;
    // red plain 17 21 29; plain ribbon 50; junk 6 7 10 11 14 15 ...; double 45 51 52 53; triple 54; bomb card 55.
    public static TheoryData<string, int[], bool, int[]> Cases => new()
    {
        // name, cards, September as junk, expected: Brights Animals Ribbons Junk Godori RedPoetry Blue RedPlain Total AnimalCount RibbonCount JunkCount
        { "empty", [], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "two brights score nothing", [4, 12], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "three brights", [4, 12, 32], false, [3, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0] },
        { "three brights with the rain bright", [4, 12, 48], false, [2, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0] },
        { "four brights with the rain bright", [4, 12, 32, 48], false, [4, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0, 0] },
        { "five brights", [4, 12, 32, 44, 48], false, [15, 0, 0, 0, 0, 0, 0, 0, 15, 0, 0, 0] },
        { "four animals score nothing", [20, 24, 28, 40], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0] },
        { "five animals", [20, 24, 28, 40, 49], false, [0, 1, 0, 0, 0, 0, 0, 0, 1, 5, 0, 0] },
        { "seven animals with the September one", [20, 24, 28, 40, 49, 36, 8], false, [0, 3, 0, 0, 0, 0, 0, 0, 3, 7, 0, 0] },
        { "godori alone", [8, 16, 33], false, [0, 0, 0, 0, 5, 0, 0, 0, 5, 3, 0, 0] },
        { "godori and five animals", [8, 16, 33, 20, 24], false, [0, 1, 0, 0, 5, 0, 0, 0, 6, 5, 0, 0] },
        { "red poetry set", [5, 9, 13], false, [0, 0, 0, 0, 0, 3, 0, 0, 3, 0, 3, 0] },
        { "blue set", [25, 37, 41], false, [0, 0, 0, 0, 0, 0, 3, 0, 3, 0, 3, 0] },
        { "red plain set", [17, 21, 29], false, [0, 0, 0, 0, 0, 0, 0, 3, 3, 0, 3, 0] },
        { "mixed colours make no set", [5, 9, 25, 37, 17], false, [0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 5, 0] },
        { "six ribbons with a set", [5, 9, 13, 25, 37, 50], false, [0, 0, 2, 0, 0, 3, 0, 0, 5, 0, 6, 0] },
        { "nine junk score nothing", [6, 7, 10, 11, 14, 15, 18, 19, 22], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9] },
        { "ten junk", [6, 7, 10, 11, 14, 15, 18, 19, 22, 23], false, [0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 10] },
        { "doubles and the triple", [45, 51, 52, 53, 54], false, [0, 0, 0, 2, 0, 0, 0, 0, 2, 0, 0, 11] },
        { "bomb cards count nothing", [55, 55, 6, 7, 10, 11, 14, 15, 18, 19, 22], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9] },
        { "September animal kept as animal", [36, 20, 24, 28, 40, 6, 7, 10, 11, 14, 15, 18, 19], false, [0, 1, 0, 0, 0, 0, 0, 0, 1, 5, 0, 8] },
        { "September animal as double junk", [36, 20, 24, 28, 40, 6, 7, 10, 11, 14, 15, 18, 19], true, [0, 0, 0, 1, 0, 0, 0, 0, 1, 4, 0, 10] },
        { "no-card indexes are ignored", [0, 1, 3, 99], false, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    /// <summary>
    /// The rows sit on both sides of a threshold: four animals score 0 and five score 1, nine junk
    /// score 0 and ten score 1. Beyond it, each further unit adds a point. Four doubles and the
    /// triple make 4 × 2 + 3 = 11 junk, hence 11 - 9 = 2 points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Scores_each_category(string name, int[] cards, bool septemberAsJunk, int[] expected)
    {
        var s = Scoring.Score(cards, septemberAsJunk);
        // The order has to follow the column comment above the rows, since values are compared by
        // position alone. A new category must be added here and in every row.
        int[] actual = [s.Brights, s.Animals, s.Ribbons, s.Junk, s.Godori, s.RedPoetry, s.Blue, s.RedPlain, s.Total, s.AnimalCount, s.RibbonCount, s.JunkCount];
        Assert.True(expected.SequenceEqual(actual), $"{name}: expected [{string.Join(",", expected)}] got [{string.Join(",", actual)}]");
    }

    [Fact]
    public void The_whole_deck_scores_every_category_at_once()
    {
        var s = Scoring.Score(Deck.DealtIndexes, false);
        // Nine animals give 9 - 4 = 5 and ten ribbons 10 - 4 = 6, so cards used in godori or a
        // ribbon set count in their own group as well. Junk is 22 singles, 8 from four doubles and
        // 3 from the triple, less 9. The total is 64.
        Assert.Equal(15 + 5 + 6 + 5 + 3 + 3 + 3 + (22 + 8 + 3 - 9), s.Total);
        Assert.Equal(5, s.BrightCount);
    }
}
