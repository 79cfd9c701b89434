/*
 * Checks the card definition table: how an index maps to a card, what the packaged table must
 * contain, and how a table file is read or judged damaged. An index is the suit's number times
 * four plus the sub-suit's position from zero, so the month cards run from 4 to 51 and the bonus
 * cards start at 52. Tests of the packaged table go through a ClientHost and CardDefines.Instance,
 * while those of altered files write Settings/CardDefines.json under a temporary folder and load
 * it with SettingsRecordLoader. Those folders are deleted in a finally block, so a failed
 * assertion leaves none behind.
 */
using Hwatu.Engine.Device;
using Tovik.Client.Tests.Core;
using Tovik.Hwato;

namespace Tovik.Client.Tests.Table;

public class DeckTableTests
{
    private static CardDefines Packaged()
    {
        // Instance is read while the host is alive; the host is disposed on return, and the
        // callers go on using only the definitions.
        using var host = new ClientHost();
        return CardDefines.Instance;
    }

    /// <summary>
    /// Worked examples: 9 is 2 * 4 + 1, the second card of suit 2, and 51 is 12 * 4 + 3, the last
    /// month card. Indexes 0 to 3 would belong to a suit 0, which has no cards, and 56 lies past
    /// the bonus suit.
    /// </summary>
    [Theory]
    [InlineData(0, null, null)]
    [InlineData(1, null, null)]
    [InlineData(3, null, null)]
    [InlineData(-1, null, null)]
    [InlineData(56, null, null)]
    [InlineData(4, Suit.January, SubSuit.First)]
    [InlineData(9, Suit.Fabruary, SubSuit.Second)]
    [InlineData(51, Suit.December, SubSuit.Fourth)]
    [InlineData(52, Suit.Bonus, SubSuit.First)]
    public void An_index_finds_its_card_and_the_indexes_below_four_name_none(int index, Suit? suit, SubSuit? subSuit)
    {
        // For an index without a card the null-conditional reads give null, which matches the null
        // suit and sub-suit of those rows.
        var card = Packaged().FindCard(index);
        Assert.Equal(suit, card?.Suit);
        Assert.Equal(subSuit, card?.SubSuit);
        if (card is not null) Assert.Equal(index, card.Index);
    }

    [Fact]
    public void The_packaged_table_holds_what_the_hints_groups_and_effects_rely_on()
    {
        var cards = Packaged().Cards;
        // Bonus cards are left out here; the twelve months with four distinct cards each make the
        // 48.
        var months = cards.Where(c => c.Suit is >= Suit.January and <= Suit.December).ToList();
        Assert.Equal(48, months.Select(c => c.Index).Distinct().Count());
        Assert.All(cards, c => Assert.NotEqual(DataTag.None, c.Kind));
        // Each ribbon group must count exactly three cards that also carry the general Ribbon tag;
        // a missing or extra tag in the table breaks the count.
        Assert.Equal(3, cards.Count(c => c.HasTag(DataTag.RedRibbonWithPoetry) && c.HasTag(DataTag.Ribbon)));
        Assert.Equal(3, cards.Count(c => c.HasTag(DataTag.BlueRibbon) && c.HasTag(DataTag.Ribbon)));
        Assert.Equal(3, cards.Count(c => c.HasTag(DataTag.RedRibbonWithoutPoetry) && c.HasTag(DataTag.Ribbon)));
        Assert.Equal(3, cards.Count(c => c.HasTag(DataTag.Godori) && c.Kind == DataTag.Animal));
        // Assert.Single returns the one match, so this line checks both that a single card can be
        // double junk and that its kind is Animal.
        Assert.Equal(DataTag.Animal, Assert.Single(cards, c => c.HasTag(DataTag.CanBeDoubleJunk)).Kind);
        Assert.Contains(cards, c => c.Suit == Suit.December && c.Kind == DataTag.Bright);
        Assert.Equal(5, cards.Count(c => c.Kind == DataTag.Bright));
    }

    [Fact]
    public void Every_card_of_the_packaged_table_has_a_readable_face_and_there_is_a_back()
    {
        using var host = new ClientHost();
        host.Host.Invoke(() =>
        {
            Assert.All(CardDefines.Instance.Cards, c => Assert.NotNull(c.Sprite));
            Assert.NotNull(CardPictures.Back);
        });
        // A face that loads but logs an error on the way fails the test as well.
        Assert.Empty(host.ErrorLines);
    }

