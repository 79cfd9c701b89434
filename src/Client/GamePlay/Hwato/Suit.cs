using System.Text.Json.Serialization;

namespace Tovik.Hwato;

/// <summary>The month of a card; the second month keeps the spelling the deck table and the wire use.</summary>
public enum Suit
{
    None = 0,
    January = 1,
    Fabruary = 2,
    March = 3,
    April = 4,
    May = 5,
    June = 6,
    July = 7,
    August = 8,
    September = 9,
    October = 10,
    November = 11,
    December = 12,
    Bonus = 13,
}

/// <summary>Which of the cards of one suit.</summary>
public enum SubSuit
{
    First = 0,
    Second = 1,
    Third = 2,
    Fourth = 3,
}

/// <summary>The tags a card definition carries; the deck table writes them by name.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DataTag>))]
public enum DataTag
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
