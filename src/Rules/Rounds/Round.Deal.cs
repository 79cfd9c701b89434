/*
 * Sets up the table at the start of a round, either from a shuffled order (Deal) or from a given
 * layout (Lay). Both create the cards and stack them on the draw pile before moving them out, so
 * every card's arrival is reported as a reveal followed by a move. Both finish in AfterDeal, which
 * publishes the first scores and then either ends the round at once for a hand holding a full
 * month or starts the first seat's turn.
 */
namespace Hwatu.Rules;

public sealed partial class Round
{
    private void Deal(int[] order)
    {
        int first = Setup.FirstSeat;
        var ids = new int[order.Length];
        for (int p = 0; p < order.Length; p++) ids[p] = cards.Create(order[p]);
        // The pile's top is the end of its list, so the order is stacked backwards and order[0]
        // ends up on top.
        for (int p = order.Length - 1; p >= 0; p--) cards.Move(ids[p], Place.DrawPile, MoveReason.Shuffle);

        int fieldBonuses = 0;
        for (int p = 0; p < DealPlan.DealtCount; p++)
        {
            int seat = DealPlan.Destination(p, first);
            if (seat != DealPlan.ToField)
            {
                cards.Reveal(ids[p], seat);
                cards.Move(ids[p], Place.Hand(seat), MoveReason.Deal);
            }
            else if (DealToField(ids[p]) == false) fieldBonuses++;
        }
        // Replacements wait until the pattern is dealt, since drawing earlier would take cards it
        // still assigns. A bonus drawn here leaves the count unchanged: with one card owed and a
        // bonus on top, two cards are drawn.
        while (fieldBonuses > 0 && cards.DrawPile.Count > 0)
            if (DealToField(cards.DrawPile[^1])) fieldBonuses--;
        AfterDeal();
    }

    /// <summary>Deals a card face up to the field; a bonus card goes to the first seat's captured pile instead (false).</summary>
    private bool DealToField(int id)
    {
        cards.Reveal(id, CardRevealed.Everyone);
        var info = cards.InfoOf(id);
        if (info.IsBonus)
        {
            cards.Move(id, Place.Captured(Setup.FirstSeat), MoveReason.FieldBonus);
            return false;
        }
        cards.Move(id, Place.Field(info.Month), MoveReason.Deal);
        return true;
    }

    private void Lay(RoundLayout layout)
    {
        var placed = new List<(int Index, Place Place)>();
        for (int s = 0; s < RoundSetup.SeatCount; s++)
            foreach (var index in layout.Hands[s]) placed.Add((index, Place.Hand(s)));
        foreach (var index in layout.Field)
        {
            if (Deck.Get(index).IsBonus) throw new ArgumentException("A bonus card cannot lie on the field.", nameof(layout));
            placed.Add((index, Place.Field(Deck.MonthOf(index))));
        }
        if (layout.CapturedPiles is { } piles)
            for (int s = 0; s < RoundSetup.SeatCount; s++)
                foreach (var index in piles[s]) placed.Add((index, Place.Captured(s)));
        var pile = layout.DrawPileTopFirst.ToList();
        // The remaining cards go beneath the listed ones, in deck order.
        if (layout.FillDrawPile)
            pile.AddRange(Deck.DealtIndexes.Except(placed.Select(p => p.Index)).Except(pile));
        var all = placed.Select(p => p.Index).Concat(pile).ToList();
        if (all.Count != all.Distinct().Count()) throw new ArgumentException("A card is laid out twice.", nameof(layout));

        var pileIds = pile.Select(cards.Create).ToList();
        var placedIds = placed.Select(p => cards.Create(p.Index)).ToList();
        // Placed cards go in first and so lie under the real pile; taking them out again leaves
        // its order intact.
        foreach (var id in placedIds) cards.Move(id, Place.DrawPile, MoveReason.Shuffle);
        for (int i = pileIds.Count - 1; i >= 0; i--) cards.Move(pileIds[i], Place.DrawPile, MoveReason.Shuffle);
        for (int i = 0; i < placed.Count; i++)
        {
            var place = placed[i].Place;
            cards.Reveal(placedIds[i], place.Zone == Zone.Hand ? place.Owner : CardRevealed.Everyone);
            cards.Move(placedIds[i], place, MoveReason.Deal);
        }
        foreach (var (month, maker) in layout.PpeokMakers ?? new Dictionary<int, int>()) ppeokMaker[month] = maker;
        AfterDeal();
    }

    private void AfterDeal()
    {
        // PublishScores skips seats without this mark, so an empty captured pile would otherwise
        // get no opening counters.
        for (int s = 0; s < RoundSetup.SeatCount; s++) cards.MarkCapturedChanged(s);
        PublishScores();
        // Seats are checked in turn order and the first match wins: with first seat 2 the order is
        // 2, 0, 1.
        for (int k = 0; k < RoundSetup.SeatCount; k++)
        {
            int seat = (Setup.FirstSeat + k) % RoundSetup.SeatCount;
            int month = FourOfAMonth(cards.Hand(seat));
            if (month == 0) continue;
            var four = cards.Hand(seat).Where(id => cards.InfoOf(id).Month == month).ToArray();
            foreach (var id in four) cards.Reveal(id, CardRevealed.Everyone);
            events.Add(new TableEffect(EffectKind.Chongtong, seat, month, four));
            turn = new TurnState(seat);
            EndInstantWin(RoundOutcome.Chongtong, seat);
            return;
        }
        StartTurn(Setup.FirstSeat);
    }

    /// <summary>
    /// Returns the month held in full, or 0 for none; bonus cards are not counted.
    /// </summary>
    private int FourOfAMonth(List<int> hand)
    {
        Span<int> perMonth = stackalloc int[CardInfo.BonusMonth + 1];
        foreach (var id in hand)
        {
            var info = cards.InfoOf(id);
            if (!info.IsBonus && ++perMonth[info.Month] == Deck.CardsPerMonth) return info.Month;
        }
        return 0;
    }
}
