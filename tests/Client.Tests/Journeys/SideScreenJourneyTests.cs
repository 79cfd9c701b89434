using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.ServcieTerms;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Journeys;

/// <summary>Every side screen of the lobby opened, used and left by keys alone.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SideScreenJourneyTests
{
    [Fact]
    public async Task Notices_FAQ_terms_ranking_and_statistics_open_work_and_close_by_keys()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.CheckFocus("in the lobby");

        foreach (var (entry, scene) in new[] { ("Notice", LobbyScenes.Notice), ("FAQ", LobbyScenes.Faq) })
        {
            OpenFromMenu(me, entry, scene);
            ReadFirstPost(me);
            Leave(me);
        }

        // Terms: the privacy tab, one scroll step down and back up.
        OpenFromMenu(me, "Terms", LobbyScenes.Terms);
        me.WaitForFocus("ServiceButton");
        me.WaitForText("제1조 (목적)");
        me.Press(Key.Down);
        me.WaitForFocus("PrivacyButton");
        me.Press(Key.Enter);
        me.WaitForText("1. 수집하는 개인정보");
        var scroll = me.Host.Invoke(() => me.Host.Scenes.FindFirst<ServiceTermsController>()!.scroll!);
        me.Press(Key.Right);
        me.WaitForFocus("ScrollDownButton");
        me.Press(Key.Enter);
        me.WaitFor(() => scroll.VerticalNormalizedPosition < 0.99f, "the text scrolled down");
        me.Press(Key.Up);
        me.WaitForFocus("ScrollUpButton");
        me.Press(Key.Enter);
        me.WaitFor(() => scroll.VerticalNormalizedPosition > 0.99f, "the text back at its top");
        Leave(me);

        // Ranking: the second tab, into its rows and back up to the tabs.
        OpenFromMenu(me, "Ranking", LobbyScenes.Ranking);
        me.WaitForFocus("Tab0");
        me.WaitForText("누적 획득 칩 순위");
        me.Press(Key.Right);
        me.WaitForFocus("Tab1");
        me.Press(Key.Enter);
        me.WaitForText("최고 획득 칩 순위");
        me.Press(Key.Down);
        me.WaitForFocus("RankRow");
        var rows = me.Host.Invoke(() => me.Host.Scenes.FindFirst<Tovik.GamePlay.Scene.Ranking.RankList>()!.Shown.Select(r => r.GameObject).ToArray());
        Assert.Same(rows[0], me.Focused);
        me.Press(Key.Down, 2);
        me.PressUntilFocused(Key.Up, "Tab1", 4);
        Leave(me);

        // Statistics: read, then left.
        OpenFromMenu(me, "Statistics", LobbyScenes.Statistics);
        me.WaitForFocus("BackButton");
        me.WaitForText("전체 기록");
        Leave(me);
    }

    private static void WaitForLobby(Player me)
    {
        me.WaitForScene(LobbyScenes.Lobby);
        me.WaitFor(() => !LoadingCanvas.IsOverlayUp && me.Focused is not null, "the lobby at rest");
        me.CheckFocus("back in the lobby");
    }

    /// <summary>From anywhere in the lobby: up to the menu control, OK, down to the entry, OK; waits for the screen loaded.</summary>
    private static void OpenFromMenu(Player me, string entry, string scene)
    {
        me.PressUntilFocused(Key.Up, "Menu", 4);
        me.Press(Key.Enter);
        me.PressUntilFocused(Key.Down, entry, 8);
        me.Press(Key.Enter);
        me.WaitForScene(scene);
        me.WaitFor(() => !LoadingCanvas.IsOverlayUp, "the screen loaded");
        me.CheckFocus($"on the {entry} screen");
    }

    /// <summary>A board screen: the loaded list focuses its first post; OK on it, a scroll step, the back key to the list.</summary>
    private static void ReadFirstPost(Player me)
    {
        me.WaitForFocus("BoardRow");
        var title = me.Host.Invoke(() => me.Focused!.Find("Title")!.GetComponent<Label>()!.Text);
        me.Press(Key.Enter);
        me.WaitFor(() => me.Host.Invoke(() => me.Host.Scenes.FindFirst<Tovik.GamePlay.Scene.Notice.BoardController>()!.noticeContentFrame!.ActiveInHierarchy),
            "the post open");
        me.WaitForText(title);
        me.Press(Key.Down);
        me.WaitForFocus("ScrollButton");
        me.Press(Key.Enter);
        // The back key closes the post; the list is there again, one key from its first post.
        me.Press(Key.Escape);
        Assert.False(me.Host.Invoke(() => me.Host.Scenes.FindFirst<Tovik.GamePlay.Scene.Notice.BoardController>()!.noticeContentFrame!.ActiveInHierarchy));
        me.WaitForText(title);
        me.PressUntilFocused(Key.Down, "BoardRow", 1);
    }

    /// <summary>The back key leaves the screen for the lobby.</summary>
    private static void Leave(Player me)
    {
        me.Press(Key.Escape);
        WaitForLobby(me);
    }
}
