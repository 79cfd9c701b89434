/*
 * Checks how the lobby widgets turn a member's data into text. The chip tests build a lone widget
 * with a replaceable clock, set the balance, refresh and then read the labels and two stored
 * preferences. One preference holds the day the baseline ends and the other the baseline balance,
 * and both keys end in the member's id. The change shown is the balance minus that baseline. The
 * last test opens the whole lobby for the nickname and the record.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.Localization;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>The nickname and record, the balance and today's change against the per-member daily baseline.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PlayerWidgetTests
{
    private static readonly DateTime Morning = new(2026, 3, 14, 9, 30, 0);

    /// <summary>
    /// The widget calls the given function for the time, so a test whose lambda captures a variable
    /// moves the clock by assigning to it.
    /// </summary>
    private static LobbyPlayerChipInfo ChipWidget(LobbyFixture fixture, Func<DateTime> now) => fixture.Host.Invoke(() =>
    {
        var go = new GameObject("Chips");
        var widget = go.AddComponent<LobbyPlayerChipInfo>();
        widget.ChipText = Ui.Label(go, "Chip", "");
        widget.TodayChipText = Ui.Label(go, "Today", "");
        widget.localNow = now;
        return widget;
    });

    /// <summary>
    /// Expected texts come from the localization storage and follow its wording; the literals in
    /// the first test pin the format itself.
    /// </summary>
    private static string Chips(long amount) => LocalizationStorage.Instance.GetPhrase(amount, "chip");

    [Fact]
    public void The_first_refresh_takes_a_baseline_and_later_ones_the_same_day_show_the_change()
    {
        using var fixture = new LobbyFixture(chips: 60_000, id: "7");
        var now = Morning;
        var widget = ChipWidget(fixture, () => now);
        fixture.Host.Invoke(widget.UpdatePlayerChipInfo);

        Assert.Equal(Chips(60_000), widget.ChipText!.Text);
        Assert.Equal(Chips(0), widget.TodayChipText!.Text);
        // The stored date is the day after the baseline was taken: a refresh on 14 March gives 15
        // March.
        Assert.Equal("2026-03-15", fixture.Client.Preferences.GetString("4c54e083-7"));
        Assert.Equal("60000", fixture.Client.Preferences.GetString("dabb0a9c-7"));

        // Every change is measured from the 60,000 baseline and not from the previous balance, so
        // 75,500 shows 15,500. Three steps of four hours from 09:30 end at 21:30, still the same
        // day.
        foreach (var (balance, shown) in new[] { (65_000L, "5000칩"), (55_000L, "-5000칩"), (75_500L, "1만 5500칩") })
        {
            now = now.AddHours(4);
            fixture.Host.Invoke(() => { fixture.User.Chips = balance; widget.UpdatePlayerChipInfo(); });
            Assert.Equal(shown, widget.TodayChipText.Text);
        }
        // No refresh follows yet, so the next one meets the new day and the new balance together.
        fixture.Host.Invoke(() => fixture.User.Chips = 55_000);

        // Past local midnight the balance of that moment is the new baseline.
        now = new DateTime(2026, 3, 15, 0, 0, 1);
        fixture.Host.Invoke(widget.UpdatePlayerChipInfo);
        Assert.Equal(Chips(0), widget.TodayChipText.Text);
        Assert.Equal("2026-03-16", fixture.Client.Preferences.GetString("4c54e083-7"));
        Assert.Equal("55000", fixture.Client.Preferences.GetString("dabb0a9c-7"));
    }

    /// <summary>
    /// The rows are a past date, an unreadable date, an unreadable number and the smallest long.
    /// Subtracting that last one from 60,000 would overflow. A baseline of 40,000 that was wrongly
    /// kept would show a change of 20,000 instead of zero.
    /// </summary>
    [Theory]
    [InlineData("2000-01-01", "40000")]
    [InlineData("not a date", "40000")]
    [InlineData("2026-03-15", "x")]
    [InlineData("2026-03-15", "-9223372036854775808")]
    public void A_stale_or_unreadable_baseline_starts_a_new_one(string expiry, string baseline)
    {
        using var fixture = new LobbyFixture(chips: 60_000, id: "7");
        fixture.Client.Preferences.SetString("4c54e083-7", expiry);
        fixture.Client.Preferences.SetString("dabb0a9c-7", baseline);
        var widget = ChipWidget(fixture, () => Morning);
        fixture.Host.Invoke(widget.UpdatePlayerChipInfo);
        Assert.Equal(Chips(0), widget.TodayChipText!.Text);
        Assert.Equal("2026-03-15", fixture.Client.Preferences.GetString("4c54e083-7"));
        Assert.Equal("60000", fixture.Client.Preferences.GetString("dabb0a9c-7"));
    }

    [Fact]
    public void Two_members_on_one_device_keep_separate_baselines()
    {
        using var fixture = new LobbyFixture(chips: 10_000, id: "7");
        var widget = ChipWidget(fixture, () => Morning);
        fixture.Host.Invoke(widget.UpdatePlayerChipInfo);
        fixture.Host.Invoke(() => { fixture.User.ID = "8"; fixture.User.Chips = 90_000; widget.UpdatePlayerChipInfo(); });
        // Back to the first member: 12,000 minus that member's own 10,000 is 2,000. With one
        // shared baseline it would be 12,000 minus 90,000.
        fixture.Host.Invoke(() => { fixture.User.ID = "7"; fixture.User.Chips = 12_000; widget.UpdatePlayerChipInfo(); });

        Assert.Equal(Chips(2_000), widget.TodayChipText!.Text);
        Assert.Equal("90000", fixture.Client.Preferences.GetString("dabb0a9c-8"));
        Assert.Equal("10000", fixture.Client.Preferences.GetString("dabb0a9c-7"));
    }

    [Fact]
    public void The_lobby_shows_the_nickname_and_the_record_of_games_and_wins()
    {
        using var fixture = new LobbyFixture();
        var lobby = fixture.OpenLobby();
        Assert.Equal("데모", lobby.PlayerInfo.PlayerNickNameText!.Text);
        Assert.Equal("6전 3승", lobby.PlayerInfo.PlayerRatingText!.Text);
        // With rich text off, a nickname that contains markup is not interpreted as formatting.
        Assert.False(lobby.PlayerInfo.PlayerNickNameText.RichText);
    }
}
