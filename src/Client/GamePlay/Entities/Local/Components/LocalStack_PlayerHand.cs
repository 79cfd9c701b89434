/*
 * Lays the own hand out over the placeholders of an InternalStack. Add sorts the held cards
 * together with the new one and lays the whole row again, while Remove and enumeration go straight
 * to that stack.
 */
namespace Tovik.GamePlay.Entities.Components;

/// <summary>The own hand, kept sorted by card index.</summary>
public class LocalStack_PlayerHand : LocalStack
{
    public InternalStack Stack = new();
    private readonly List<LocalCard> sortingCache = new();

    protected override void Awake() => Stack.Initialize();

    public int Capacity => Stack.Capacity;

    /// <summary>The card at hand position <paramref name="index"/>, or none.</summary>
    public LocalCard? CardAt(int index) =>
        index >= 0 && index < Stack.Placeholders.Count ? Stack.Placeholders[index].Card : null;

    public override void Add(LocalCard card)
    {
        sortingCache.Clear();
        sortingCache.AddRange(Stack.Cards());
        sortingCache.Add(card);
        // Stable, so face-down cards (all index 0) keep their order.
        var sorted = sortingCache.OrderBy(c => c.Entity?.Index ?? 0).ToList();
        sortingCache.Clear();
        sortingCache.AddRange(sorted);

        // Empties the whole row first, so positions past the last laid card hold none.
        foreach (var placeholder in Stack.Placeholders) placeholder.Card = null;
        // Surplus cards get no place: with 11 cards and 10 placeholders, the last in sort order is
        // left out.
        var count = Math.Min(sortingCache.Count, Stack.Placeholders.Count);
        for (var i = 0; i < count; i++)
        {
            var next = sortingCache[i];
            // The added card flies unless PreviousStack, which MoveBetween sets before Add, is
            // this hand; the others jump unless still in flight.
            var flies = ReferenceEquals(next, card) ? !ReferenceEquals(card.PreviousStack, this) : next.IsMoving;
            InternalStack.Lay(Stack.Placeholders[i], next, teleport: !flies);
        }
    }

    public override void Remove(LocalCard card) => Stack.Remove(card);

    public override IEnumerator<LocalCard> GetEnumerator() => Stack.Cards().GetEnumerator();
}
