/*
 * Drives the client by key presses through two journeys, each on a `Journey` of its own and
 * starting from the demo member's login. The stake journey hands the table to `TableRound`, which
 * plays until a result panel shows, and then leaves for the lobby. The limit journey checks its
 * outcome in three places: the last popup, the server's member store and the message that refuses
 * the next login.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>A stake match and the play limit, by keys alone.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class StakeAndLimitJourneyTests
{
    [Fact]
    public async Task A_stake_tile_starts_a_match_that_is_played_to_its_result_and_left_for_the_lobby()
    {
        await using var journey = await Journey.StartAsync(shuffleSeed: 23);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        // The tile's name comes from the second entry of `Stakes`, so the stake text awaited at
        // the table has to agree with that entry.
        var stake = "Tile " + LobbyScenes.Stakes[1];
        me.GoTo(stake, Key.Right);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Game);
        // The free seats are taken by bots after a short wait; the table names its stake.
        me.WaitForText("판돈 3천칩");

        var round = new TableRound(me);
        TableRound.PlayToResults(TimeSpan.FromSeconds(150), round);
        // The prefix also accepts "card/Bonus" and "card/Bomb", so whichever kind of card the deal
        // brings counts.
        Assert.Contains(round.Answered, a => a.StartsWith("card", StringComparison.Ordinal));

        me.LeaveResultForLobby();
        Assert.Empty(journey.OwnSeatTimeOuts);
    }

    [Fact]
    public async Task A_play_limit_is_chosen_confirmed_in_both_popups_and_logs_out_and_the_next_login_is_refused()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.GoTo("Menu", Key.Up);
        me.Press(Key.Enter);
        me.PressUntilFocused(Key.Down, "Play limit", 8);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.TimeLimit);

        // Seven days: the second choice, taken by Enter; then the save button below.
        me.WaitForFocus("Day0");
        me.Press(Key.Right);
        me.WaitForFocus("Day1");
        me.Press(Key.Enter);
        me.PressUntilFocused(Key.Down, "Save", 2);
        me.Press(Key.Enter);
        me.WaitForFocus("LastSave");
        me.WaitForText("7 day");
        me.Press(Key.Enter);
        me.WaitForFocus("Confirm");
        // Read before the next Enter, which leads on to the login screen. `Single` throws unless
        // exactly one text has this form, such as "2031_04_05 06:07".
        var end = me.Texts.Single(t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^\d{4}_\d{2}_\d{2} \d{2}:\d{2}$"));
        me.Press(Key.Enter);

        me.WaitForScene(ClientScenes.Login);
        me.WaitForFocus("Email");
        var limited = journey.Servers.Servers.MemberStore.FindAccountByEmail(DemoMemberSettings.DefaultEmail)!.PlayLimitedUntil;
        Assert.NotNull(limited);
        // The margin of 0.1 day, 2.4 hours either way, absorbs the time that passes between saving
        // and this check.
        Assert.InRange(limited.Value - DateTimeOffset.Now, TimeSpan.FromDays(6.9), TimeSpan.FromDays(7.1));

        // Plain `LogIn`, because `LogInToLobby` would go on to wait for a first-login screen or
        // welcome.
        me.LogIn(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.WaitForText("이용 제한 기간입니다.");
        // The refusal names the same end as the last popup, on the same clock.
        Assert.Contains(me.Texts, t => t.Contains("이용 제한 기간입니다.") && t.Contains(end.Replace('_', '-')));
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForFocus("LoginButton");
        Assert.Equal(ClientScenes.Login, me.SceneName);
    }
}
