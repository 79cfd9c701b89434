namespace Hwatu.Rules;

/// <summary>
/// Where every card of a round lies. Each card has an opaque id (its place in the shuffled deck, bomb cards after);
/// every move goes through <see cref="Move"/>, which keeps the lists and the place table in step and reports the move.
/// </summary>
internal sealed class RoundCards
{
    private readonly List<int> indexOf = new(64);
    private readonly List<Place> placeOf = new(64);
    private readonly List<int>[] hands = NewLists(RoundSetup.SeatCount);
    private readonly List<int>[] captured = NewLists(RoundSetup.SeatCount);
    private readonly List<int>[] fieldPiles = NewLists(CardInfo.DecemberMonth + 1);
    private readonly List<int> drawPile = new(32);
    private readonly Action<RoundEvent> emit;

    private readonly bool[] capturedChanged = new bool[RoundSetup.SeatCount];

    public RoundCards(Action<RoundEvent> emit) => this.emit = emit;

    /// <summary>Whether a seat's captured pile changed since the last call (scores are only recounted then).</summary>
    public bool TakeCapturedChanged(int seat)
    {
        bool changed = capturedChanged[seat];
        capturedChanged[seat] = false;
        return changed;
    }

    public void MarkCapturedChanged(int seat) => capturedChanged[seat] = true;

    public int Count => indexOf.Count;
    public int IndexOf(int id) => indexOf[id];
    public CardInfo InfoOf(int id) => Deck.Get(indexOf[id]);
    public Place PlaceOf(int id) => placeOf[id];
    public bool Exists(int id) => (uint)id < (uint)indexOf.Count;

    public List<int> Hand(int seat) => hands[seat];
    public List<int> Captured(int seat) => captured[seat];
    public List<int> Field(int month) => fieldPiles[month];
    /// <summary>The draw pile, top card last.</summary>
    public List<int> DrawPile => drawPile;

    public int FieldCount
    {
        get
        {
            int n = 0;
            for (int m = 1; m < fieldPiles.Length; m++) n += fieldPiles[m].Count;
            return n;
        }
    }

    public bool AllHandsEmpty => hands[0].Count == 0 && hands[1].Count == 0 && hands[2].Count == 0;

    /// <summary>Adds a card that is not yet on the table.</summary>
    public int Create(int index)
    {
        indexOf.Add(index);
        placeOf.Add(Place.Nowhere);
        return indexOf.Count - 1;
    }

    public void Reveal(int id, int viewer) => emit(new CardRevealed(id, indexOf[id], viewer));

    public void Move(int id, Place to, MoveReason reason)
    {
        var from = placeOf[id];
        var source = ListAt(from);
        if (source is not null && !source.Remove(id))
            throw new InvalidOperationException($"Card {id} is not where the table thinks it is ({from}).");
        ListAt(to)?.Add(id);
        placeOf[id] = to;
        if (from.Zone == Zone.Captured) capturedChanged[from.Owner] = true;
        if (to.Zone == Zone.Captured) capturedChanged[to.Owner] = true;
        emit(new CardMoved(id, from, to, reason));
    }

    public int CountMonth(List<int> cards, int month)
    {
        int n = 0;
        foreach (var id in cards)
            if (Deck.MonthOf(indexOf[id]) == month) n++;
        return n;
    }

    private List<int>? ListAt(Place place) => place.Zone switch
    {
        Zone.Hand => hands[place.Owner],
        Zone.Captured => captured[place.Owner],
        Zone.Field => fieldPiles[place.Owner],
        Zone.DrawPile => drawPile,
        _ => null,
    };

    private static List<int>[] NewLists(int count)
    {
        var lists = new List<int>[count];
        for (int i = 0; i < count; i++) lists[i] = new List<int>(16);
        return lists;
    }
}
