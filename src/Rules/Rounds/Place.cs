namespace Hwatu.Rules;

public enum Zone
{
    /// <summary>Not on the table: a card before it is laid out.</summary>
    None = 0,
    DrawPile = 1,
    Hand = 2,
    /// <summary>The field; cards of one month always lie in one pile, so the pile is named by its month.</summary>
    Field = 3,
    Captured = 4,
}

/// <summary>Where a card lies: the zone and its owner (the seat for a hand or captured pile, the month for a field pile).</summary>
public readonly record struct Place(Zone Zone, int Owner)
{
    public static Place Nowhere => new(Zone.None, 0);
    public static Place DrawPile => new(Zone.DrawPile, 0);
    public static Place Hand(int seat) => new(Zone.Hand, seat);
    public static Place Captured(int seat) => new(Zone.Captured, seat);
    public static Place Field(int month) => new(Zone.Field, month);

    /// <summary>Whether every seat sees the faces of the cards lying here.</summary>
    public bool IsPublic => Zone is Zone.Field or Zone.Captured;

    public override string ToString() => Zone switch
    {
        Zone.Hand => $"hand {Owner}",
        Zone.Captured => $"captured {Owner}",
        Zone.Field => $"field {Owner}",
        Zone.DrawPile => "draw pile",
        _ => "nowhere",
    };
}
