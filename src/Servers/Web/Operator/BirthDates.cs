using System.Globalization;

namespace Hwatu.Servers.Web.Operator;

/// <summary>Birth dates as sign-up sends them (YYMMDD) and full ages in years.</summary>
public static class BirthDates
{
    /// <summary>The date of a six-digit YYMMDD in the given century, or null when it is no calendar date.</summary>
    public static DateOnly? Parse(string yymmdd, int century)
    {
        if (yymmdd.Length != 6 || !yymmdd.All(char.IsAsciiDigit)) return null;
        var yy = int.Parse(yymmdd.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        var month = int.Parse(yymmdd.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        var day = int.Parse(yymmdd.AsSpan(4, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        var year = century + yy;
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return new DateOnly(year, month, day);
    }

    /// <summary>The century of the resident-number digit that follows the birth date: 1, 2, 5, 6 for the 1900s; 3, 4, 7, 8 for the 2000s.</summary>
    public static int? CenturyOfKey(string key) => key switch
    {
        "1" or "2" or "5" or "6" => 1900,
        "3" or "4" or "7" or "8" => 2000,
        _ => null,
    };

    /// <summary>Without the key digit: the 2000s unless that puts the date in the future.</summary>
    public static DateOnly? ParseInferringCentury(string yymmdd, DateOnly today)
    {
        var recent = Parse(yymmdd, 2000);
        return recent is { } date && date <= today ? date : Parse(yymmdd, 1900);
    }

    public static int FullYears(DateOnly birth, DateOnly today)
    {
        var years = today.Year - birth.Year;
        return birth.AddYears(years) > today ? years - 1 : years;
    }
}
