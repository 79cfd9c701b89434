/*
 * Exercises the notice and FAQ boards: loading the list, showing rows, opening a post, and leaving
 * through the back control. Most tests script the web reply with Post and Board and open the scene
 * through OpenBoard, which waits until the board has its back action; the last one uses the local
 * servers. The back control is the part with most state, since it closes an open post first and
 * leaves the scene only from the list. Focus, navigation targets and listener counts are checked
 * together because they change with each switch between list and post.
 */
using Hwatu.Engine.InputSystem;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay.Scene;
using Tovik.GamePlay.Scene.Notice;
using Tovik.Localization;

namespace Tovik.Client.Tests.Scenes.Side;

[Collection(ConsoleCollection.Name)]
public sealed class BoardTests
{
    /// <summary>
    /// Builds one post as JSON. The values are inserted without escaping, so a quote or backslash
    /// in an argument would have to be escaped by the caller.
    /// </summary>
    private static string Post(string bracket, string subject, string updated, string content) =>
        $"{{\"wr_bracket\":\"{bracket}\",\"wr_subject\":\"{subject}\",\"updated_at\":\"{updated}\",\"wr_content\":\"{content}\"}}";

    /// <summary>
    /// Wraps a JSON array in the nesting the boards read, with the posts under Result and List.
    /// </summary>
    private static string Board(string list) => WebApiHost.Envelope("{\"Result\":{\"List\":" + list + "}}");

    /// <summary>
    /// Waits for a back action and not for rows, because an empty or failed board has no rows but
    /// still gets its way out.
    /// </summary>
    private static T OpenBoard<T>(SideStage stage, string scene) where T : BoardController
    {
        stage.Open(scene, () => stage.Find<T>() is { } c && c.BackActions.Count > 0);
        return stage.Find<T>()!;
    }

    private static string[] RowTitles(BoardController board) => board.Rows.Select(r => r.titleText!.Text).ToArray();

    /// <summary>
    /// The stamp is cut to ten characters: "2024-01-31 12:34:56" gives "2024-01-31", and the FAQ
    /// board turns that into "2024/01/31". Shorter stamps such as "2024-1" stay whole, and an empty
    /// one must not fail on the cut.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31 12:34:56", "2024-01-31", "2024/01/31")]
    [InlineData("2024-1", "2024-1", "2024/1")]
    [InlineData("", "", "")]
    [InlineData("2024-01-31", "2024-01-31", "2024/01/31")]
    public async Task Dates_show_their_first_ten_characters_and_the_faq_board_uses_slashes(string stamp, string notice, string faq)
    {
        await using var stage = await SideStage.Scripted();
        var reply = Board("[" + Post("[공지]", "제목", stamp, "본문") + "]");
        stage.Web.On("GET /api/board/notice", 200, reply);
        stage.Web.On("GET /api/board/faq", 200, reply);

        var noticeBoard = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        Assert.Equal(notice, noticeBoard.Rows.Single().dateText!.Text);
        var faqBoard = OpenBoard<FAQController>(stage, NoticeScenes.FAQScene);
        Assert.Equal(faq, faqBoard.Rows.Single().dateText!.Text);
        // An opened post shows the date in the same form as its row.
        stage.Host.Invoke(() => faqBoard.Rows[0].noticeButton!.Press());
        Assert.Equal(faq, faqBoard.contentDateText!.Text);
    }

    /// <summary>The press flash of the shared button look runs on every click of the back control too.</summary>
    private const int PressFlashListeners = 1;

    [Fact]
    public async Task A_post_opens_with_enter_and_the_back_control_closes_it_then_leaves_with_one_action_each_time()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On("GET /api/board/notice", 200, Board("[" + Post("[공지]", "첫 글", "2026-12-20 10:00:00", "첫 본문") + "," + Post("[안내]", "둘째 글", "2026-12-19", "둘째 본문") + "]"));
        var board = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        var back = board.backButton!;
        Assert.Equal(["첫 글", "둘째 글"], RowTitles(board));
        Assert.Same(board.Rows[0].GameObject, stage.Selected);
        // In the list, down from the back control leads to the first row; while a post is open it
        // leads to the scrollbar's up button.
        Assert.Same(board.Rows[0].noticeButton, back.Navigation.Down);
        Assert.Equal("Bearer member-token", stage.Web.Requests.Single(r => r.PathAndQuery == "/api/board/notice").Header("Authorization"));

