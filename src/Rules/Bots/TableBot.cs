namespace Hwatu.Rules;

/// <summary>
/// The table's bot: captures by value, weighs cards that complete (or deny) sets, shakes, keeps the September
/// animal where it scores more, and stops when ahead while an opponent threatens or its hand runs short.
/// </summary>
public sealed class TableBot(int seed = 0) : IPlayerPolicy
{
    private Pcg32 rng = new((ulong)(uint)seed ^ 0xB07UL);

    public RoundCommand Decide(SeatView view, Prompt prompt) => prompt.Kind switch
    {
        PromptKind.PlayCard => new PlayCard(prompt.Seat, ChoosePlay(view, prompt.CardIds)),
        PromptKind.ChooseFieldCard => new ChooseFieldCard(prompt.Seat, Best(view, prompt.CardIds)),
        PromptKind.Shake => new DecideShake(prompt.Seat, true),
        PromptKind.AnimalAsJunk => new DecideAnimalAsJunk(prompt.Seat, AnimalAsJunk(view)),
        PromptKind.GoOrStop => new DecideGo(prompt.Seat, ShouldGo(view, prompt)),
        _ => throw new ArgumentOutOfRangeException(nameof(prompt)),
    };

    public int PickFirstCard(FirstPick pick, int seat)
    {
        var free = pick.FreePositions.ToArray();
        return free[rng.Next(free.Length)];
    }

    private static int ChoosePlay(SeatView view, IReadOnlyList<int> hand)
    {
        int best = hand[0];
        double bestValue = double.NegativeInfinity;
        foreach (var id in hand)
        {
            double value = PlayValue(view, id);
            if (value > bestValue)
            {
                bestValue = value;
                best = id;
            }
        }
        return best;
    }

    private static double PlayValue(SeatView view, int id)
    {
        var card = view.InfoOf(id)!;
        if (card.IsBonus) return 100;
        if (card.IsBombCard) return 0.1;
        var pile = view.FieldPile(card.Month);
        int inHand = view.Hand.Count(c => view.InfoOf(c)!.Month == card.Month);
        double own = CardValue(view, card);
        double onField = pile.Sum(c => CardValue(view, view.InfoOf(c)!));
        // A bomb takes the whole month and a junk from each opponent.
        if (Round.IsBomb(inHand, pile.Count)) return own + onField + 8;
        switch (pile.Count)
        {
            case 0:
                // Giving a card away: cheap ones first; a month held twice can be taken back next turn.
                return -own + (inHand >= 2 ? 0.5 : 0) + (inHand >= 3 ? 2 : 0);
            case 1:
                return own + onField;
            case 2:
                return own + pile.Max(c => CardValue(view, view.InfoOf(c)!));
            default:
                return own + onField + (view.PpeokMakerOf(card.Month) >= 0 ? 4 : 1);
        }
    }

    private static int Best(SeatView view, IReadOnlyList<int> ids) =>
        ids.OrderByDescending(c => CardValue(view, view.InfoOf(c)!)).First();

    /// <summary>What a card is worth to this seat now: its kind, plus a bonus for a set it advances or denies.</summary>
    internal static double CardValue(SeatView view, CardInfo card)
    {
        double value = card.Kind switch
        {
            CardKind.Bright => card.IsRainBright ? 4 : 6,
            CardKind.Animal => card.IsGodori ? 5 : card.CanBeDoubleJunk ? 4 : 3,
            CardKind.Ribbon => card.Colour == RibbonColour.None ? 2 : 3.5,
            CardKind.DoubleJunk => 2.5,
            CardKind.TripleJunk => 3.5,
            CardKind.Junk => 1,
            _ => 0,
        };
        int mine = SetHeld(view, view.Seat, card);
        if (mine >= 2) value += 4;
        else if (mine == 1) value += 1;
        for (int k = 1; k < RoundSetup.SeatCount; k++)
            if (SetHeld(view, (view.Seat + k) % RoundSetup.SeatCount, card) >= 2) value += 3;
        return value;
    }

    /// <summary>How many cards of the card's set (godori, a ribbon colour, the brights) a seat has captured.</summary>
    private static int SetHeld(SeatView view, int seat, CardInfo card)
    {
        if (!(card.IsGodori || card.Colour != RibbonColour.None || card.Kind == CardKind.Bright)) return 0;
        int n = 0;
        foreach (var id in view.Captured(seat))
        {
            var other = view.InfoOf(id)!;
            if (card.IsGodori && other.IsGodori) n++;
            else if (card.Colour != RibbonColour.None && other.Colour == card.Colour) n++;
            else if (card.Kind == CardKind.Bright && other.Kind == CardKind.Bright) n++;
        }
        return n;
    }

    private static bool AnimalAsJunk(SeatView view)
    {
        var indexes = view.Captured(view.Seat).Select(view.IndexOf).ToArray();
        var asAnimal = Scoring.Score(indexes, false);
        var asJunk = Scoring.Score(indexes, true);
        if (asJunk.Total != asAnimal.Total) return asJunk.Total > asAnimal.Total;
        return asAnimal.AnimalCount < 4;
    }

    private static bool ShouldGo(SeatView view, Prompt prompt)
    {
        if (view.Hand.Count <= 2 || prompt.GoCount >= 2) return false;
        for (int k = 1; k < RoundSetup.SeatCount; k++)
        {
            int opponent = (view.Seat + k) % RoundSetup.SeatCount;
            if (view.Sheet(opponent).Total >= 2 || Threatens(view, opponent)) return false;
        }
        return true;
    }

    /// <summary>An opponent holding two of a three-card set is one capture from points.</summary>
    private static bool Threatens(SeatView view, int opponent)
    {
        int godori = 0, brights = 0;
        Span<int> colours = stackalloc int[10];
        foreach (var id in view.Captured(opponent))
        {
            var card = view.InfoOf(id)!;
            if (card.IsGodori) godori++;
            if (card.Kind == CardKind.Bright) brights++;
            if (card.Colour != RibbonColour.None) colours[(int)card.Colour]++;
        }
        if (godori == 2 || brights >= 2) return true;
        foreach (var c in colours) if (c == 2) return true;
        return view.Sheet(opponent).JunkCount >= 8;
    }
}
