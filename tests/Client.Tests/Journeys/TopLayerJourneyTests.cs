using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Setting;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// The topmost shown layer owns the remote, walked as an impatient player walks it: OK twice quickly, Escape over
/// every message, question and panel. Nothing under a layer is focused or pressed, and no stray OK costs a round.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class TopLayerJourneyTests
{
    private static readonly TimeSpan RoundWait = TimeSpan.FromSeconds(150);
    private static readonly string FirstTile = "Tile " + LobbyScenes.Stakes[0];

    private static bool LeftSeat(Journey journey) => journey.Servers.Log.Lines.Any(l => l.Contains("left seat", StringComparison.Ordinal));

    [Fact]
    public async Task OK_twice_at_every_own_card_and_answer_and_once_while_the_others_play_never_leaves_the_round()
    {
        await using var journey = await Journey.StartAsync(shuffleSeed: 3);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();

        var round = new TableRound(me, impatient: true);
        TableRound.PlayToResults(RoundWait, round);

        Assert.Equal(LobbyScenes.Game, me.SceneName);
        Assert.False(LeftSeat(journey), "a stray OK left the seat");
        Assert.Contains(round.Answered, a => a.StartsWith("card", StringComparison.Ordinal));
        Assert.Empty(journey.OwnSeatTimeOuts);
    }

    [Fact]
    public async Task The_table_exit_asks_first_during_a_running_round_where_OK_and_Escape_stay_and_reserving_stays_one_press()
    {
        // Bots that think a while leave time between own turns to reach the exit.
        await using var journey = await Journey.StartAsync(tune: o => o with { BotThinkTime = TimeSpan.FromMilliseconds(1500) });
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();
        var round = new TableRound(me);

        // Stay by OK, twice quickly (the second OK after the question closed lands on the table's resting place),
        // then stay by Escape.
        foreach (var stayKeys in new[] { new[] { Key.Enter, Key.Enter }, new[] { Key.Escape } })
        {
            ReachTableExit(me, round);
            me.Press(Key.Enter);
            me.ExpectPopup("ExitQuestion");
            Assert.True(me.IsFocused("Stay"), "the exit question opened without its stay answer focused");
            for (var i = 0; i < stayKeys.Length; i++) me.Press(stayKeys[i], quick: i > 0);
            me.ExpectPopup(null);
            Assert.Equal(LobbyScenes.Game, me.SceneName);
            Assert.False(me.IsFocused("Exit"), "staying put the focus back on the exit");
        }

        // Reserving the exit is one press, with no question.
        ReachTableExit(me, round);
        me.Press(Key.Left);
        me.WaitForFocus("ReserveExit");
        me.Press(Key.Enter);
        me.ExpectPopup(null);
        Assert.True(me.Host.Invoke(() => InGameScene.Current!.Game.ExitOnRoundEnd));
        me.Press(Key.Enter);
        Assert.False(me.Host.Invoke(() => InGameScene.Current!.Game.ExitOnRoundEnd));
        Assert.False(LeftSeat(journey));

        // The question's leave answer leaves.
        ReachTableExit(me, round);
        me.Press(Key.Enter);
        me.ExpectPopup("ExitQuestion");
        me.Press(Key.Left);
        me.WaitForFocus("Leave");
        me.Press(Key.Enter);
        me.WaitForLobby();
        me.WaitFor(() => LeftSeat(journey), "the server to see the seat left");
    }

    /// <summary>Between own turns, from the table's resting place up to its exit, playing whatever turn comes first.</summary>
    private static void ReachTableExit(Player me, TableRound round)
    {
        for (var tries = 0; tries < 400; tries++)
        {
            if (round.Act()) continue;
            if (round.Result is not null) me.Fail("the round ended before the exit was reached");
            var playing = me.Host.Invoke(() => InGameScene.Current!.Game.OwnSeatPlaysRound);
            if (playing && me.IsFocused("Exit")) return;
            if (playing && (me.IsFocused("HandRest") || me.IsFocused("ReserveExit")))
            {
                me.Press(me.IsFocused("HandRest") ? Key.Up : Key.Right);
                if (me.IsFocused("Exit")) return;
            }
            me.Idle(TimeSpan.FromMilliseconds(50));
        }
        me.Fail($"the table's exit was never reached between own turns of a running round; answered: {string.Join(", ", round.Answered)}");
    }

    [Fact]
    public async Task Escape_on_the_banner_video_failure_message_closes_it_and_no_key_acts_under_it()
    {
        await using var journey = await Journey.StartAsync();
        // A machine where no video can play: the banner's video fails and the lobby says so.
        Replace(video: new ScriptedVideoPlayerFactory("no video"));
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.PressUntilFocused(Key.Left, "Banner");
        me.Press(Key.Enter);
        me.WaitForText("배너 영상을 재생할 수 없습니다");
        me.WaitForFocus("확인");

        me.Press(Key.Escape);
        me.ExpectPopup(null);
        Assert.False(me.ShowsText("배너 영상을 재생할 수 없습니다"));
        me.WaitForFocus("Banner");

        // With the message gone, the back key asks whether to leave, and Escape there stays.
        me.Press(Key.Escape);
        me.ExpectPopup("Exit menu");
        me.Press(Key.Escape);
        me.ExpectPopup(null);
        Assert.Equal(LobbyScenes.Lobby, me.SceneName);
    }

    [Fact]
    public async Task While_the_advertisement_plays_the_focus_is_on_its_panel_and_OK_does_not_cancel_it()
    {
        await using var journey = await Journey.StartAsync();
        // Few enough chips that the lobby offers free chips.
        var member = journey.Servers.MemberIdOf(InteropServers.SecondEmail);
        journey.Servers.Servers.GameStore.SettleRound([new RoundSettlementLine(member, -950_000, -1, 0)]);
        var before = journey.Servers.Servers.MemberStore.GetProfile(member)!.Chips;
        // The advertisement's pictures come from the operator's files, as in the program.
        using var downloads = new HttpTextureDownloader();
        Replace(textures: downloads);
        var me = journey.Start();
        me.LogInToLobby(InteropServers.SecondEmail, InteropServers.SecondPassword);
        me.GoTo("Charge", Key.Up, Key.Left);
        me.Press(Key.Enter);
        me.ExpectPopup("Charge popup");
        me.WaitForFocus("Watch");

        me.Press(Key.Enter);
        me.ExpectPopup("Ad panel");
        me.WaitForFocus("Watching");
        Assert.Contains(me.Texts, t => t.Contains("칩이 지급됩니다", StringComparison.Ordinal));
        // An impatient OK, and Escape, while it plays: the advertisement goes on.
        me.Press(Key.Enter, quick: true);
        me.Press(Key.Escape);
        me.ExpectPopup("Ad panel");
        me.WaitForFocus("Watching");

        me.FastForwardUntil(() => me.IsFocused("Ad exit"), "the advertisement's end", TimeSpan.FromSeconds(30));
        me.WaitFor(() => journey.Servers.Servers.MemberStore.GetProfile(member)!.Chips > before, "the free chips");
        me.Press(Key.Enter);
        me.ExpectPopup(null);
        me.CheckFocus("after the advertisement");
    }

    [Fact]
    public async Task Escape_on_the_first_login_messages_answers_them_and_leads_into_the_lobby()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.LogIn(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.WaitForFocus("Nickname");
        me.PressUntilFocused(Key.Down, "Submit");
        me.Press(Key.Enter);
        me.WaitForText("(으)로 설정되었습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Escape);
        Assert.False(me.IsFocused("Stay"), "the exit question opened behind the message");
        // The welcome, if one follows, is answered by Escape too.
        if (me.WaitForAny("the lobby or the welcome", null, () => me.SceneName == LobbyScenes.Lobby, () => me.ShowsText("환영합니다")) == 1)
        {
            me.WaitForFocus("확인");
            me.Press(Key.Escape);
        }
        me.WaitForLobby();
        Assert.False(DeviceServices.Current.Lifetime.IsQuitting);
    }

    [Fact]
    public async Task The_deletion_question_closes_on_Escape_and_a_deletion_says_so_before_the_login_screen()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(InteropServers.SecondEmail, InteropServers.SecondPassword);
        me.GoTo("Setting", Key.Up, Key.Right);
        me.Press(Key.Enter);
        me.WaitForScene(SettingScenes.SceneName);
        me.WaitFor(() => !Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp, "the settings at rest");
        me.PressUntilFocused(Key.Down, "DeleteAccount", 4);

        me.Press(Key.Enter);
        me.ExpectPopup("DeleteAccountPopup");
        me.WaitForFocus("Cancel");
        me.Press(Key.Escape);
        me.ExpectPopup(null);
        Assert.Equal(SettingScenes.SceneName, me.SceneName);
        me.WaitForFocus("DeleteAccount");

        me.Press(Key.Enter);
        me.Press(Key.Left);
        me.WaitForFocus("Confirm");
        me.Press(Key.Enter);
        me.WaitForText(AccountDeletionPopup.DeletedText);
        Assert.Equal(SettingScenes.SceneName, me.SceneName);
        me.Press(Key.Enter);
        me.WaitForScene(ClientScenes.Login);
        Assert.Null(journey.Servers.Servers.MemberStore.FindAccountByEmail(InteropServers.SecondEmail));
    }

    /// <summary>The test devices with one replaced, before the client starts.</summary>
    private static void Replace(IVideoPlayerFactory? video = null, ITextureDownloader? textures = null)
    {
        var d = DeviceServices.Current;
        DeviceServices.Current = new DeviceServices
        {
            Preferences = d.Preferences, Credentials = d.Credentials, Audio = d.Audio, Video = video ?? d.Video,
            Textures = textures ?? d.Textures, Keyboard = d.Keyboard, Browser = d.Browser, Lifetime = d.Lifetime, Screen = d.Screen, UiMode = d.UiMode,
        };
    }
}
