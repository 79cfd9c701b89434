/*
 * Drives the ranking screen through a headless client and checks its rows, own panel, tabs,
 * messages and key navigation. Most tests script a reply for one leaderboard route on SideStage,
 * open the scene, press a tab or call a Show method inside Host.Invoke, and wait with Until before
 * reading the manager. The reply has to be scripted before the scene opens, because opening it
 * already sends a request. One test calls UpdateRank on a hand-built row without a stage, and the
 * last one runs against the local servers.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay.Scene.Ranking;
using Tovik.Localization;
using Tovik.Network;
using Hwatu.Testing;

namespace Tovik.Client.Tests.Scenes.Side;

/// <summary>
/// xUnit runs classes of one collection one after another. StatisticsTests is in the same
/// collection, and both use the static LocalizationStorage.Instance, which that class also writes
/// to.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class RankingTests
{
    private const string Route = "GET /api/v1/leaderboard";

    /// <summary>
    /// Builds one entry as raw JSON. The name goes in unescaped, so it must hold no quotes or
    /// backslashes, and the statistics are fixed because these tests only look at the four figures.
    /// </summary>
    private static string Row(string name, long sum, long best, long chips, int score) =>
        $"{{\"id\":\"id-{name}\",\"displayName\":\"{name}\",\"highestSumOfReward\":{sum},\"highestReward\":{best},\"chips\":{chips},\"score\":{score},\"statistics\":{{\"win\":1,\"lose\":2,\"draw\":0}}}}";

    /// <summary>
    /// Leaves the user property out altogether when no own entry is given, instead of sending a
    /// null; the test of the panel without an own entry depends on that.
    /// </summary>
    private static string Reply(string rows, string? user = null) =>
        "{\"leaderboard\":[" + rows + "]" + (user is null ? "" : ",\"user\":" + user) + "}";

    /// <summary>
    /// Returns once loading has ended and either a type is on show or the message is visible. The
    /// second case lets it return for a reply without rows too. The manager is looked up anew on
    /// each check, since it may not exist in the first frames.
    /// </summary>
    private static RankingManager OpenRanking(SideStage stage)
    {
        stage.Open(RankingScenes.SceneName, () => stage.Find<RankingManager>() is { isLoading: false } m && (m.ShownType is not null || m.messageText!.GameObject.ActiveSelf));
        return stage.Find<RankingManager>()!;
    }

    private static string[] Names(RankingManager manager) => manager.rankList!.Shown.Select(r => r.nameText!.Text).ToArray();

    // The medal's size tells the drawn picture (72 × 72) from the plain square it falls back to.
    private static string RankOf(RankListElement row) => row.rankText!.Enabled ? row.rankText.Text
        : row.rankImage!.Enabled ? $"medal:{row.rankImage.Sprite!.Texture.Name}@{row.rankImage.Sprite.Texture.Width}x{row.rankImage.Sprite.Texture.Height}" : "none";

    /// <summary>
    /// The signed-in name on a scripted stage is 나, and the reply uses that name at positions 2 and
    /// 4 with different figures. This shows that ranks come from the position in the reply and that
    /// duplicate names are neither merged nor dropped.
    /// </summary>
    [Fact]
    public async Task Rows_follow_the_reply_order_with_one_based_ranks_the_own_row_and_the_own_panel()
    {
        await using var stage = await SideStage.Scripted();
        var rows = string.Join(",", Row("가", 900, 90, 9, 30), Row("나", 800, 80, 8, 20), Row("다", 700, 70, 7, 10), Row("나", 600, 60, 6, 5), Row("마", 500, 50, 5, 1));
        stage.Web.On(Route, 200, Reply(rows, "{\"rank\":2,\"value\":" + Row("나", 800, 80, 8, 20) + "}"));

        var manager = OpenRanking(stage);

        Assert.Equal(["가", "나", "다", "나", "마"], Names(manager));
        var shown = manager.rankList!.Shown.ToArray();
        var postfix = LocalizationStorage.Instance.GetPhrase("rank_postfix");
        // The first three places show a medal and no text; from the fourth on the rank is its
        // number followed by the localized postfix. A size of 72x72 proves that the packaged
        // picture was loaded.
        Assert.Equal(["medal:rank-medal-1@72x72", "medal:rank-medal-2@72x72", "medal:rank-medal-3@72x72", "4" + postfix, "5" + postfix], shown.Select(RankOf));
        // Both rows named like the own entry are drawn as the own row.
        Assert.Equal(["rank-frame-1", "rank-frame-mine-top", "rank-frame-3", "rank-frame-mine", "rank-frame"], shown.Select(r => r.frameImage!.Sprite!.Texture.Name));
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(900, "chip"), shown[0].scoreText!.Text);
        Assert.Equal("나", manager.myRankPanel!.nameText!.Text);
        Assert.Equal("medal:rank-medal-2@72x72", RankOf(manager.myRankPanel));
        Assert.Equal(LocalizationStorage.Instance.GetPhrase("rank_sum_of_rewards"), manager.filterText!.Text);
        Assert.Contains("1Rank Sprite Update", stage.ConsoleTexts);

        // Single also proves that opening the screen sends exactly one leaderboard request, for
        // type 0, carrying the session that SideStage.Scripted set and not the member token.
        var request = stage.Web.Requests.Single(r => r.PathAndQuery.StartsWith("/api/v1/leaderboard"));
        Assert.Equal("/api/v1/leaderboard?type=0", request.PathAndQuery);
        Assert.Equal("Bearer game-session", request.Header("Authorization"));
    }

    /// <summary>
    /// The row's figures are 900, 80, 8 and 20, all different, so the number shown tells which
    /// field the tab read: tab 1 must show 80, tab 2 shows 8 and tab 3 shows 20. Only the score tab
    /// uses another unit.
    /// </summary>
    [Theory]
    [InlineData(1, "rank_highest_reward", 80L, "chip")]
    [InlineData(2, "rank_highest_chips", 8L, "chip")]
    [InlineData(3, "rank_highest_score", 20L, "score_postfix")]
    public async Task Each_tab_asks_for_its_type_and_shows_its_figure_with_its_unit(int tab, string heading, long value, string unitKey)
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Reply(Row("가", 900, 80, 8, 20)));
        var manager = OpenRanking(stage);

        var tabs = manager.currentButtonSelector!.Buttons;
        stage.Host.Invoke(() => tabs[tab]!.Press());
        // Loading was already over before the press, so isLoading alone could satisfy the wait at
        // once; the shown type must match as well.
        stage.Until(() => !manager.isLoading && manager.ShownType == (LeaderboardAPI.ELeaderboardType)tab);

        Assert.Contains(stage.Web.Requests, r => r.PathAndQuery == "/api/v1/leaderboard?type=" + tab);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(heading), manager.filterText!.Text);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(value, unitKey), manager.rankList!.Shown.Single().scoreText!.Text);
        // Compares sprite instances, not names: the pressed tab has to carry the selector's own
        // selected sprite and the first tab must have gone back to the unselected one.
        Assert.Same(manager.currentButtonSelector.SelectedSprite, tabs[tab]!.Image!.Sprite);
        Assert.Same(manager.currentButtonSelector.UnselectedSprite, tabs[0]!.Image!.Sprite);
    }

    /// <summary>
    /// The reply has no user part, so the panel's name can only come from the user service, where
    /// the stage set 나. The rank is empty and the frame is the default one.
    /// </summary>
    [Fact]
    public async Task Without_an_own_entry_the_panel_shows_no_rank_the_service_name_and_zero_chips()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Reply(Row("가", 5, 5, 5, 5)));
        var manager = OpenRanking(stage);

        stage.Host.Invoke(() => manager.currentButtonSelector!.Buttons[3]!.Press());
        stage.Until(() => !manager.isLoading && manager.ShownType == LeaderboardAPI.ELeaderboardType.Score);

        var panel = manager.myRankPanel!;
        Assert.Equal("none", RankOf(panel));
        Assert.Equal("rank-frame", panel.frameImage!.Sprite!.Texture.Name);
        Assert.Equal("나", panel.nameText!.Text);
        // The score tab is open here, yet the expected fallback is zero with the chip unit, not
        // the score unit.
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(0, "chip"), panel.scoreText!.Text);
        Assert.DoesNotContain("mine", manager.rankList!.Shown.Single().frameImage!.Sprite!.Texture.Name!);
    }

    /// <summary>
    /// The first request is held open on a TaskCompletionSource while two other tabs are chosen.
    /// Only the last choice may be fetched afterwards, so type 1 must never reach the server.
    /// </summary>
    [Fact]
    public async Task A_tab_chosen_while_a_request_runs_is_fetched_after_it_so_the_rows_match_the_heading()
    {
        await using var stage = await SideStage.Scripted();
        var release = new TaskCompletionSource();
        stage.Web.On(Route, async context =>
        {
            // Names the row after the requested type, which lets the final check tell whose reply
            // filled the list.
            var type = context.Request.Query["type"].ToString();
            if (type == "0") await release.Task;
            await LoopbackHttpServer.Json(context, 200, Reply(Row("type" + type, 1, 2, 3, 4)));
        });
        // OpenRanking can't be used here: it waits for loading to end, and the first reply stays
        // blocked until release is set. Waiting for the first request ensures that the tab changes
        // really happen during it.
        stage.Host.LoadScene(RankingScenes.SceneName);
        stage.Until(() => stage.Web.Requests.Count(r => r.PathAndQuery.StartsWith("/api/v1/leaderboard")) == 1);
        var manager = stage.Find<RankingManager>()!;

        stage.Host.Invoke(() => manager.ShowHighestRewaredRank());
        stage.Host.Invoke(() => manager.ShowChipsRank());
        // Gives a wrongly overlapping request five frames to show up before the count is checked.
        // The heading, in contrast, must already follow the latest choice while the old request is
        // still running.
        stage.Host.Step(5);
        Assert.Single(stage.Web.Requests, r => r.PathAndQuery.StartsWith("/api/v1/leaderboard"));
        Assert.Equal(LocalizationStorage.Instance.GetPhrase("rank_highest_chips"), manager.filterText!.Text);

        release.SetResult();
        stage.Until(() => !manager.isLoading && manager.ShownType == LeaderboardAPI.ELeaderboardType.Chips);
        Assert.Equal(["/api/v1/leaderboard?type=0", "/api/v1/leaderboard?type=2"],
            stage.Web.Requests.Where(r => r.PathAndQuery.StartsWith("/api/v1/leaderboard")).Select(r => r.PathAndQuery));
        Assert.Equal(["type2"], Names(manager));
    }

    /// <summary>
    /// Covers a server error, a list of the wrong JSON kind, entries with fields of the wrong kind,
    /// and a body that isn't JSON. The last three arrive with status 200, so the status alone can't
    /// reveal them.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":\"boom\"}")]
    [InlineData(200, "{\"leaderboard\":\"not a list\"}")]
    [InlineData(200, "{\"leaderboard\":[{\"displayName\":12,\"chips\":\"many\"}]}")]
    [InlineData(200, "not json at all")]
    public async Task A_failed_or_unreadable_reply_logs_an_error_and_tells_the_user(int status, string body)
    {
        await using var stage = await SideStage.Scripted();
        // A good reply comes first so that there are rows to clear and an own panel to keep. Its
        // own entry is 가, unlike the user service's 나, so the last assertion can tell a kept panel
        // from one reset to the service name.
        stage.Web.On(Route, 200, Reply(Row("가", 1, 1, 1, 1), "{\"rank\":1,\"value\":" + Row("가", 1, 1, 1, 1) + "}"));
        var manager = OpenRanking(stage);
        Assert.Single(Names(manager));

        // Scripting the same route again makes later requests get the new reply.
        stage.Web.On(Route, status, body);
        stage.Host.Invoke(() => manager.ShowChipsRank());
        stage.Until(() => !manager.isLoading && manager.messageText!.GameObject.ActiveSelf);

        Assert.Empty(manager.rankList!.Shown);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(RankingManager.LoadFailedPhraseKey), manager.messageText!.Text);
        Assert.Contains(stage.ErrorLines, line => line.StartsWith("[ERROR] Leaderboard request failed"));
        Assert.Equal("가", manager.myRankPanel!.nameText!.Text);
    }

    /// <summary>
    /// An object without a leaderboard property counts as an empty list, not as a failure: the
    /// empty phrase appears and nothing is logged as an error.
    /// </summary>
    [Fact]
    public async Task An_empty_leaderboard_says_so_and_the_reply_without_a_list_shows_no_rows()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, "{}");
        var manager = OpenRanking(stage);
        Assert.Empty(manager.rankList!.Shown);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(RankingManager.EmptyPhraseKey), manager.messageText!.Text);
        Assert.Empty(stage.ErrorLines);
    }

    /// <summary>
    /// Six rows are followed by two. The list must keep its six elements in the same order, refill
    /// the first two and deactivate the other four; the template itself stays inactive.
    /// </summary>
    [Fact]
    public async Task Rows_are_reused_when_a_shorter_list_follows_a_longer_one()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Reply(string.Join(",", Enumerable.Range(1, 6).Select(i => Row("p" + i, i, i, i, i)))));
        var manager = OpenRanking(stage);
        var made = manager.rankList!.elements.ToArray();
        Assert.Equal(6, made.Length);

        stage.Web.On(Route, 200, Reply(Row("q1", 1, 1, 1, 1) + "," + Row("q2", 2, 2, 2, 2)));
        stage.Host.Invoke(() => manager.ShowScoreRank());
        stage.Until(() => !manager.isLoading && manager.ShownType == LeaderboardAPI.ELeaderboardType.Score);

        Assert.Equal(made, manager.rankList.elements);
        Assert.Equal(["q1", "q2"], Names(manager));
        Assert.Equal(2, made.Count(r => r.GameObject.ActiveSelf));
        Assert.False(manager.rankList.template!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Starts from the first and the last tab, reached with zero or three presses of Right. The
    /// first Up leaves the rows for the tabs, and the second goes on to the back control.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task Down_from_any_tab_goes_to_the_first_row_and_up_from_a_tab_to_the_back_control(int tab)
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Reply(string.Join(",", Enumerable.Range(1, 9).Select(i => Row("p" + i, i, i, i, i)))));
        var manager = OpenRanking(stage);
        var tabs = manager.currentButtonSelector!.Buttons;
        for (var i = 0; i < tab; i++) stage.Press(Hwatu.Engine.InputSystem.Key.Right);
        Assert.Same(tabs[tab]!.GameObject, stage.Selected);
        stage.Press(Hwatu.Engine.InputSystem.Key.Down);
        Assert.Same(manager.rankList!.Shown.First().GameObject, stage.Selected);
        stage.Press(Hwatu.Engine.InputSystem.Key.Up);
        stage.Press(Hwatu.Engine.InputSystem.Key.Up);
        Assert.Equal("BackButton", stage.Selected?.Name);
    }

    [Fact]
    public async Task The_remote_moves_from_the_tabs_into_the_rows_and_the_focused_row_is_highlighted()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Reply(string.Join(",", Enumerable.Range(1, 12).Select(i => Row("p" + i, i, i, i, i)))));
        var manager = OpenRanking(stage);
        var tabs = manager.currentButtonSelector!.Buttons;
        Assert.Same(tabs[0]!.GameObject, stage.Selected);

        stage.Press(Hwatu.Engine.InputSystem.Key.Right);
        Assert.Same(tabs[1]!.GameObject, stage.Selected);
        stage.Press(Hwatu.Engine.InputSystem.Key.Down);
        var rows = manager.rankList!.Shown.ToArray();
        Assert.Same(rows[0].GameObject, stage.Selected);
        Assert.True(rows[0].GameObject.Find("Focus")!.GetComponent<Image>()!.Enabled);

        // Row 0 already has the focus, so eleven presses reach the last of the twelve rows.
        for (var i = 1; i < rows.Length; i++) stage.Press(Hwatu.Engine.InputSystem.Key.Down);
        Assert.Same(rows[^1].GameObject, stage.Selected);
        Assert.False(rows[0].GameObject.Find("Focus")!.GetComponent<Image>()!.Enabled);
        // With the last row focused the scroll view must have followed to position 0, compared to
        // two decimals.
        Assert.Equal(0f, rows[0].GameObject.GetComponentInParent<ScrollRect>()!.VerticalNormalizedPosition, 2);
    }

    /// <summary>
    /// Ranks 1 to 3 index the frame and medal arrays from zero, so rank 2 takes the second entry.
    /// Ownership replaces the frame: the top variant for rank 2, the plain one for rank 5. Ranks of
    /// 0 or below show neither medal nor text and keep the default frame, even on an own row.
    /// </summary>
    [Theory]
    [InlineData(2, true, "mine-top", "medal")]
    [InlineData(5, true, "mine", "text")]
    [InlineData(2, false, "frame-2", "medal")]
    [InlineData(5, false, "default", "text")]
    [InlineData(-1, false, "default", "none")]
    [InlineData(0, true, "default", "none")]
    public void Rank_frames_and_pictures_by_rank_and_ownership(int rank, bool mine, string frame, string rankKind)
    {
        using var client = new ClientHost();
        var element = client.Host.Invoke(() =>
        {
            var go = new GameObject("row");
            var e = go.AddComponent<RankListElement>();
            e.frameImage = Ui.Image(go, "f", Hwatu.Engine.Color.White);
            e.rankImage = Ui.Image(go, "r", Hwatu.Engine.Color.White);
            e.rankText = Ui.Label(go, "t", "");
            // Each sprite gets a tiny texture whose name is its identity, which the assertions
            // read back.
            Sprite S(string name) => new(Texture.Create(1, 1, name));
            e.defaultFrame = S("default");
            e.myHighlightFrame = S("mine");
            e.myFirstHighlightFrame = S("mine-top");
            e.frames = [S("frame-1"), S("frame-2"), S("frame-3")];
            e.rankSprites = [S("medal-1"), S("medal-2"), S("medal-3")];
            e.rankPostfixPhrase = new LocalizedString("rank_postfix");
            e.UpdateRank(rank, mine);
            return e;
        });
        Assert.Equal(frame, element.frameImage!.Sprite!.Texture.Name);
        var kind = element.rankImage!.Enabled ? "medal" : element.rankText!.Enabled ? "text" : "none";
        Assert.Equal(rankKind, kind);
        if (kind == "text") Assert.Equal(rank + LocalizationStorage.Instance.GetPhrase("rank_postfix"), element.rankText!.Text);
        if (kind == "medal") Assert.Equal("medal-" + rank, element.rankImage.Sprite!.Texture.Name);
    }

    /// <summary>
    /// Walks through the four tabs on the real servers. Type 0 is already on show after opening, so
    /// the first wait may end at once. The figures depend on the store, so only a minimum of three
    /// rows, non-empty names, the first medal and a clean error log are checked per tab.
    /// </summary>
    [Fact]
    public async Task Against_the_local_servers_the_four_leaderboards_list_ranked_players_and_the_demo_member()
    {
        await using var stage = await SideStage.Real();
        var manager = OpenRanking(stage);
        for (var tab = 0; tab < 4; tab++)
        {
            var type = (LeaderboardAPI.ELeaderboardType)tab;
            stage.Host.Invoke(() => manager.currentButtonSelector!.Buttons[(int)type]!.Press());
            stage.Until(() => !manager.isLoading && manager.ShownType == type);

            var rows = manager.rankList!.Shown.ToArray();
            Assert.True(rows.Length >= 3, $"tab {tab} shows {rows.Length} rows");
            Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.nameText!.Text)));
            Assert.Equal("medal:rank-medal-1@72x72", RankOf(rows[0]));
            Assert.Empty(stage.ErrorLines);
        }
        Assert.Equal(SideStage.DemoName, manager.myRankPanel!.nameText!.Text);
    }
}
