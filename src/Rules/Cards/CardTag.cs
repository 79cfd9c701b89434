namespace Hwatu.Rules;

/// <summary>The tags a card definition carries in the deck table (same names and values as the client's card model).</summary>
public enum CardTag
{
    None = 0,
    Bright = 1,
    Animal = 2,
    Ribbon = 3,
    Junk = 4,
    DoubleJunk = 5,
    TripleJunk = 6,
    RedRibbonWithPoetry = 7,
    BlueRibbon = 8,
    RedRibbonWithoutPoetry = 9,
    Godori = 10,
    Joker = 11,
    Bomb = 12,
    CanBeDoubleJunk = 13,
    StartingCard = 14,
}

/// <summary>What a card counts as when scored: the first kind tag of its definition.</summary>
public enum CardKind
{
    None = 0,
    Bright = 1,
    Animal = 2,
    Ribbon = 3,
    Junk = 4,
    DoubleJunk = 5,
    TripleJunk = 6,
    Bomb = 12,
}

/// <summary>The colour set a ribbon belongs to.</summary>
public enum RibbonColour
{
    None = 0,
    RedWithPoetry = 7,
    Blue = 8,
    RedWithoutPoetry = 9,
}
