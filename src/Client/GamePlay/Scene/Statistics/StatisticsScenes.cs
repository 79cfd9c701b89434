/*
 * Builds the statistics screen and hands its empty value labels to a StatisticsManager, which
 * writes the figures when it starts. Captions are resolved to text during the build through
 * Phrase, whereas the value phrases go over as LocalizedString and are resolved by the manager.
 * Heading, Value and Row fix the text style and geometry, so Build just states which figure goes
 * where.
 */
using Hwatu.Engine.Tasks;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Statistics;

/// <summary>The statistics scene: the record and the best and summed figures, today's and of all time.</summary>
public static class StatisticsScenes
{
    public const string SceneName = SideScenes.Statistics;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var canvas = SideLook.Screen("Canvas", Phrase("statistics_title")).GameObject;
        var back = SideLook.BackButton(canvas, Phrase("side_back"));
        back.OnClick.AddPersistentListener(() => LoadingCanvas.LoadingSceneUI(SideScenes.Lobby, false).Forget());
        // The back key is tied to the same button, so the lobby target is stated in one place.
        canvas.AddComponent<BackKeyButton>().target = back;

        var record = SideLook.Box(canvas, "Record", 140f, 130f, 1000f, 130f).GameObject;
        var manager = new GameObject("[StatisticsManager]").AddComponent<StatisticsManager>();
        manager.statisticsText = Value(record, "StatisticsText", 34f, 30f, 60f, 640f);
        Heading(record, "RateHeading", Phrase("statistics_win_rate"), 700f, 20f, 260f);
        manager.eloText = Value(record, "EloText", 44f, 700f, 60f, 260f);
        manager.eloText.Color = SideLook.Gold;
        Heading(record, "RecordHeading", Phrase("statistics_record"), 30f, 20f, 640f);

        // The lower boxes share the record box's edges: 140 to 630, a gap of 20, then 650 to 1140.
        var daily = SideLook.Box(canvas, "Daily", 140f, 290f, 490f, 290f).GameObject;
        Heading(daily, "Heading", Phrase("statistics_today"), 30f, 18f, 430f).Color = SideLook.Gold;
        manager.dailyHighestGetScoreText = Row(daily, "DailyHighestGetScore", Phrase("statistics_best_score"), 0);
        manager.dailyHighestGetMoneyText = Row(daily, "DailyHighestGetMoney", Phrase("statistics_best_reward"), 1);
        manager.dailyHighestHaveMoneyText = Row(daily, "DailyHighestHaveMoney", Phrase("statistics_best_chips"), 2);

        // Taller than the daily box because it holds five rows: the last starts at 70 + 4 × 62 =
        // 318 and ends at 364, inside 390. A sixth would end at 426 and spill out.
        var ever = SideLook.Box(canvas, "AllTime", 650f, 290f, 490f, 390f).GameObject;
        Heading(ever, "Heading", Phrase("statistics_all_time"), 30f, 18f, 430f).Color = SideLook.Gold;
        manager.highestGetScoreText = Row(ever, "HighestGetScore", Phrase("statistics_best_score"), 0);
        manager.highestGetMoneyText = Row(ever, "HighestGetMoney", Phrase("statistics_best_reward"), 1);
        manager.highestHaveMoneyText = Row(ever, "HighestHaveMoney", Phrase("statistics_best_chips"), 2);
        manager.SumScoreText = Row(ever, "SumScore", Phrase("statistics_sum_score"), 3);
        manager.SumMoneyText = Row(ever, "SumMoney", Phrase("statistics_sum_reward"), 4);

        manager.statisticsPhrase = new LocalizedString("statistics_summary");
        manager.scorePhrase = new LocalizedString("statistics_score");
        manager.moneyPhrase = new LocalizedString("statistics_money");

        // Comes last because the first selection needs the back button to exist.
        Ui.EventSystem(firstSelected: back.GameObject);
    }

    /// <summary>
    /// A key without a phrase is shown as the key itself, so a missing translation is visible on
    /// screen instead of leaving a blank.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? key;

    private static Label Heading(GameObject parent, string name, string text, float x, float y, float width)
    {
        var label = Ui.Label(parent, name, text, 24f, SideLook.Dim, TextAlignment.MiddleLeft, richText: false);
        label.AtTopLeft(x, y, width, 34f);
        return label;
    }

    private static Label Value(GameObject parent, string name, float size, float x, float y, float width)
    {
        var label = Ui.Label(parent, name, string.Empty, size, SideLook.Text, TextAlignment.MiddleLeft, richText: false);
        // The height follows the font size: 34 gives a 50-high line and 44 gives 60.
        label.AtTopLeft(x, y, width, size + 16f);
        return label;
    }

    /// <summary>One figure line: its caption on the left, the value right-aligned.</summary>
    private static Label Row(GameObject box, string name, string caption, int index)
    {
        var y = 70f + index * 62f;
        // The caption is 34 high and the value 46, so the offset of 6 puts both on the same centre
        // line.
        Heading(box, name + "Caption", caption, 30f, y + 6f, 200f);
        var value = Ui.Label(box, name + "Text", string.Empty, 28f, SideLook.Text, TextAlignment.MiddleRight, richText: false);
        // Ends at 460, which leaves the same margin of 30 in the 490-wide box that the caption has
        // on the left.
        value.AtTopLeft(220f, y, 240f, 46f);
        return value;
    }
}
