/*
 * Checks the statistics screen in two ways: its static text helpers are called directly with
 * boundary values, and the whole scene is loaded in a headless client whose user service was
 * filled beforehand. The service must hold its figures before LoadScene, as the tests only run two
 * frames and then read the manager's texts. A missing user service is a supported case that yields
 * zeros.
 */
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene;
using Tovik.GamePlay.Scene.Statistics;
using Tovik.Localization;

namespace Tovik.Client.Tests.Scenes.Side;

[Collection(ConsoleCollection.Name)]
public sealed class StatisticsTests
{
    /// <summary>
    /// Hundred-millions (억) and ten-thousands (만) are counted separately: 123,456,789 gives 1 and
    /// 2345, and the remaining 6,789 is dropped. A part that comes to zero is left out, so
    /// 100,005,000 reads 1억냥. Amounts below 10,000 and negative ones, down to long.MinValue, become
    /// 0냥.
    /// </summary>
    [Theory]
    [InlineData(123_456_789L, "1억2345만냥")]
    [InlineData(100_005_000L, "1억냥")]
    [InlineData(100_000_000L, "1억냥")]
    [InlineData(50_000L, "5만냥")]
    [InlineData(10_000L, "1만냥")]
    [InlineData(9_999L, "0냥")]
    [InlineData(0L, "0냥")]
    [InlineData(-20_000L, "0냥")]
    [InlineData(long.MinValue, "0냥")]
    [InlineData(1_234_500_000_000L, "12345억냥")]
    public void Chip_text_counts_in_eok_and_man_and_drops_the_rest(long chips, string expected) =>
        Assert.Equal(expected, StatisticsManager.ChipText(chips));

    /// <summary>
    /// The rate is wins over wins plus losses. 3 of 8 is 37.5 and rounds up to 38, while 1 of 8 is
    /// 12.5 and rounds down to 12, each to the even neighbour. No games at all gives 0% instead of
    /// a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "38%")]
    [InlineData(1, 7, "12%")]
    [InlineData(0, 0, "0%")]
    [InlineData(2, 0, "100%")]
    [InlineData(0, 4, "0%")]
    [InlineData(5, 11, "31%")]
    public void Win_rate_ignores_draws_and_rounds_halves_to_even(int win, int lose, string expected) =>
        Assert.Equal(expected, StatisticsManager.WinRateText(win, lose));

    [Fact]
    public void The_scene_shows_the_record_and_the_figures_the_user_service_holds()
    {
        using var client = new ClientHost();
        var host = client.Host;
        SideScenes.Register(host.Scenes);
        host.Invoke(() =>
        {
            var user = IService.GetOrCreateService<UserService>();
            user.Statistics = new UserService.GameStatistics { Win = 4, Draw = 1, Lose = 2 };
            user.DailyHistory = new UserService.PeriodHistory { HighestScore = 12, HighestReward = 35_000, HighestChips = 123_456_789 };
            user.HighestScore = 40;
            user.HighestReward = 2_000_000;
            user.HighestChips = 300_000_000;
            user.SumOfScores = 987;
            user.SumOfRewards = 9_999;
        });
        host.LoadScene(StatisticsScenes.SceneName);
        host.Step(2);

        var manager = host.Invoke(() => host.Scenes.FindFirst<StatisticsManager>())!;
        var score = LocalizationStorage.Instance.GetPhrase("statistics_score")!;
        var summary = LocalizationStorage.Instance.GetPhrase("statistics_summary")!;
        // The total of 7 includes the draw, whereas the rate further down leaves it out: 4 of 6
        // gives 67%.
        Assert.Equal(summary.Replace("{total}", "7").Replace("{win}", "4").Replace("{draw}", "1").Replace("{lose}", "2"), manager.statisticsText!.Text);
        // Were the phrase to lack its placeholders, both sides of the comparison above would still
        // match; this proves that the total really got into the text.
        Assert.Contains("7", manager.statisticsText.Text);
        Assert.Equal("67%", manager.eloText!.Text);
        Assert.Equal(score.Replace("{score}", "12"), manager.dailyHighestGetScoreText!.Text);
        Assert.Equal("3만냥", manager.dailyHighestGetMoneyText!.Text);
        Assert.Equal("1억2345만냥", manager.dailyHighestHaveMoneyText!.Text);
        Assert.Equal(score.Replace("{score}", "40"), manager.highestGetScoreText!.Text);
        Assert.Equal("200만냥", manager.highestGetMoneyText!.Text);
        Assert.Equal("3억냥", manager.highestHaveMoneyText!.Text);
        Assert.Equal(score.Replace("{score}", "987"), manager.SumScoreText!.Text);
        Assert.Equal("0냥", manager.SumMoneyText!.Text);
        Assert.Contains("4 2", host.ConsoleTexts);
    }

    /// <summary>
    /// The four numbers 7, 4, 1 and 2 all differ, so swapped arguments or placeholders would show
    /// up in the result. The arguments go in as win, draw, lose.
    /// </summary>
    [Fact]
    public void The_record_phrase_takes_the_total_first_then_each_count()
    {
        using var client = new ClientHost();
        var manager = client.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("m").AddComponent<StatisticsManager>());
        LocalizationStorage.Instance.TextPhrases["test_record"] = "{total}/{win}/{draw}/{lose}";
        manager.statisticsPhrase = new LocalizedString("test_record");
        Assert.Equal("7/4/1/2", manager.GetStatisticsPhrase(4, 1, 2));
    }

    /// <summary>
    /// Unlike the scene test above, nothing here creates the user service before loading.
    /// </summary>
    [Fact]
    public void Without_a_user_service_the_scene_shows_zeros_instead_of_failing()
    {
        using var client = new ClientHost();
        var host = client.Host;
        SideScenes.Register(host.Scenes);
        host.LoadScene(StatisticsScenes.SceneName);
        host.Step(2);
        var manager = host.Invoke(() => host.Scenes.FindFirst<StatisticsManager>())!;
        Assert.Equal("0%", manager.eloText!.Text);
        Assert.Equal("0냥", manager.highestHaveMoneyText!.Text);
        Assert.Empty(client.ErrorLines);
    }
}
