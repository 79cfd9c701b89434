namespace Hwatu.Rules.Tests;

/// <summary>
/// Rebuilds the table from the events alone, as a server relaying them would, and checks them on the way:
/// every move starts where the card lies, and a face is revealed to a viewer before the card shows it to them.
/// </summary>
internal sealed class TableReplay
{
    private readonly Dictionary<int, Place> places = new();
    private readonly Dictionary<int, int> publicIndex = new();
    private readonly HashSet<(int Card, int Seat)> privateKnown = new();
    private readonly CountersChanged?[] counters = new CountersChanged?[3];

    public IReadOnlyDictionary<int, Place> Places => places;
    public List<RoundEvent> All { get; } = new();

    public void Feed(IEnumerable<RoundEvent> events)
    {
        foreach (var e in events)
        {
            All.Add(e);
            switch (e)
            {
                case CardRevealed r when r.Viewer == CardRevealed.Everyone:
                    publicIndex[r.CardId] = r.CardIndex;
                    break;
                case CardRevealed r:
                    privateKnown.Add((r.CardId, r.Viewer));
                    break;
                case CountersChanged c:
                    counters[c.Seat] = c;
                    break;
                case CardMoved m:
                    var from = places.GetValueOrDefault(m.CardId, Place.Nowhere);
                    Assert.True(from == m.From, $"card {m.CardId} moved from {m.From} but lay at {from}");
                    if (m.To.IsPublic)
                        Assert.True(publicIndex.ContainsKey(m.CardId), $"card {m.CardId} went to {m.To} face down");
                    if (m.To.Zone == Zone.Hand)
                        Assert.True(publicIndex.ContainsKey(m.CardId) || privateKnown.Contains((m.CardId, m.To.Owner)),
                            $"card {m.CardId} reached {m.To} without its owner seeing it");
                    places[m.CardId] = m.To;
                    break;
            }
        }
    }

    /// <summary>The last published counters equal the round's own, and each score is the score of the captured pile.</summary>
    public void AssertCountersMatch(Round round)
    {
        for (int s = 0; s < 3; s++)
        {
            Assert.Equal(new CountersChanged(s, round.Score(s), round.GoCount(s), round.ShakeCount(s), round.PpeokCount(s)), counters[s]);
            Assert.Equal(Scoring.Score(round.Captured(s).Select(round.IndexOf), round.SeptemberAnimalAsJunk), round.Sheet(s));
        }
    }

    /// <summary>The replayed places equal the round's, and every card lies in exactly one list of the round.</summary>
    public void AssertMatches(Round round)
    {
        Assert.Equal(round.CardCount, places.Count);
        var seen = new Dictionary<int, Place>();
        void Collect(IEnumerable<int> ids, Place place)
        {
            foreach (var id in ids)
            {
                Assert.True(seen.TryAdd(id, place), $"card {id} lies in {seen.GetValueOrDefault(id)} and in {place}");
                Assert.Equal(place, round.PlaceOf(id));
            }
        }
        for (int s = 0; s < 3; s++)
        {
            Collect(round.Hand(s), Place.Hand(s));
            Collect(round.Captured(s), Place.Captured(s));
        }
        for (int m = 1; m <= 12; m++) Collect(round.FieldPile(m), Place.Field(m));
        Assert.Equal(round.CardCount, seen.Count + round.DrawPileCount);
        for (int id = 0; id < round.CardCount; id++)
        {
            Assert.Equal(round.PlaceOf(id), places[id]);
            if (!seen.ContainsKey(id)) Assert.Equal(Place.DrawPile, round.PlaceOf(id));
        }
        var dealt = Enumerable.Range(0, round.CardCount).Select(round.IndexOf).Where(i => i != Deck.BombCard).OrderBy(i => i);
        Assert.Equal(Deck.DealtIndexes.OrderBy(i => i), dealt);
    }
}