        // Opens and closes the same post twice. Handlers that were added on each opening and never
        // removed would show as a higher count in the second round.
        for (var round = 0; round < 2; round++)
        {
            // The first row has the focus at the start of both rounds, so one step reaches the
            // second post.
            stage.Press(Key.Down);
            Assert.Same(board.Rows[1].GameObject, stage.Selected);
            stage.Press(Key.Enter);
            Assert.True(board.IsContentOpen);
            Assert.False(board.noticeMainFrame!.ActiveSelf);
            Assert.Equal("둘째 본문", board.contentText!.Text);
            Assert.Equal("[안내]", board.contentHeaderText!.Text);
            Assert.Same(back.GameObject, stage.Selected);
            Assert.Same(board.scrollbarUpBtn, back.Navigation.Down);
            Assert.Same(board.scrollbarUpBtn, back.Navigation.Right);
            // While a post is open the back control closes it and plays the sound. The leave
            // action is not in the list, otherwise one press would close the post and leave the
            // scene.
            Assert.Equal([board.DisableContentFrame, board.sound!.SfxPlayButton], board.BackActions);
            // Two back actions and one press flash make three listeners.
            Assert.Equal(2 + PressFlashListeners, back.OnClick.RuntimeListenerCount);

            // Escape works through the back control: with a post open it only returns to the list,
            // and the scene stays the same.
            stage.Press(Key.Escape);
            Assert.False(board.IsContentOpen);
            Assert.True(board.noticeMainFrame.ActiveSelf);
            Assert.Same(board.Rows[0].noticeButton, back.Navigation.Down);
            // Again two actions, now the leave action followed by the sound, so closing swapped
            // the first entry and did not add one.
            Assert.Equal(2, board.BackActions.Count);
            Assert.Equal(board.sound.SfxPlayButton, board.BackActions[1]);
            Assert.Equal(2 + PressFlashListeners, back.OnClick.RuntimeListenerCount);
            Assert.Equal(NoticeScenes.NoticeScene, stage.CurrentScene);
            // The focus stays on the back control; down leads to the first row again.
            Assert.Same(back.GameObject, stage.Selected);
            stage.Press(Key.Down);
            Assert.Same(board.Rows[0].GameObject, stage.Selected);
        }

