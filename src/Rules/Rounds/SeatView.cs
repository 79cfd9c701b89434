namespace Hwatu.Rules;

/// <summary>The round as one seat sees it: its own hand, the field, every captured pile and the public counters.</summary>
public sealed class SeatView
{
    private readonly Round round;

    internal SeatView(Round round, int seat)
    {
        this.round = round;
        Seat = seat;
    }

    public int Seat { get; }
    public IReadOnlyList<int> Hand => round.Hand(Seat);
    public IReadOnlyList<int> FieldPile(int month) => round.FieldPile(month);
    public IReadOnlyList<int> Captured(int seat) => round.Captured(seat);
    public int HandCount(int seat) => round.Hand(seat).Count;
    public int DrawPileCount => round.DrawPileCount;
    public int PpeokMakerOf(int month) => round.PpeokMakerOf(month);
    public ScoreSheet Sheet(int seat) => round.Sheet(seat);
    public int GoCount(int seat) => round.GoCount(seat);
    public int ShakeCount(int seat) => round.ShakeCount(seat);
    public bool SeptemberAnimalAsJunk => round.SeptemberAnimalAsJunk;

    /// <summary>The card index of a card this seat can see; 0 for a face it cannot see.</summary>
    public int IndexOf(int cardId)
    {
        var place = round.PlaceOf(cardId);
        return place.IsPublic || place == Place.Hand(Seat) ? round.IndexOf(cardId) : 0;
    }

    public CardInfo? InfoOf(int cardId) => Deck.Find(IndexOf(cardId));
}
