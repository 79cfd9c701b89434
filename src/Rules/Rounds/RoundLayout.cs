namespace Hwatu.Rules;

/// <summary>A round laid out card by card: hands and captured piles per seat, the field, and the draw pile top first.</summary>
internal sealed record RoundLayout(
    IReadOnlyList<IReadOnlyList<int>> Hands,
    IReadOnlyList<int> Field,
    IReadOnlyList<int> DrawPileTopFirst,
    IReadOnlyList<IReadOnlyList<int>>? CapturedPiles = null,
    bool FillDrawPile = true,
    IReadOnlyDictionary<int, int>? PpeokMakers = null);