        // With no post open, the same key now leaves for the lobby.
        stage.Host.Invoke(() => back.Select());
        stage.Press(Key.Escape);
        stage.Until(() => stage.CurrentScene == SideScenes.Lobby);
    }

    [Fact]
    public async Task An_empty_board_shows_no_rows_says_so_and_the_back_control_leaves_at_once()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On("GET /api/board/notice", 200, Board("[]"));
        var board = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        Assert.Empty(board.Rows);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(BoardController.EmptyPhraseKey), board.messageText!.Text);
        // Without rows the focus falls on the back control, so the Enter below leaves directly.
        Assert.Same(board.backButton!.GameObject, stage.Selected);
        Assert.Empty(stage.ErrorLines);

        stage.Press(Key.Enter);
        stage.Until(() => stage.CurrentScene == SideScenes.Lobby);
    }

    /// <summary>
    /// An error status and unreadable JSON count as failures, with the failure phrase and an error
    /// line. Valid JSON without a list counts as an empty board and is not logged as an error. In
    /// all four cases the back control still leads out.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", true)]
    [InlineData(200, "{not json", true)]
    [InlineData(200, "{\"Data\":{\"Result\":{}}}", false)]
    [InlineData(200, "{\"Data\":\"text\"}", false)]
    public async Task A_failed_or_listless_board_continues_as_an_empty_one_with_the_leave_action(int status, string body, bool failed)
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On("GET /api/board/faq", status, body);
        var board = OpenBoard<FAQController>(stage, NoticeScenes.FAQScene);
        Assert.Empty(board.Rows);
        var key = failed ? BoardController.LoadFailedPhraseKey : BoardController.EmptyPhraseKey;
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(key), board.messageText!.Text);
        Assert.Equal(failed, stage.ErrorLines.Any(l => l.StartsWith("[ERROR] Board 'faq' could not be read")));

        stage.Host.Invoke(() => board.backButton!.Press());
        stage.Until(() => stage.CurrentScene == SideScenes.Lobby);
    }

    [Fact]
    public async Task Posts_with_missing_members_show_empty_texts_and_posts_of_the_wrong_kind_are_skipped_with_a_warning()
    {
        await using var stage = await SideStage.Scripted();
        // Four entries of different kinds: two objects, a number and a string. The objects become
        // rows, with missing members shown as empty text and the numeric bracket 5 shown as "5".
        // The other two are skipped, which gives the two warnings counted at the end.
        stage.Web.On("GET /api/board/notice", 200, Board("[{\"wr_subject\":\"제목만\"}, 7, \"text\", {\"wr_bracket\":5,\"wr_subject\":\"<color=#000000>숨김</color>\"}]"));
        var board = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        Assert.Equal(["제목만", "<color=#000000>숨김</color>"], RowTitles(board));
        Assert.Equal("", board.Rows[0].headerText!.Text);
        Assert.Equal("", board.Rows[0].dateText!.Text);
        Assert.Equal("5", board.Rows[1].headerText!.Text);
        // The title is shown with its colour tag as plain characters, so a post cannot hide its
        // own text by markup.
        Assert.False(board.Rows[1].titleText!.RichText);
        Assert.Equal(2, stage.ConsoleTexts.Count(l => l.StartsWith("[WARNING] Board 'notice': a post that is")));
    }

    [Fact]
    public async Task Moving_the_focus_between_rows_turns_the_old_row_normal_and_the_new_one_bold_after_a_tenth_of_a_second()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On("GET /api/board/notice", 200, Board("[" + Post("[a]", "하나", "2026", "1") + "," + Post("[b]", "둘", "2026", "2") + "]"));
        var board = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        // Lets the delayed highlight of the first row take effect before the focus moves on.
        stage.Host.Advance(200);
        var (first, second) = (board.Rows[0], board.Rows[1]);
        Assert.True(first.titleText!.Bold);

        stage.Host.Press(Key.Down);
        // At 50 ms neither row has changed yet; the next 100 ms bring the total to 150, past the
        // delay of a tenth of a second.
        stage.Host.Advance(50);
        Assert.True(first.titleText.Bold);
        Assert.False(second.titleText!.Bold);

        stage.Host.Advance(100);
        Assert.False(first.titleText.Bold);
        Assert.False(first.headerText!.Bold);
        Assert.Equal(first.TitleIdleColor, first.titleText.Color);
        Assert.True(second.titleText.Bold);
        Assert.True(second.headerText!.Bold);
        Assert.Equal(second.TitleHighlightColor, second.titleText.Color);
        Assert.Equal(second.DateHighlightColor, second.dateText!.Color);
        // The date takes the highlight colour but keeps its normal weight.
        Assert.False(second.dateText.Bold);
        // The columns are placed from the measured text widths, which change when the text turns
        // bold. With a header 40 wide and a title 200 wide, the title starts at 40 + 100 = 140 and
        // the date at 40 + 200 + 170 = 410.
        Assert.Equal(second.headerText.PreferredWidth + 100f, second.titleText.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(second.headerText.PreferredWidth + second.titleText.PreferredWidth + 170f, second.dateText.RectTransform.AnchoredPosition.X, 2);
    }

    /// <summary>
    /// Two posts fit without scrolling, so the content must not move. Twenty do not fit, and the
    /// list has to follow the focus to its end.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(20, true)]
    public async Task The_list_starts_at_its_top_and_follows_the_focus_down_a_long_board(int posts, bool scrolls)
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On("GET /api/board/notice", 200, Board("[" + string.Join(",", Enumerable.Range(1, posts).Select(i => Post("[a]", "글 " + i, "2026-12-01", "본문"))) + "]"));
        var board = OpenBoard<NoticeController>(stage, NoticeScenes.NoticeScene);
        var content = board.scrollViewContent!.GetComponent<Hwatu.Engine.UI.RectTransform>()!;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // The first row already has the focus, so a board of 20 posts needs 19 steps to reach the
        // last one.
        for (var i = 1; i < posts; i++) stage.Press(Key.Down);
        Assert.Same(board.Rows[^1].GameObject, stage.Selected);
        var scroll = board.scrollViewContent.GetComponentInParent<Hwatu.Engine.UI.ScrollRect>()!;
        // A normalized position of 0 is the bottom of the list.
        if (scrolls) Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        else Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(NoticeScenes.NoticeScene, "notice")]
    [InlineData(NoticeScenes.FAQScene, "faq")]
    public async Task Against_the_local_servers_the_board_lists_the_seeded_posts_and_opens_one(string scene, string boardType)
    {
        // Uses the local servers in place of scripted replies, so the checks hold to what any
        // seeded board must satisfy and not to exact texts.
        await using var stage = await SideStage.Real();
        stage.Open(scene, () => stage.Find<BoardController>() is { } c && c.BackActions.Count > 0);
        var board = stage.Find<BoardController>()!;

        Assert.True(board.Rows.Count >= 3, $"{boardType} lists {board.Rows.Count} posts");
        Assert.All(board.Rows, r => Assert.False(string.IsNullOrEmpty(r.titleText!.Text)));
        // Every seeded post has a full date, which is ten characters with dashes or with slashes.
        Assert.All(board.Rows, r => Assert.Equal(10, r.dateText!.Text.Length));
        Assert.Equal(boardType == "faq", board.Rows[0].dateText!.Text.Contains('/'));
        Assert.Empty(stage.ErrorLines);

        stage.Press(Key.Enter);
        Assert.True(board.IsContentOpen);
        // Compares with the loaded item, because the seeded text itself is not known to the test;
        // the next check makes sure the two are not merely both empty.
        Assert.Equal(board.boardItems[0].Content, board.contentText!.Text);
        Assert.False(string.IsNullOrEmpty(board.contentText.Text));
        // The first Escape closes the post and the second leaves the board.
        stage.Press(Key.Escape);
        Assert.False(board.IsContentOpen);
        stage.Press(Key.Escape);
        stage.Until(() => stage.CurrentScene == SideScenes.Lobby);
    }
}
