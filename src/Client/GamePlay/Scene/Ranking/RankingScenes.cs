/*
 * Builds the ranking scene in code and wires it to RankingManager. Register hands Build to the
 * scene manager; Build creates the back button, tabs, list, message and own-rank panel and stores
 * them in the fields of the manager, the selector and RankingTabNavigation. BuildRow makes both
 * the list's rows and the own-rank panel, which share the sprites of one RowLook. Once the scene
 * runs, RankingTabNavigation renews the tabs' focus links each frame, because the first row
 * changes as lists are cleared and filled.
 */
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Ranking;

/// <summary>The ranking scene: four leaderboard tabs, the rows and the own-rank panel.</summary>
public static class RankingScenes
{
    public const string SceneName = SideScenes.Ranking;
    public const float RowHeight = 64f;

    /// <summary>
    /// The position is the tab index: entry i labels the button that runs actions[i] in Build, and
    /// RankingManager marks the tab by the same number. A new or moved tab means changing all
    /// three, and the array size in Build.
    /// </summary>
    private static readonly string[] TabKeys = ["rank_tab_sum_of_rewards", "rank_tab_highest_reward", "rank_tab_chips", "rank_tab_score"];

    /// <summary>
    /// Only hands Build over as a delegate; nothing is created by this line itself.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var canvas = SideLook.Screen("Canvas", Phrase("ranking_title")).GameObject;
        var back = SideLook.BackButton(canvas, Phrase("side_back"));
        back.OnClick.AddPersistentListener(() => LoadingCanvas.LoadingSceneUI(SideScenes.Lobby, false).Forget());
        canvas.AddComponent<BackKeyButton>().target = back;

        // Created before the tabs, because their actions are bound to this instance.
        var manager = new GameObject("[RankingManager]").AddComponent<RankingManager>();
        // One look for the whole scene, so the medal files are read once and not again for each
        // row.
        var look = new RowLook();

        var selector = canvas.AddComponent<CurrentButtonSelector>();
        selector.SelectedSprite = SideLook.Solid(new Color(0.62f, 0.46f, 0.12f), "tab-selected");
        selector.UnselectedSprite = SideLook.Solid(new Color(0.2f, 0.23f, 0.28f), "tab-idle");
        var tabs = new Button[4];
        Action[] actions = [manager.ShowHighestSumOfRewardRank, manager.ShowHighestRewaredRank, manager.ShowChipsRank, manager.ShowScoreRank];
        for (var i = 0; i < tabs.Length; i++)
        {
            // The focus tint turns the chosen tab's gold bright yellow, where a white label cannot be read.
            tabs[i] = FocusLooks.DarkLabelOnFocus(Ui.Button(canvas, "Tab" + i, Phrase(TabKeys[i]), actions[i], 24f, selector.UnselectedSprite));
            // Tabs are 244 wide at steps of 252, which leaves gaps of 8: they start at 140, 392,
            // 644 and 896, and the last ends at 1140, level with the list's right edge.
            tabs[i].AtTopLeft(140f + i * 252f, 115f, 244f, 56f);
        }
        // The order matters: SetCurrentButton gets an index that refers to these buttons.
        selector.Buttons = tabs;
        // RankingTabNavigation sets the links of the tabs only, so the way from the back button to
        // the first tab is set here.
        back.Navigation = Navigation.Explicit(down: tabs[0], right: tabs[0]);
        var tabNavigation = canvas.AddComponent<RankingTabNavigation>();
        tabNavigation.tabs = tabs;
        tabNavigation.back = back;

        manager.filterText = Ui.Label(canvas, "FilterText", string.Empty, 26f, SideLook.Gold, TextAlignment.MiddleLeft, richText: false);
        // Starts empty; ShowTab writes the heading of the chosen tab.
        manager.filterText.AtTopLeft(150f, 180f, 700f, 40f);

        var scroll = Ui.ScrollView(canvas, "List", vertical: true, spacing: 6f, scrollbar: true);
        // With rows of 64 and a spacing of 6, five rows take 344 of the 370 height, so a strip of
        // the sixth shows that the list goes on.
        scroll.AtTopLeft(140f, 225f, 1000f, 370f);
        var content = scroll.Content!.GameObject;

