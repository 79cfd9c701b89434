/*
 * Checks the packaged card table, the lookups built on it and the parser that reads it. The first
 * tests pin which indexes carry each kind and tag, since other rules tests name cards by those
 * numbers. The later ones feed small JSON tables to DeckFile.Parse and build CardInfo values
 * directly to see what is refused and how a kind is chosen.
 */
using System.Text;

namespace Hwatu.Rules.Tests;

public class DeckTests
{
    [Fact]
    public void Packaged_table_holds_every_card_with_the_tags_the_table_relies_on()
    {
        var cards = Deck.Cards;
        Assert.Equal(52, cards.Count);
        // Indexes start at 4 and run to 55 without a gap, so 0 to 3 name no card.
        Assert.Equal(Enumerable.Range(4, 52), cards.Select(c => c.Index).Order());
        Assert.All(cards, c => Assert.NotEqual(CardKind.None, c.Kind));
        Assert.Equal(3, cards.Count(c => c.Colour == RibbonColour.RedWithPoetry && c.Kind == CardKind.Ribbon));
        Assert.Equal(3, cards.Count(c => c.Colour == RibbonColour.Blue && c.Kind == CardKind.Ribbon));
        Assert.Equal(3, cards.Count(c => c.Colour == RibbonColour.RedWithoutPoetry && c.Kind == CardKind.Ribbon));
        // The expected list is compared in order and the query does not sort, so the table itself
        // must be in index order here.
        Assert.Equal([8, 16, 33], cards.Where(c => c.IsGodori).Select(c => c.Index));
        Assert.Equal([4, 12, 32, 44, 48], cards.Where(c => c.Kind == CardKind.Bright).Select(c => c.Index));
        Assert.Equal(36, Assert.Single(cards, c => c.CanBeDoubleJunk).Index);
        Assert.Equal(48, Assert.Single(cards, c => c.IsRainBright).Index);
        Assert.Equal(9, cards.Count(c => c.Kind == CardKind.Animal));
        Assert.Equal(10, cards.Count(c => c.Kind == CardKind.Ribbon));
        Assert.Equal([45, 51, 52, 53], cards.Where(c => c.Kind == CardKind.DoubleJunk).Select(c => c.Index));
        Assert.Equal(54, Assert.Single(cards, c => c.Kind == CardKind.TripleJunk).Index);
        Assert.Equal(Deck.BombCard, Assert.Single(cards, c => c.IsBombCard).Index);
        Assert.Equal([52, 53, 54], cards.Where(c => c.Has(CardTag.Joker)).Select(c => c.Index));
        // The 52 cards less the bomb card leave 51 to deal, each once.
        Assert.Equal(51, Deck.DealtIndexes.Distinct().Count());
        Assert.DoesNotContain(Deck.BombCard, Deck.DealtIndexes);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(55, true)]
    [InlineData(56, false)]
    [InlineData(-1, false)]
    public void Find_answers_only_for_real_cards(int index, bool found) => Assert.Equal(found, Deck.Find(index) is not null);

    [Fact]
    public void Raw_json_is_the_file_the_client_reads()
    {
        using var reader = new StreamReader(DeckFile.OpenJson());
        string json = reader.ReadToEnd();
        Assert.Contains("\"dataTags\"", json);
        Assert.Contains("\"CanBeDoubleJunk\"", json);
        // Five levels up from the test output folder is the repository root, so the check depends
        // on the depth of that folder.
        var root = Path.Combine(AppContext.BaseDirectory, "../../../../../assets/cards/deck.json");
        Assert.Equal(File.ReadAllText(root), json);
    }

    /// <summary>
    /// The cases are one suit and subSuit pair listed twice, a suit above 13 and a subSuit above 3.
    /// </summary>
    [Theory]
    [InlineData("""{"cards":[{"suit":1,"subSuit":0,"dataTags":["Bright"]},{"suit":1,"subSuit":0,"dataTags":["Junk"]}]}""", "twice")]
    [InlineData("""{"cards":[{"suit":14,"subSuit":0,"dataTags":["Junk"]}]}""", "out of range")]
    [InlineData("""{"cards":[{"suit":1,"subSuit":4,"dataTags":["Junk"]}]}""", "out of range")]
    public void Parse_rejects_a_broken_table(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => DeckFile.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json))));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// ThrowsAny also accepts derived exceptions, so the exact type is left open here, unlike in
    /// the test above.
    /// </summary>
    [Fact]
    public void Parse_rejects_an_unknown_tag() =>
        Assert.ThrowsAny<Exception>(() => DeckFile.Parse(new MemoryStream("""{"cards":[{"suit":1,"subSuit":0,"dataTags":["Shiny"]}]}"""u8.ToArray())));

    [Fact]
    public void Kind_is_the_first_kind_tag_listed()
    {
        Assert.Equal(CardKind.Animal, new CardInfo(9, 0, "", [CardTag.Animal, CardTag.DoubleJunk]).Kind);
        // CanBeDoubleJunk comes first but is not a kind, so it is passed over and DoubleJunk wins
        // over the later Animal.
        Assert.Equal(CardKind.DoubleJunk, new CardInfo(9, 0, "", [CardTag.CanBeDoubleJunk, CardTag.DoubleJunk, CardTag.Animal]).Kind);
    }
}
