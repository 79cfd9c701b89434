using System.Collections.ObjectModel;
using System.Text.Json.Serialization;
using Hwatu.Engine.UI;

namespace Tovik.Hwato;

/// <summary>
/// One card definition of the deck table. The face is stored by picture name and turned into a sprite
/// on first use; everything else the table shows about a card comes from its tags.
/// </summary>
public sealed class Card
{
    private static readonly DataTag[] KindTags =
        [DataTag.Bright, DataTag.Animal, DataTag.Ribbon, DataTag.Junk, DataTag.DoubleJunk, DataTag.TripleJunk, DataTag.Bomb];

    private static readonly DataTag[] RibbonKindTags =
        [DataTag.RedRibbonWithPoetry, DataTag.BlueRibbon, DataTag.RedRibbonWithoutPoetry];

    [JsonInclude] public Suit suit;
    [JsonInclude] public SubSuit subSuit;

    /// <summary>The face picture's name under the card pictures folder.</summary>
    [JsonInclude] public string? sprite;

    [JsonInclude] public List<DataTag> dataTags = new();

    private Sprite? face;

    public Card() { }

    public Card(Suit suit, SubSuit subSuit, Sprite? face, IEnumerable<DataTag> tags)
    {
        this.suit = suit;
        this.subSuit = subSuit;
        this.face = face;
        sprite = face?.Name;
        dataTags = new List<DataTag>(tags);
    }

    [JsonIgnore] public Suit Suit => suit;
    [JsonIgnore] public SubSuit SubSuit => subSuit;
    [JsonIgnore] public ReadOnlyCollection<DataTag> DataTags => (dataTags ??= new()).AsReadOnly();

    /// <summary>suit × 4 + sub-suit: 4 to 51 for the months, 52 to 55 for the bonus cards.</summary>
    [JsonIgnore] public int Index => (int)suit * 4 + (int)subSuit;

    /// <summary>The face picture; none when its file is missing or unreadable.</summary>
    [JsonIgnore] public Sprite? Sprite => face ??= CardPictures.Load(sprite);

    public bool HasTag(DataTag tag) => dataTags?.Contains(tag) == true;

    /// <summary>The first kind tag in list order (the tag the card counts as), or None.</summary>
    [JsonIgnore] public DataTag Kind => FirstOf(KindTags);

    /// <summary>The first ribbon-colour tag in list order, or None.</summary>
    [JsonIgnore] public DataTag RibbonKind => FirstOf(RibbonKindTags);

    private DataTag FirstOf(DataTag[] wanted)
    {
        foreach (var tag in dataTags ?? [])
        {
            if (Array.IndexOf(wanted, tag) >= 0) return tag;
        }
        return DataTag.None;
    }

    public override string ToString() => $"{suit} {subSuit} ({Index})";
}
