/*
 * Builds the play-limit screen in code and leaves its behaviour to SetTimeLimit. Build makes the
 * controls and popups first and then hands them to that component, whose Awake adds the clicks
 * that choose a day, open the first popup, send the limit, log out or leave. The clicks added here
 * only close a popup. Each popup carries a PopupFocus, which on closing returns the focus through
 * the FocusBtn anchor to the first day button.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.UI;
using Tovik.UI;

namespace Tovik.GamePlay.Scene.TimeLimit;

/// <summary>The play-limit scene: three day buttons, save and cancel, and the three popups of the flow.</summary>
public static class TimeLimitScenes
{
    public const string SceneName = "TimeLimit";

    /// <summary>
    /// The order ties captions to values: button i shows entry i, and its click makes SetTimeLimit
    /// read entry i of the copy it is given. SetTimeLimit wires at most three buttons, so a fourth
    /// entry would be drawn but would not set a limit when pressed.
    /// </summary>
    public static readonly int[] DayAmounts = [1, 7, 30];
    private static readonly Color FocusFrameColour = SceneLook.FeltDark;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        Ui.EventSystem();
        var canvas = SceneLook.Screen("TimeLimit", "게임 이용 제한");
        Ui.Label(canvas.GameObject, "Guide", "정한 기간 동안 이 계정으로 게임을 할 수 없습니다. 기간을 골라 주세요.", 26f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1100f, 50f));

        var days = new List<Button?>();
        for (var i = 0; i < DayAmounts.Length; i++)
        {
            var day = Ui.Button(canvas.GameObject, "Day" + i, DayAmounts[i] + "일", null, 34f);
            // Centres three buttons: i = 0, 1, 2 gives x = -260, 0, 260, and the width of 220
            // leaves 40 between neighbours.
            day.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 260f, 20f), new Vector2(220f, 120f));
            if (day.GameObject.GetComponentInChildren<Label>() is { } label) label.Color = Color.Black;
            // On these light pictures the focus tint alone looks paler than the chosen day's gold: a dark frame and
            // a small growth show which day the remote is on. (No press flash: it would paint over the chosen colour.)
            FocusLooks.GrowFromCentre(day.Rect());
            day.GameObject.AddComponent<SelectButtonMotion>().size = FocusLooks.ButtonGrow;
            FocusFrame.AddTo(day, FocusFrameColour, 6f);
            days.Add(day);
        }
        var save = SceneLook.Button(canvas.GameObject, "Save", "설정하기", new Vector2(0.5f, 0f), new Vector2(-150f, 150f), new Vector2(260f, 68f));
        var cancel = SceneLook.Button(canvas.GameObject, "Cancel", "취소", new Vector2(0.5f, 0f), new Vector2(150f, 150f), new Vector2(260f, 68f));
        // Needs its own loop, because a button's right neighbour and the save button do not exist
        // yet while the days are being made. Day0 gets no left and Day1 on its right; the last day
        // gets no right.
        for (var i = 0; i < days.Count; i++)
            days[i]!.Navigation = Navigation.Explicit(left: i > 0 ? days[i - 1] : null, right: i + 1 < days.Count ? days[i + 1] : null, down: save);
        save.Navigation = Navigation.Explicit(up: days[0], right: cancel);
        cancel.Navigation = Navigation.Explicit(up: days[0], left: save);

        var (setPopup, setBox) = Popup(canvas.GameObject, "SetPopup");
        Ui.Label(setBox, "Text", "아래 기간 동안 게임을 이용할 수 없습니다.", 26f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 50f));
        var dayText = Ui.Label(setBox, "Days", string.Empty, 40f, SceneLook.Gold, richText: false);
        dayText.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 60f));
        var lastSave = SceneLook.Button(setBox, "LastSave", "확인", new Vector2(0.5f, 0f), new Vector2(-120f, 56f), new Vector2(200f, 64f));
        var back = SceneLook.Button(setBox, "Back", "취소", new Vector2(0.5f, 0f), new Vector2(120f, 56f), new Vector2(200f, 64f));
        // The two buttons name only each other as neighbours, so direction keys do not lead to the
        // controls behind the popup.
        lastSave.Navigation = Navigation.Explicit(right: back);
        back.Navigation = Navigation.Explicit(left: lastSave);
        // Nothing has been sent at this point, so hiding the popup is enough; the chosen day stays
        // chosen.
        back.OnClick.AddPersistentListener(() => setPopup.SetActive(false));
        setPopup.AddComponent<PopupFocus>().firstFocusBtn = lastSave;
        setPopup.AddComponent<BackKeyPresses>().target = back;
        setPopup.GetComponent<Canvas>()!.DefaultSelection = back;

        var (checkPopup, checkBox) = Popup(canvas.GameObject, "CheckPopup");
        Ui.Label(checkBox, "Text", "이용 제한이 설정되었습니다. 제한이 풀리는 때:", 26f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 50f));
        var dateText = Ui.Label(checkBox, "Date", string.Empty, 36f, SceneLook.Gold, richText: false);
        dateText.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 60f));
        var confirm = SceneLook.Button(checkBox, "Confirm", "확인 (로그아웃)", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(300f, 64f));
        confirm.Navigation = Navigation.NoNavigation;
        checkPopup.AddComponent<PopupFocus>().firstFocusBtn = confirm;
        // Once the limit is stored the operator has ended the member's tokens: there is no way back to the
        // lobby, so the back key confirms, as the popup's one control does.
        checkPopup.AddComponent<BackKeyPresses>().target = confirm;

        // Opened when the operator refuses the limit or the request throws. SaveAndShowDate hides
        // SetPopup first, whose PopupFocus sends the focus to the first day, and then opens this
        // one, which takes it to Ok.
        var (failPopup, failBox) = Popup(canvas.GameObject, "FailPopup");
        var failText = Ui.Label(failBox, "Text", string.Empty, 26f, SceneLook.SoftText, richText: false);
        failText.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(600f, 120f));
        failText.WordWrap = true;
        var failOk = SceneLook.Button(failBox, "Ok", "확인", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(200f, 64f));
        failOk.Navigation = Navigation.NoNavigation;
        failOk.OnClick.AddPersistentListener(() => failPopup.SetActive(false));
        failPopup.AddComponent<PopupFocus>().firstFocusBtn = failOk;
        failPopup.AddComponent<BackKeyPresses>().target = failOk;

        // SetTimeLimit reads the button fields in its Awake to add the click handlers, so they
        // must be filled before Awake runs; a button still null then would stay without its
        // action.
        var limit = canvas.GameObject.AddComponent<SetTimeLimit>();
        limit.buttons = days;
        limit.dayAmounts = [.. DayAmounts];
        limit.cancelButton = cancel;
        limit.saveButton = save;
        limit.lastSaveButton = lastSave;
        limit.confirmButton = confirm;
        limit.dayText = dayText;
        limit.dateText = dateText;
        limit.setPopup = setPopup;
        limit.check_Popup = checkPopup;
        limit.failPopup = failPopup;
        limit.failText = failText;
        limit._prevScene = LoginScenes.LobbySceneName;
        limit._targetScene = LoginScenes.SceneName;
        // SetLimit paints the day buttons with this colour before giving the chosen one the gold.
        // Awake chooses index 0, so the first day starts out gold.
        limit.defaultColor = new Color(0.85f, 0.87f, 0.9f);
        limit.selectedColor = SceneLook.Gold;

        new GameObject("[FocusBtn]").AddComponent<FocusBtn>().MainFocusBtn = days[0];
        var backKey = new GameObject("[BackKey]").AddComponent<GotoSceneWithBackButton>();
        backKey.NextScene = LoginScenes.LobbySceneName;
        backKey.UseLoading = true;
        // Lets SaveAndShowDate switch this component off once the limit is stored; without the
        // link it would stay enabled and could still lead to the lobby.
        limit.backKey = backKey;
    }

    private static (GameObject Popup, GameObject Box) Popup(GameObject parent, string name) =>
        SceneLook.Popup(parent, name, new Vector2(700f, 320f));
}
