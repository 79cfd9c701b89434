/*
 * Fills the statistics labels once, in Start, from the figures the user service holds at that
 * moment; it requests nothing and does not follow later changes. Records and scores are put into
 * localized phrases by replacing placeholders, while chip amounts are spelled out by ChipText with
 * fixed Korean units. The scene builder must assign labels and phrases before Start runs.
 */
using Hwatu.Engine.Scenes;
using System.Globalization;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Statistics;

/// <summary>Shows the player's record as the user service holds it from the last profile refresh.</summary>
public sealed class StatisticsManager : Hwatu.Engine.Scenes.Component
{
    public const string Currency = "냥";
    public const string HundredMillionUnit = "억";
    public const string TenThousandUnit = "만";

    public Label? statisticsText;
    public Label? eloText;
    public Label? dailyHighestGetScoreText;
    public Label? dailyHighestGetMoneyText;
    public Label? dailyHighestHaveMoneyText;
    public Label? highestGetScoreText;
    public Label? highestGetMoneyText;
    public Label? highestHaveMoneyText;
    public Label? SumScoreText;
    public Label? SumMoneyText;
    public LocalizedString statisticsPhrase;
    public LocalizedString scorePhrase;
    public LocalizedString moneyPhrase;

    protected override void Start()
    {
        var user = IService.GetService<UserService>();
        // Without a user service the figures fall back to zero, so the screen still shows complete
        // lines.
        var stats = user?.Statistics ?? default;
        var daily = user?.DailyHistory ?? default;
        EngineConsole.Info(stats.Win.ToString(CultureInfo.InvariantCulture) + " " + stats.Lose.ToString(CultureInfo.InvariantCulture));

        Set(statisticsText, GetStatisticsPhrase(stats.Win, stats.Draw, stats.Lose));
        Set(eloText, WinRateText(stats.Win, stats.Lose));
        Set(dailyHighestGetScoreText, GetScorePhrase(daily.HighestScore));
        Set(dailyHighestGetMoneyText, GetChipPhrase(daily.HighestReward));
        Set(dailyHighestHaveMoneyText, GetChipPhrase(daily.HighestChips));
        Set(highestGetScoreText, GetScorePhrase(user?.HighestScore ?? 0));
        Set(highestGetMoneyText, GetChipPhrase(user?.HighestReward ?? 0));
        Set(highestHaveMoneyText, GetChipPhrase(user?.HighestChips ?? 0));
        Set(SumScoreText, GetScorePhrase(user?.SumOfScores ?? 0));
        Set(SumMoneyText, GetChipPhrase(user?.SumOfRewards ?? 0));
    }

    private static void Set(Label? label, string text)
    {
        // A label that was not assigned or is already destroyed is skipped, and the others are
        // still filled.
        if (label.IsAlive()) label.Text = text;
    }

    public string GetStatisticsPhrase(int win, int draw, int lose)
    {
        var phrase = statisticsPhrase.ToString() ?? string.Empty;
        // Widened before adding, so three large int counts cannot overflow.
        var total = (long)win + draw + lose;
        // The inserted values are plain numbers and cannot form another placeholder, so the order
        // of replacements does not matter. A translation may reorder or omit placeholders.
        return phrase
            .Replace("{total}", total.ToString(CultureInfo.InvariantCulture))
            .Replace("{win}", win.ToString(CultureInfo.InvariantCulture))
            .Replace("{draw}", draw.ToString(CultureInfo.InvariantCulture))
            .Replace("{lose}", lose.ToString(CultureInfo.InvariantCulture));
    }

    public string GetScorePhrase(long scoreCount) =>
        (scorePhrase.ToString() ?? string.Empty).Replace("{score}", scoreCount.ToString(CultureInfo.InvariantCulture));

    public string GetChipPhrase(long chipCount) => ChipText(chipCount);

    /// <summary>Wins over decided games in percent, in single precision, halves to the even neighbour; draws do not count.</summary>
    public static int WinRate(int win, int lose)
    {
        var decided = (long)win + lose;
        // A player with no decided games gets 0 instead of a division by zero.
        if (decided <= 0) return 0;
        // 1 win and 7 losses give 12.5, which rounds to 12; 3 wins and 5 losses give 37.5, which
        // rounds to 38.
        return (int)MathF.Round(win / (float)decided * 100f, MidpointRounding.ToEven);
    }

    public static string WinRateText(int win, int lose) => WinRate(win, lose).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The amount in 억 and 만 with the currency word; the remainder below 10,000 is dropped and a negative amount reads as zero.</summary>
    public static string ChipText(long chipCount)
    {
        // 1,234,567,890 gives 12 here and 3456 below, so it reads 12억3456만냥. For a negative amount
        // both results are zero or negative, and Part drops them.
        var high = chipCount / 100_000_000;
        var middle = chipCount % 100_000_000 / 10_000;
        var text = Part(high, HundredMillionUnit) + Part(middle, TenThousandUnit);
        // Both parts are empty below 10,000, so 9,999 reads 0냥.
        return (text.Length == 0 ? "0" : text) + Currency;
    }

    /// <summary>
    /// A zero part disappears with its unit: 300,000,000 reads 3억냥, with no 0만.
    /// </summary>
    private static string Part(long value, string unit) =>
        value > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", value, unit) : string.Empty;
}
