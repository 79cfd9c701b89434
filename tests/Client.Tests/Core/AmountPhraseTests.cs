/*
 * Checks how amounts are turned into text by splitting them into groups of ten thousand, each
 * followed by its unit phrase. Table builds a storage from key and value pairs, and the tests
 * compare the text from GetPhrase or the raw groups from SplitUnit.
 */
using Tovik.Localization;

namespace Tovik.Client.Tests.Core;

public class AmountPhraseTests
{
    private static LocalizationStorage Table(params (string? key, string value)[] entries)
    {
        var storage = new LocalizationStorage();
        foreach (var (key, value) in entries)
            storage.initialKeyValues.Add(new LocalizationStorage.InitialKeyValue { Key = key!, Value = value });
        // Must come after the entries are added, as the table is built from them.
        storage.BuildTable();
        return storage;
    }

    private static readonly LocalizationStorage Example = Table(("million", "M"), ("ten_thousand", "T"), ("chip", "C"));

    /// <summary>
    /// Leading empty groups are dropped but later zeros are kept: 50,000 gives "5T 0C" with no M,
    /// while 100,000,000 gives "1M 0T 0C".
    /// </summary>
    [Theory]
    [InlineData(123_456_789L, "1M 2345T 6789C")]
    [InlineData(100_000_000L, "1M 0T 0C")]
    [InlineData(50_000L, "5T 0C")]
    [InlineData(9_999L, "9999C")]
    [InlineData(10_000L, "1T 0C")]
    [InlineData(99_999_999L, "9999T 9999C")]
    [InlineData(0L, "0C")]
    [InlineData(-12_345L, "-1T 2345C")]
    [InlineData(-100_000_005L, "-1M 0T 5C")]
    [InlineData(-7L, "-7C")]
    [InlineData(long.MaxValue, "92233720368M 5477T 5807C")]
    [InlineData(long.MinValue, "-92233720368M 5477T 5808C")]
    public void Amounts_read_in_groups_of_ten_thousand(long chips, string expected)
    {
        Assert.Equal(expected, Example.GetPhrase(chips, "chip"));
    }

    /// <summary>
    /// The groups carry no sign. The magnitude of long.MinValue is one more than long.MaxValue, so
    /// it cannot be had by plain negation in a long; its last group is 5808, not 5807.
    /// </summary>
    [Theory]
    [InlineData(9_999L, 0L, 0L, 9_999L)]
    [InlineData(-99_999_999L, 0L, 9_999L, 9_999L)]
    [InlineData(long.MinValue, 92_233_720_368L, 5_477L, 5_808L)]
    public void SplitUnit_gives_the_groups_of_the_magnitude(long chips, long high, long middle, long low)
    {
        Assert.Equal((high, middle, low), LocalizationExtensions.SplitUnit(chips));
    }

    [Fact]
    public void Missing_phrases_read_as_empty_text()
    {
        var noTenThousand = Table(("chip", "C"));
        // A missing unit leaves the number and the space in place: "5", nothing, a space, then
        // "0C".
        Assert.Equal("5 0C", noTenThousand.GetPhrase(50_000, "chip"));
        Assert.Equal("-12", noTenThousand.GetPhrase(-12, "no_such_unit"));
        Assert.Equal("3", new LocalizationStorage().GetPhrase(3, "chip"));
    }

    [Fact]
    public void A_later_entry_with_the_same_key_wins_and_keyless_entries_are_skipped()
    {
        var storage = Table(("chip", "first"), (null, "orphan"), ("", "blank"), ("chip", "second"));
        Assert.Equal("second", storage.GetPhrase("chip"));
        // Four entries go in and one remains, since the null and empty keys are skipped and the
        // two "chip" entries share a slot.
        Assert.Single(storage.TextPhrases);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("never_set")]
    public void An_unset_or_unknown_key_is_a_missing_phrase(string? key)
    {
        Assert.Null(Example.GetPhrase(key));
    }

    [Fact]
    public void A_default_phrase_reference_reads_as_missing()
    {
        Assert.Null(default(LocalizedString).ToString());
        string? text = default(LocalizedString);
        Assert.Null(text);
    }
}
