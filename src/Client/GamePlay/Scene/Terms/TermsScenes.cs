/*
 * Builds the terms scene in code and joins its parts by setting component fields and click
 * listeners. A tab press runs ClickChangeRadio for the look and, once ServiceTermsController has
 * loaded the list, that controller's listener for the body. The scroll buttons go through
 * VerticalScrollorButton to the scroll view, whose movement CheckScrollDirSelect watches to move
 * the focus. Navigation is set by hand, so a control that is added or moved needs its neighbours'
 * links changed too.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.ServcieTerms;
using Tovik.GamePlay.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Terms;

/// <summary>The terms scene: two tabs on the left, the chosen text (or its picture) in a scroll view, scroll controls on the right.</summary>
public static class TermsScenes
{
    public const string SceneName = SideScenes.Terms;
    /// <summary>How far one press of a scroll control moves the text: most of a view, keeping a few lines in sight.</summary>
    public const float ScrollStep = 0.8f;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var canvas = SideLook.Screen("Canvas", Phrase("terms_title")).GameObject;
        var back = SideLook.BackButton(canvas, Phrase("side_back"));
        back.GameObject.AddComponent<Move2UIScene>()._targetScene = SideScenes.Lobby;
        back.OnClick.AddPersistentListener(() => back.GetComponent<Move2UIScene>()?.Move2Scene());
        canvas.AddComponent<BackKeyButton>().target = back;

        // Both tabs share these two sprites and start with the idle one; the service tab turns
        // gold when the controller invokes its first click.
        var chosen = SideLook.Solid(new Color(0.62f, 0.46f, 0.12f), "terms-tab-chosen");
        var idle = SideLook.Solid(new Color(0.2f, 0.23f, 0.28f), "terms-tab-idle");
        // The focus tint turns the chosen tab's gold bright yellow, where a white label cannot be read.
        var service = FocusLooks.DarkLabelOnFocus(Ui.Button(canvas, "ServiceButton", Phrase("terms_service"), null, 26f, idle));
        service.AtTopLeft(40f, 140f, 260f, 70f);
        var privacy = FocusLooks.DarkLabelOnFocus(Ui.Button(canvas, "PrivacyButton", Phrase("terms_privacy"), null, 26f, idle));
        privacy.AtTopLeft(40f, 225f, 260f, 70f);
        var serviceRadio = Radio(service, chosen, idle);
        var privacyRadio = Radio(privacy, chosen, idle);
        // Each radio names the other, so both must exist first. AbleImage calls only DisableImage
        // on the others, which calls nothing back, so the loop of references ends there.
        serviceRadio.otherBtns = [privacyRadio];
        privacyRadio.otherBtns = [serviceRadio];

        var box = SideLook.Box(canvas, "Body", 330f, 130f, 810f, 560f).GameObject;
        var scroll = Ui.ScrollView(box, "Scroll", vertical: true, spacing: 0f, scrollbar: true);
        scroll.Rect().Stretch(24, 20, 20, 20);
        var content = scroll.Content!.GameObject;
        var bodyText = Ui.Label(content, "BodyText", string.Empty, 24f, SideLook.Text, TextAlignment.UpperLeft, richText: false);
        bodyText.WordWrap = true;
        // The height of 40 is only a start, as UpdateItem sets it for each text or picture. The
        // width of 740 stays, and for the picture the height is worked out from it.
        bodyText.RectTransform.SizeDelta = new Vector2(740f, 40f);
        var bodyImage = Ui.RawImage(content, "BodyImage");
        bodyImage.RectTransform.SizeDelta = new Vector2(740f, 40f);
        var bar = scroll.VerticalScrollbar!;
        bar.GameObject.AddComponent<VerticalScrollBar>();

        // The message is a child of the box, not of the scroll content, so it keeps its place
        // whatever the scroll position. It stays inactive until the controller's ShowMessage turns
        // it on.
        var message = Ui.Label(box, "Message", string.Empty, 26f, SideLook.Dim, richText: false);
        message.RectTransform.Stretch(20, 20, 20, 20);
        message.GameObject.SetActive(false);

        // A positive step moves towards the top, so the two buttons differ in sign. For a view 520
        // high and a text of 1560, 1040 is hidden and a press changes the normalised position by
        // 0.8 * 520 / 1040 = 0.4, which is 416 units of text.
        var up = ScrollButton(canvas, "ScrollUpButton", "▲ " + Phrase("terms_scroll_up"), 140f, scroll, ScrollStep);
        var down = ScrollButton(canvas, "ScrollDownButton", "▼ " + Phrase("terms_scroll_down"), 225f, scroll, -ScrollStep);
        var direction = scroll.GameObject.AddComponent<CheckScrollDirSelect>();
        direction._targetScrollRect = scroll;
        direction._upButton = up;
        direction._downButton = down;

        // The links follow the screen: service and up share the row at 140, privacy and down the
        // row at 225, so left and right cross between the tabs and the scroll controls.
        back.Navigation = Navigation.Explicit(down: service, right: service);
        service.Navigation = Navigation.Explicit(up: back, down: privacy, right: up);
        privacy.Navigation = Navigation.Explicit(up: service, right: down);
        up.Navigation = Navigation.Explicit(up: back, down: down, left: service);
        down.Navigation = Navigation.Explicit(up: up, left: privacy);

        var hint = Ui.Label(canvas, "Hint", Phrase("terms_hint"), 20f, SideLook.Dim, TextAlignment.UpperLeft, richText: false);
        hint.AtTopLeft(40f, 330f, 260f, 30f);
        hint.WordWrap = true;
        hint.GameObject.AddComponent<TextWrapper>().Text = hint;

        // The controller skips references that are null, so one forgotten here raises no error;
        // its part of the screen just stays unchanged.
        var controller = new GameObject("[ServiceTermsController]").AddComponent<ServiceTermsController>();
        controller._bodyText = bodyText;
        controller._bodyImage = bodyImage;
        controller._serviceButton = service;
        controller._privacyButton = privacy;
        controller.scroll = scroll;
        controller.messageText = message;

        var anchor = new GameObject("[FocusBtn]");
        anchor.AddComponent<FocusBtn>().MainFocusBtn = service;

        Ui.EventSystem(firstSelected: service.GameObject);
    }

    /// <summary>
    /// The listener is added while the scene is built, before the controller adds its own, so the
    /// tabs change their look even when the terms could not be read.
    /// </summary>
    private static ClickChangeRadio Radio(Button tab, Sprite chosen, Sprite idle)
    {
        var radio = tab.GameObject.AddComponent<ClickChangeRadio>();
        radio.targetButton = tab;
        radio._clickSprite = chosen;
        radio._deClickSprite = idle;
        tab.OnClick.AddPersistentListener(radio.AbleImage);
        return radio;
    }

    /// <summary>
    /// Only the height on screen and the sign of the step tell the two buttons apart. A press does
    /// nothing while the whole text fits in the view, because ScrollByViewShare finds no hidden
    /// part.
    /// </summary>
    private static Button ScrollButton(GameObject canvas, string name, string text, float y, ScrollRect scroll, float step)
    {
        var button = Ui.Button(canvas, name, text, null, 24f);
        button.AtTopLeft(1160f, y, 100f, 70f);
        var scroller = button.GameObject.AddComponent<VerticalScrollorButton>();
        scroller.targetScrollRect = scroll;
        button.OnClick.AddPersistentListener(() => scroller.ScrollByViewShare(step));
        return button;
    }

    /// <summary>
    /// A key without a phrase is shown as it is, so a missing translation leaves a readable label
    /// instead of an empty one.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? key;
}
