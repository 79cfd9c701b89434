namespace Hwatu.Rules;

/// <summary>One definition of the deck table. Index = month × 4 + sub-suit; month 13 holds the bonus cards.</summary>
public sealed class CardInfo
{
    public const int BonusMonth = 13;
    public const int DecemberMonth = 12;

    public CardInfo(int month, int subSuit, string sprite, IReadOnlyList<CardTag> tags)
    {
        Month = month;
        SubSuit = subSuit;
        Sprite = sprite;
        Tags = tags.ToArray();
        Kind = FirstKind(Tags);
        Colour = FirstColour(Tags);
        IsGodori = Has(CardTag.Godori);
        CanBeDoubleJunk = Has(CardTag.CanBeDoubleJunk);
    }

    public int Month { get; }
    public int SubSuit { get; }
    public int Index => Month * 4 + SubSuit;
    public string Sprite { get; }
    public IReadOnlyList<CardTag> Tags { get; }
    public CardKind Kind { get; }
    public RibbonColour Colour { get; }

    public bool Has(CardTag tag) => Tags.Contains(tag);
    /// <summary>A joker junk card of the dealt deck (the bomb card shares its month but is no bonus card).</summary>
    public bool IsBonus => Month == BonusMonth && Kind != CardKind.Bomb;
    public bool IsBombCard => Kind == CardKind.Bomb;
    public bool IsGodori { get; }
    public bool CanBeDoubleJunk { get; }

    /// <summary>The December bright, which weakens a set of three brights.</summary>
    public bool IsRainBright => Kind == CardKind.Bright && Month == DecemberMonth;

    /// <summary>Junk weight: 1, 2 or 3 for junk cards, 0 for everything else (bomb cards included).</summary>
    public int JunkValue => Kind switch
    {
        CardKind.Junk => 1,
        CardKind.DoubleJunk => 2,
        CardKind.TripleJunk => 3,
        _ => 0,
    };

    public override string ToString() => $"{Index}({Month}/{SubSuit} {Kind})";

    private static CardKind FirstKind(IReadOnlyList<CardTag> tags)
    {
        foreach (var tag in tags)
        {
            switch (tag)
            {
                case CardTag.Bright: return CardKind.Bright;
                case CardTag.Animal: return CardKind.Animal;
                case CardTag.Ribbon: return CardKind.Ribbon;
                case CardTag.Junk: return CardKind.Junk;
                case CardTag.DoubleJunk: return CardKind.DoubleJunk;
                case CardTag.TripleJunk: return CardKind.TripleJunk;
                case CardTag.Bomb: return CardKind.Bomb;
            }
        }
        return CardKind.None;
    }

    private static RibbonColour FirstColour(IReadOnlyList<CardTag> tags)
    {
        foreach (var tag in tags)
        {
            switch (tag)
            {
                case CardTag.RedRibbonWithPoetry: return RibbonColour.RedWithPoetry;
                case CardTag.BlueRibbon: return RibbonColour.Blue;
                case CardTag.RedRibbonWithoutPoetry: return RibbonColour.RedWithoutPoetry;
            }
        }
        return RibbonColour.None;
    }
}