        // The lambda keeps the shared look, so a row built later from this source uses the same
        // sprites as the first one.
        var source = new ObjectTemplate("RankRow", row => BuildRow(row, look, selectable: true));
        var template = source.Instantiate<RankListElement>(content);
        var list = canvas.AddComponent<RankList>();
        // The list gets both the finished row and the source that can build more.
        list.template = template;
        list.templateSource = source;
        manager.rankList = list;
        tabNavigation.list = list;

        manager.messageText = Ui.Label(canvas, "Message", string.Empty, 26f, SideLook.Dim, richText: false);
        // Lies across the list's area, which runs from 225 to 595. It is hidden until ShowMessage
        // has a text to show.
        manager.messageText.AtTopLeft(140f, 360f, 1000f, 60f);
        manager.messageText.GameObject.SetActive(false);

        var ownRoot = Ui.Object("MyRank", canvas);
        // Placed under the canvas and not in the scroll content, so the own rank stays in view
        // while the list scrolls.
        ownRoot.Place(new Vector2(0f, 1f), new Vector2(140f, -610f), new Vector2(1000f, 80f), new Vector2(0f, 1f));
        manager.myRankPanel = BuildRow(ownRoot.GameObject, look, selectable: false);

        // These four are the headings above the list; the captions on the tabs come from TabKeys.
        manager.sumOfRewardsPhrase = new LocalizedString("rank_sum_of_rewards");
        manager.highestRewardPhrase = new LocalizedString("rank_highest_reward");
        manager.highestChipsPhrase = new LocalizedString("rank_highest_chips");
        manager.highestScorePhrase = new LocalizedString("rank_highest_score");
        manager.currentButtonSelector = selector;

