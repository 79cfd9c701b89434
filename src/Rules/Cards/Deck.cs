namespace Hwatu.Rules;

/// <summary>Card look-ups by index over the packaged deck table.</summary>
public static class Deck
{
    public const int FirstMonthIndex = 4;
    public const int LastMonthIndex = 51;
    public const int SeptemberAnimal = 36;
    public const int RainBright = 48;
    public const int BombCard = 55;
    public const int IndexCount = 56;
    public const int CardsPerMonth = 4;

    /// <summary>The cards dealt into a round: the 48 month cards and the three joker junk cards (52, 53, 54).</summary>
    public static IReadOnlyList<int> DealtIndexes { get; } =
        Enumerable.Range(FirstMonthIndex, LastMonthIndex - FirstMonthIndex + 1).Concat([52, 53, 54]).ToArray();

    private static readonly CardInfo?[] ByIndex = BuildTable(DeckFile.Load());

    public static IReadOnlyList<CardInfo> Cards { get; } = ByIndex.Where(c => c is not null).Select(c => c!).ToArray();

    /// <summary>The definition of a card index; none for 0 to 3 and anything outside the table.</summary>
    public static CardInfo? Find(int index) => (uint)index < (uint)ByIndex.Length ? ByIndex[index] : null;

    /// <summary>The definition of a card index that must exist.</summary>
    public static CardInfo Get(int index) =>
        Find(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "No card has this index.");

    public static int MonthOf(int index) => index / 4;

    private static CardInfo?[] BuildTable(IReadOnlyList<CardInfo> cards)
    {
        var table = new CardInfo?[IndexCount];
        foreach (var card in cards)
            if (card.Index < IndexCount) table[card.Index] = card;
        foreach (var index in DealtIndexes.Append(BombCard))
            if (table[index] is null)
                throw new InvalidDataException($"The deck table has no card {index}.");
        return table;
    }
}
