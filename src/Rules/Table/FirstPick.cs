namespace Hwatu.Rules;

/// <summary>
/// The pick that decides who plays first: a few face-down month cards are laid out, each seat picks one position,
/// and the highest month starts (between two cards of one month the lower sub-suit wins).
/// </summary>
public sealed class FirstPick
{
    public const int DefaultCardCount = 6;
    public const int NoSeat = -1;

    private readonly int[] cardIndexes;
    private readonly int[] pickedBy;
    private readonly int[] positionOf = [NoSeat, NoSeat, NoSeat];

    private FirstPick(int[] cardIndexes)
    {
        this.cardIndexes = cardIndexes;
        pickedBy = Enumerable.Repeat(NoSeat, cardIndexes.Length).ToArray();
    }

    /// <summary>Lays out <paramref name="cardCount"/> distinct month cards (3 to 48) in a seeded random order.</summary>
    public static FirstPick Lay(int seed, int cardCount = DefaultCardCount)
    {
        int months = Deck.LastMonthIndex - Deck.FirstMonthIndex + 1;
        if (cardCount < RoundSetup.SeatCount || cardCount > months)
            throw new ArgumentOutOfRangeException(nameof(cardCount), cardCount, $"A first pick lays out {RoundSetup.SeatCount} to {months} cards.");
        var all = Enumerable.Range(Deck.FirstMonthIndex, months).ToArray();
        var rng = new Pcg32((ulong)(uint)seed ^ 0xF1257ACEUL);
        rng.Shuffle(all);
        return new FirstPick(all[..cardCount]);
    }

    internal static FirstPick FromCards(params int[] cardIndexes) => new(cardIndexes);

    public int CardCount => cardIndexes.Length;
    /// <summary>The card index behind each position, in position order (shown when the pick is complete).</summary>
    public IReadOnlyList<int> CardIndexes => cardIndexes;
    public int PickedBy(int position) => pickedBy[position];
    public int PositionOf(int seat) => positionOf[seat];
    public IEnumerable<int> FreePositions => Enumerable.Range(0, CardCount).Where(p => pickedBy[p] == NoSeat);
    public bool IsComplete => positionOf.All(p => p != NoSeat);

    /// <summary>The seat that starts, once every seat has picked; −1 before.</summary>
    public int Winner
    {
        get
        {
            if (!IsComplete) return NoSeat;
            int best = 0;
            for (int s = 1; s < RoundSetup.SeatCount; s++)
                if (Beats(cardIndexes[positionOf[s]], cardIndexes[positionOf[best]])) best = s;
            return best;
        }
    }

    /// <summary>Takes a seat's pick; refuses a second pick, a taken position or one out of range.</summary>
    public CommandResult Pick(int seat, int position)
    {
        if (seat is < 0 or >= RoundSetup.SeatCount) return CommandResult.Refused($"There is no seat {seat}.");
        if (positionOf[seat] != NoSeat) return CommandResult.Refused($"Seat {seat} has already picked.");
        if ((uint)position >= (uint)CardCount) return CommandResult.Refused($"There is no card at position {position}.");
        if (pickedBy[position] != NoSeat) return CommandResult.Refused($"The card at position {position} is already taken.");
        pickedBy[position] = seat;
        positionOf[seat] = position;
        return new CommandResult(true, null, []);
    }

    private static bool Beats(int a, int b)
    {
        int monthA = Deck.MonthOf(a), monthB = Deck.MonthOf(b);
        return monthA != monthB ? monthA > monthB : a % 4 < b % 4;
    }
}