        // The first focus is on tab 0, the same tab that RankingManager.Start opens.
        Ui.EventSystem(firstSelected: tabs[0].GameObject);
    }

    /// <summary>
    /// A key without a phrase is shown itself, so the control is not left blank.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? key;

    /// <summary>The frames and rank pictures every row shares.</summary>
    private sealed class RowLook
    {
        public readonly Sprite Default = SideLook.Solid(new Color(0.12f, 0.14f, 0.18f, 0.95f), "rank-frame");
        public readonly Sprite Mine = SideLook.Solid(new Color(0.16f, 0.32f, 0.5f, 0.95f), "rank-frame-mine");
        public readonly Sprite MineTop = SideLook.Solid(new Color(0.22f, 0.42f, 0.62f, 0.95f), "rank-frame-mine-top");
        /// <summary>
        /// Runs from rank 1 to rank 3, so index 0 belongs to rank 1, as in Medals.
        /// </summary>
        public readonly List<Sprite?> Frames =
        [
            SideLook.Solid(new Color(0.36f, 0.28f, 0.08f, 0.95f), "rank-frame-1"),
            SideLook.Solid(new Color(0.26f, 0.27f, 0.3f, 0.95f), "rank-frame-2"),
            SideLook.Solid(new Color(0.3f, 0.2f, 0.12f, 0.95f), "rank-frame-3"),
        ];
        public readonly List<Sprite?> Medals =
        [
            Medal(1, new Color(0.98f, 0.8f, 0.25f)),
            Medal(2, new Color(0.8f, 0.82f, 0.86f)),
            Medal(3, new Color(0.8f, 0.5f, 0.25f)),
        ];

        /// <summary>The drawn medal for a top rank; a missing or broken file falls back to a square of its metal's colour.</summary>
        private static Sprite Medal(int rank, Color metal)
        {
            // Serves as file name and as sprite name: rank 1 reads rank-medal-1.png, and the plain
            // square that replaces it is called rank-medal-1 too.
            var name = "rank-medal-" + rank;
            try
            {
                return new Sprite(Texture.FromFile(ClientAssets.PathOf("Side", name + ".png")));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Only read and format errors are handled. Another exception would leave the
                // RowLook constructor and stop Build before the tabs exist.
                EngineConsole.Error($"[ERROR] Ranking medal {name} could not be read: {ex.Message}");
                return SideLook.Solid(metal, name);
            }
        }
    }

    private static RankListElement BuildRow(GameObject row, RowLook look, bool selectable)
    {
        // The own-rank root can bring its own RectTransform, so one is added only where it is
        // missing.
        var rect = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
        // Only the height is replaced; the width already set on the rect stays, such as the
        // own-rank panel's.
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, RowHeight);
        var frame = row.AddComponent<Image>();
        frame.Sprite = look.Default;

        var element = row.AddComponent<RankListElement>();
        element.frameImage = frame;
        element.rankImage = Ui.Image(row, "RankImage", Color.White);
        element.rankImage.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(36f, 36f));
        // Has the same anchor and position as the rank image, so the two would overlap if both
        // were showing.
        element.rankText = Ui.Label(row, "RankText", string.Empty, 26f, SideLook.Text, richText: false);
        element.rankText.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 50f));
        element.nameText = Ui.Label(row, "NameText", string.Empty, 26f, SideLook.Text, TextAlignment.MiddleLeft, richText: false);
        // The columns follow on without gaps: name from 110 to 570, statistics to 580, score to
        // 970. Widening one means moving the next.
        element.nameText.AtTopLeft(110f, 7f, 460f, 50f);
        element.statisticsText = Ui.Label(row, "StatisticsText", string.Empty, 20f, SideLook.Dim, TextAlignment.MiddleLeft, richText: false);
        element.statisticsText.AtTopLeft(570f, 7f, 10f, 50f);
        // Switched off here, so it draws nothing unless other code enables it.
        element.statisticsText.Enabled = false;
        element.scoreText = Ui.Label(row, "ScoreText", string.Empty, 26f, SideLook.Gold, TextAlignment.MiddleRight, richText: false);
        element.scoreText.AtTopLeft(580f, 7f, 390f, 50f);
        element.defaultFrame = look.Default;
        element.myHighlightFrame = look.Mine;
        element.myFirstHighlightFrame = look.MineTop;
        element.frames = look.Frames;
        element.rankSprites = look.Medals;
        element.rankPostfixPhrase = new LocalizedString("rank_postfix");
        element.statisticsPhrase = new LocalizedString("rank_statistics");
        // The two reward figures and the chips share one postfix; the score has its own.
        element.highestSumOfRewardPostfixPhrase = new LocalizedString("chip");
        element.highestRewaredPostfixPhrase = new LocalizedString("chip");
        element.chipsPostfixPhrase = new LocalizedString("chip");
        element.scorePostfixPhrase = new LocalizedString("score_postfix");

        // The own-rank panel skips this and gets no Selectable, so the focus cannot land on it.
        if (selectable)
        {
            var focus = Ui.Image(row, "Focus", new Color(0.98f, 0.82f, 0.36f, 0.28f));
            focus.RectTransform.Stretch();
            // The highlight covers the whole row and would otherwise catch the pointer in place of
            // the row.
            focus.RaycastTarget = false;
            var selectableRow = row.AddComponent<Selectable>();
            // The highlight image shows the focus, so the Selectable adds no look of its own.
            selectableRow.Transition = Transition.None;
            selectableRow.Navigation = new Navigation(NavigationMode.Vertical);
            var rowFocus = row.AddComponent<ListRowFocus>();
            rowFocus.highlight = focus;
        }
        return element;
    }
}

/// <summary>
/// Down from any tab goes to the first row of the list, not to whichever row lies nearest below the tab (a row
/// far down the list, for the tabs at the side); left and right walk the tabs, up goes back.
/// </summary>
public sealed class RankingTabNavigation : Component
{
    public Button[] tabs = [];
    public Button? back;
    public RankList? list;

    // Late, so rows shown during this frame count for the next key.
    protected override void LateUpdate()
    {
        // Looked up anew each frame, since changing tabs clears the rows. While no row is shown
        // this is null and down leads nowhere.
        var first = list.OrNull()?.Shown.FirstOrDefault()?.GetComponent<Selectable>();
        for (var i = 0; i < tabs.Length; i++)
        {
            // The ends do not wrap: of four tabs, tab 0 has no left neighbour and tab 3 no right
            // one.
            var navigation = Navigation.Explicit(up: back, down: first, left: i > 0 ? tabs[i - 1] : null, right: i + 1 < tabs.Length ? tabs[i + 1] : null);
            // Written only when it differs, so a frame without a change assigns nothing.
            if (tabs[i].Navigation != navigation) tabs[i].Navigation = navigation;
        }
    }
}
