using System.Globalization;

namespace Tovik.Localization;

/// <summary>Amounts written in groups of 10^8 and 10^4, each followed by its unit word, then a unit phrase.</summary>
public static class LocalizationExtensions
{
    public const string MillionKey = "million";
    public const string TenThousandKey = "ten_thousand";

    private const long TenThousand = 10_000;
    private const long HundredMillion = 100_000_000;

    /// <summary>Splits the magnitude of an amount into its 10^8, 10^4 and unit groups.</summary>
    public static (long high, long middle, long low) SplitUnit(long chips)
    {
        // Each group is taken from the signed value and only then made positive: negating the whole
        // amount would overflow for the most negative 64-bit value.
        var high = Math.Abs(chips / HundredMillion);
        var middle = Math.Abs(chips / TenThousand % TenThousand);
        var low = Math.Abs(chips % TenThousand);
        return (high, middle, low);
    }

    /// <summary>The amount phrase of <paramref name="chips"/> with the unit phrase keyed <paramref name="phrase"/>.</summary>
    public static string GetPhrase(this LocalizationStorage storage, long chips, string phrase)
    {
        var suffix = storage.GetPhrase(phrase);
        var sign = chips < 0 ? "-" : string.Empty;
        var (high, middle, low) = SplitUnit(chips);

        if (high > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2} {3}{4} {5}{6}",
                sign, high, storage.GetPhrase(MillionKey), middle, storage.GetPhrase(TenThousandKey), low, suffix);
        }
        if (middle > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2} {3}{4}",
                sign, middle, storage.GetPhrase(TenThousandKey), low, suffix);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", sign, low, suffix);
    }
}
