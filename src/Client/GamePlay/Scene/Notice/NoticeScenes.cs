/*
 * Builds the notice and FAQ scenes from one generic method that differs only in controller type,
 * title phrase and board type. The controller's object stays inactive while the list, message,
 * detail view and sound component are created and assigned to its fields, and is activated only
 * once they are in place. List rows are not built here: the controller gets a template whose
 * callback assembles a row when a copy is made. Focus starts on the back button, which the Escape
 * key also presses.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Notice;

/// <summary>The notice and FAQ scenes: a list of posts and a detail view, both reached with the remote.</summary>
public static class NoticeScenes
{
    public const string NoticeScene = SideScenes.Notice;
    public const string FAQScene = SideScenes.FAQ;
    public const float RowHeight = 68f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(NoticeScene, _ => Build<NoticeController>("notice_title", null));
        scenes.Register(FAQScene, _ => Build<FAQController>("faq_title", "faq"));
    }

    private static void Build<T>(string titleKey, string? faqBoardType) where T : BoardController, new()
    {
        var canvas = SideLook.Screen("Canvas", Phrase(titleKey)).GameObject;
        var back = SideLook.BackButton(canvas, Phrase("side_back"));
        back.GameObject.AddComponent<Move2UIScene>()._targetScene = SideScenes.Lobby;
        canvas.AddComponent<BackKeyButton>().target = back;

        var holder = new GameObject("[BoardController]");
        // Keeps the controller from starting while its fields are still null; anything it needs at
        // start must be assigned before the activation further down.
        holder.SetActive(false);
        var controller = holder.AddComponent<T>();
        // Only the FAQ controller takes a board type, and it has to be set before activation; the
        // notice scene passes null and skips this.
        if (controller is FAQController faq && faqBoardType is not null) faq.apiUrl = faqBoardType;
        controller.backButton = back;

        var main = Ui.Object("NoticeMainFrame", canvas);
        main.Stretch();
        controller.noticeMainFrame = main.GameObject;
        var list = Ui.ScrollView(main.GameObject, "List", vertical: true, spacing: 6f, scrollbar: true);
        list.AtTopLeft(140f, 130f, 1000f, 560f);
        controller.scrollViewContent = list.Content!.GameObject;
        // The callback captures the list so that a row can scroll that view when it gains focus.
        controller.buttonObject = new ObjectTemplate("BoardRow", row => BuildRow(row, list));
        controller.messageText = Ui.Label(main.GameObject, "Message", string.Empty, 28f, SideLook.Dim, richText: false);
        controller.messageText.AtTopLeft(140f, 340f, 1000f, 90f);
        controller.messageText.GameObject.SetActive(false);

        BuildDetail(canvas, controller, back);

        var soundHolder = new GameObject("[SoundSetting]");
        soundHolder.SetActive(false);
        controller.sound = soundHolder.AddComponent<SoundSetting>();
        soundHolder.SetActive(true);

        // Explicit navigation with no neighbours gives the arrows nowhere to go from the back
        // button until other code links it to a row or the scroll button.
        back.Navigation = Navigation.Explicit();
        holder.SetActive(true);
        // No row exists at this point of the build, so the back button is the one sure target for
        // the first focus.
        Ui.EventSystem(firstSelected: back.GameObject);
    }

    private static void BuildDetail(GameObject canvas, BoardController controller, Button back)
    {
        var frame = SideLook.Box(canvas, "NoticeContentFrame", 140f, 130f, 1000f, 560f);
        // This frame covers the same rectangle as the list. Neither is hidden here; the controller
        // holds both and has to switch between them.
        controller.noticeContentFrame = frame.GameObject;

        var line = Ui.Object("HeaderLine", frame.GameObject);
        line.Place(new Vector2(0f, 1f), new Vector2(0f, -10f), new Vector2(1000f, 56f), new Vector2(0f, 1f));
        var lineText = line.GameObject.AddComponent<NoticeContentText>();
        // Each label is shared: the controller can write its text, while the line component
        // measures and places it. Both references must point to the same label.
        controller.contentHeaderText = lineText.headerText = LineLabel(line.GameObject, "Header", 220f, SideLook.Gold, bold: true);
        controller.contentTitleText = lineText.titleText = LineLabel(line.GameObject, "Title", 560f, SideLook.Text, bold: true);
        controller.contentDateText = lineText.dateText = LineLabel(line.GameObject, "Date", 200f, SideLook.Dim, bold: false);

        var scroll = Ui.ScrollView(frame.GameObject, "Body", vertical: true, spacing: 0f, scrollbar: true);
        scroll.AtTopLeft(30f, 80f, 840f, 460f);
        controller.contentScroll = scroll;
        var body = Ui.Label(scroll.Content!.GameObject, "ContentText", string.Empty, 26f, SideLook.Text, TextAlignment.UpperLeft, richText: false);
        body.WordWrap = true;
        body.RectTransform.SizeDelta = new Vector2(820f, 40f);
        // The 40 set above is only a starting height. This component follows the wrapped text's
        // preferred height, which lets the scroll content grow and gives the scroll button
        // something to scroll.
        body.GameObject.AddComponent<FitLabelHeight>().label = body;
        controller.contentText = body;

        var scrollImage = Ui.Image(frame.GameObject, "ScrollButton", Ui.DefaultButtonColor);
        scrollImage.AtTopLeft(890f, 80f, 90f, 460f);
        var scrollButton = scrollImage.GameObject.AddComponent<ScrollStepButton>();
        scrollButton.TargetGraphic = scrollImage;
        scrollButton.Colors = ColorBlock.Default with { Selected = Ui.FocusTint };
        scrollButton.scroll = scroll;
        // Up scrolls first and reaches the back button only at the top of the text, while left
        // goes there at once. With 700 of content in a view 460 high, 240 is hidden, so a step of
        // 120 moves half the way.
        scrollButton.Navigation = Navigation.Explicit(up: back, left: back);
        Ui.Label(scrollImage.GameObject, "Label", "▲\n\n▼", 26f, richText: false).RectTransform.Stretch();
        controller.scrollbarUpBtn = scrollButton;
    }

    private static Label LineLabel(GameObject parent, string name, float width, Color color, bool bold)
    {
        var label = Ui.Label(parent, name, string.Empty, 26f, color, TextAlignment.MiddleLeft, richText: false);
        label.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(width, 50f), new Vector2(0f, 0.5f));
        // Without wrapping the text stays on one line, and its preferred width can serve to place
        // the next label.
        label.WordWrap = false;
        label.Bold = bold;
        return label;
    }

    private static void BuildRow(GameObject row, ScrollRect list)
    {
        // Only the height is set; the width stays as it was.
        var rect = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, RowHeight);
        var background = row.AddComponent<Image>();
        background.Color = Ui.DefaultButtonColor;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = ColorBlock.Default with { Selected = new Color(1.6f, 1.4f, 0.9f) };
        button.Navigation = new Navigation(NavigationMode.Vertical);

        var header = LineLabel(row, "Header", 220f, SideLook.Gold, bold: false);
        var title = LineLabel(row, "Title", 560f, SideLook.Text, bold: false);
        var date = LineLabel(row, "Date", 200f, SideLook.Dim, bold: false);
        // Must come after the Button, because the holder looks it up in Awake to attach its click
        // handler. The labels can follow, since Awake does not touch them.
        var holder = row.AddComponent<NoticeContentHolder>();
        holder.headerText = header;
        holder.titleText = title;
        holder.dateText = date;
        // No highlight graphic is set, so this component only scrolls the row into sight; the
        // button tint and the holder show the focus.
        row.AddComponent<ListRowFocus>().scroll = list;
    }

    /// <summary>
    /// A key without a phrase is shown as the key itself, so the title and back button still get a
    /// text.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? key;
}
