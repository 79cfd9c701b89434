namespace Hwatu.Rules;

/// <summary>
/// The fixed deal pattern over a shuffled order (top card first): three to the field, four to each hand from the
/// first seat, three to the field, three to each hand. Field bonus cards go to the first seat's captured pile and are
/// replaced from the top of the pile, again while the replacement is a bonus card.
/// </summary>
internal static class DealPlan
{
    public const int HandSize = 7;
    public const int FieldSize = 6;
    public const int DealtCount = RoundSetup.SeatCount * HandSize + FieldSize;

    /// <summary>Where the card at a deal position goes: a seat 0-2, or <see cref="ToField"/>.</summary>
    public const int ToField = -1;

    public static int Destination(int position, int firstSeat)
    {
        if (position < 3) return ToField;
        if (position < 15) return (firstSeat + (position - 3) / 4) % RoundSetup.SeatCount;
        if (position < 18) return ToField;
        return (firstSeat + (position - 18) / 3) % RoundSetup.SeatCount;
    }

    /// <summary>The field's card indexes after the deal and the bonus replacements.</summary>
    public static List<int> FieldAfterDeal(IReadOnlyList<int> order, int firstSeat)
    {
        var onField = new List<int>(FieldSize + 3);
        int next = DealtCount;
        int missing = 0;
        for (int p = 0; p < DealtCount; p++)
        {
            if (Destination(p, firstSeat) != ToField) continue;
            if (Deck.Get(order[p]).IsBonus) missing++;
            else onField.Add(order[p]);
        }
        while (missing > 0 && next < order.Count)
        {
            if (Deck.Get(order[next]).IsBonus) { next++; continue; }
            onField.Add(order[next++]);
            missing--;
        }
        return onField;
    }

    /// <summary>Four cards of one month on the field call for a new shuffle.</summary>
    public static bool NeedsRedeal(IReadOnlyList<int> order, int firstSeat)
    {
        Span<int> perMonth = stackalloc int[CardInfo.BonusMonth + 1];
        foreach (var index in FieldAfterDeal(order, firstSeat))
            if (++perMonth[Deck.MonthOf(index)] == 4) return true;
        return false;
    }
}
