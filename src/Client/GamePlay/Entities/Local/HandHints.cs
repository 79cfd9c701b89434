using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Hwato;
using SlotType = Tovik.GamePlay.Scene.InGame.UseCardPanel.SlotType;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// The hint of each own hand card when the own turn begins, from how many cards of its month lie in the
/// hand, on the field piles and in the captured piles.
/// </summary>
public static class HandHints
{
    /// <summary>
    /// The hint for a month card with <paramref name="inHand"/> cards of its month in the hand (itself
    /// included), <paramref name="onField"/> on the field piles and <paramref name="captured"/> in the
    /// captured piles. A count the four cards of a month cannot reach gives <see cref="SlotType.None"/>:
    /// the card stays playable.
    /// </summary>
    public static SlotType Rule(int inHand, int onField, int captured) => (inHand, onField) switch
    {
        (1, 3) => SlotType.Prism,
        (1, 0) => SlotType.None,
        (1, _) => captured < 2 ? SlotType.Blue : SlotType.Gray,
        (2, 2) => SlotType.Bomb,
        (2, 1) => SlotType.Blue,
        (2, 0) => captured < 2 ? SlotType.None : SlotType.Gray,
        (3, >= 1) => SlotType.Bomb,
        (3, 0) => SlotType.Shake,
        (4, _) => SlotType.Shake,
        _ => SlotType.None,
    };

    /// <summary>The hints of the hand's positions, for <paramref name="indicators"/> positions of the hint bar.</summary>
    public static SlotType[] Compute(LocalStack_PlayerHand hand, IEnumerable<LocalStack?> fieldPiles, IEnumerable<LocalStack?> capturedPiles, int indicators)
    {
        var hints = new SlotType[Math.Max(0, indicators)];
        var handCards = hand.ToList();
        var fieldCards = fieldPiles.Where(p => p is not null).SelectMany(p => p!).ToList();
        var capturedCards = capturedPiles.Where(p => p is not null).Distinct().SelectMany(p => p!).ToList();
        var positions = Math.Min(hand.Capacity, hints.Length);
        for (var i = 0; i < positions; i++)
        {
            var define = hand.CardAt(i)?.Define;
            if (define is null)
            {
                hints[i] = SlotType.Disabled;
                continue;
            }
            if (define.Suit == Suit.Bonus)
            {
                hints[i] = SlotType.None;
                continue;
            }
            hints[i] = Rule(CountMonth(handCards, define.Suit), CountMonth(fieldCards, define.Suit), CountMonth(capturedCards, define.Suit));
        }
        return hints;
    }

    private static int CountMonth(List<LocalCard> cards, Suit suit) =>
        suit == Suit.None ? 0 : cards.Count(c => c.Define is { } d && d.Suit == suit);
}