    [Fact]
    public void A_table_file_is_read_by_value_and_tag_name_with_the_first_of_two_equal_cards_winning()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Settings"));
            // The first two entries share suit 2 and sub-suit 0, hence index 8, and carry the same
            // tags in reverse order. The third gets index 9 * 4 + 1 = 37.
            File.WriteAllText(Path.Combine(folder.FullName, "Settings", "CardDefines.json"), """
                {"cards":[
                  {"suit":2,"subSuit":0,"sprite":"a","dataTags":["Animal","DoubleJunk"]},
                  {"suit":2,"subSuit":0,"sprite":"b","dataTags":["DoubleJunk","Animal"]},
                  {"suit":9,"subSuit":1,"sprite":"c","dataTags":["Ribbon","BlueRibbon"]}
                ]}
                """);
            var table = new SettingsRecordLoader(folder.FullName).Load<CardDefines>();

            var first = table.FindCard(8)!;
            Assert.Equal(Suit.Fabruary, first.Suit);
            Assert.Equal("a", first.sprite);
            Assert.Same(first, table.FindCard(Suit.Fabruary, SubSuit.First));
            // The first listed tag decides the kind: Animal for the first entry, DoubleJunk for
            // the second, which stays in Cards even though no lookup returns it.
            Assert.Equal(DataTag.Animal, first.Kind);
            Assert.Equal(DataTag.DoubleJunk, table.Cards[1].Kind);
            Assert.Equal(DataTag.BlueRibbon, table.FindCard(37)!.RibbonKind);
            Assert.Equal(DataTag.None, first.RibbonKind);
            Assert.Null(table.FindCard(Suit.Fabruary, SubSuit.Second));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The packaged table file, changed: a table that cannot show every month card opens no game.</summary>
    [Theory]
    [InlineData("whole", null)]
    [InlineData("cut in half", "it holds no month card")]
    [InlineData("a card without its line", "it lacks the month cards 9")]
    [InlineData("a card without a face", "it lacks the month cards 51")]
    [InlineData("missing", "it holds no month card")]
    public void A_table_file_that_cannot_show_every_month_card_is_damaged(string change, string? damage)
    {
        var packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Settings", "CardDefines.json"));
        // Dropping a line removes one whole card only as long as the packaged file keeps each card
        // on its own line. The halved text is no longer complete JSON and yields no cards, so it
        // reports the same damage as a missing file.
        var text = change switch
        {
            "cut in half" => packaged[..(packaged.Length / 2)],
            "a card without its line" => string.Join('\n', packaged.Split('\n').Where(l => !l.Contains("\"card-09\"", StringComparison.Ordinal))),
            "a card without a face" => packaged.Replace("\"sprite\": \"card-51\"", "\"sprite\": \"\"", StringComparison.Ordinal),
            _ => packaged,
        };
        // The edits match exact text, so a reformatted packaged file could leave them without
        // effect; this stops such a case from testing an unchanged table.
        Assert.True(change is "whole" or "missing" || text != packaged, "the change must touch the file");
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Settings"));
            if (change != "missing") File.WriteAllText(Path.Combine(folder.FullName, "Settings", "CardDefines.json"), text);
            // An undamaged table reports null, which is what the "whole" row expects.
            Assert.Equal(damage, new SettingsRecordLoader(folder.FullName).Load<CardDefines>().Damage);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_table_is_an_empty_deck_that_finds_nothing()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            // The folder is empty, without even a Settings directory, and loading still returns a
            // usable table instead of throwing.
            var table = new SettingsRecordLoader(folder.FullName).Load<CardDefines>();
            Assert.Empty(table.Cards);
            Assert.Null(table.FindCard(4));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_definition_copies_its_tags_and_keeps_their_order()
    {
        var tags = new List<DataTag> { DataTag.Animal, DataTag.CanBeDoubleJunk };
        var card = new Card(Suit.September, SubSuit.First, null, tags);
        // Clearing the source list after construction would empty the card's tags too if the card
        // had kept the list itself.
        tags.Clear();
        Assert.Equal([DataTag.Animal, DataTag.CanBeDoubleJunk], card.DataTags);
        // September is suit 9 and First is position 0, so the index is 9 * 4 + 0 = 36.
        Assert.Equal(36, card.Index);
    }
}
