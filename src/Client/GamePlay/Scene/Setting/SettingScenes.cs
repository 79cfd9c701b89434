/*
 * Builds the settings scene in code through the registered Build. Switch makes the music and
 * effect rows, whose value changes go to AudioOnOff, and AccountDeletion makes the deletion row
 * with its popup. The log-out button and the deletion flow share one LogOutComponent, so both
 * leave by the same path. SwitchSprites supplies the switch pictures and keeps them per texture
 * backend, not per scene.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>The settings scene: music and effect switches, the nickname, account deletion, log-out and the way back to the lobby.</summary>
public static class SettingScenes
{
    public const string SceneName = "Setting";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var events = Ui.EventSystem();
        var canvas = SceneLook.Screen("Setting", "설정");
        var box = SceneLook.Frame(canvas.GameObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(760f, 480f));

        Ui.Label(box.GameObject, "NameCaption", "닉네임", 26f, SceneLook.Gold, TextAlignment.MiddleLeft, richText: false)
            .AtTopLeft(60, 40, 200, 50);
        // Empty at first: GetUserDisplayName writes the name when it is enabled, and leaves the
        // text alone if there is no user service.
        var name = Ui.Label(box.GameObject, "DisplayName", string.Empty, 28f, SceneLook.SoftText, TextAlignment.MiddleLeft, richText: false);
        name.AtTopLeft(260, 40, 440, 50);
        name.GameObject.AddComponent<GetUserDisplayName>()._displayText = name;

        var switches = new GameObject("[Audio]", box.GameObject).AddComponent<AudioOnOff>();
        var music = Switch(box.GameObject, "Music", "배경음악", 115, isMusic: true, switches.BGMOnOff);
        var effects = Switch(box.GameObject, "Effects", "효과음", 190, isMusic: false, switches.SFXOnOff);

        var logout = SceneLook.Button(box.GameObject, "Logout", "로그아웃", new Vector2(0.5f, 0f), new Vector2(-150f, 70f), new Vector2(260f, 68f));
        var back = SceneLook.Button(box.GameObject, "Back", "돌아가기", new Vector2(0.5f, 0f), new Vector2(150f, 70f), new Vector2(260f, 68f));
        // Made before AccountDeletion runs, which takes it for the log-out after a deletion.
        var leave = logout.GameObject.AddComponent<LogOutComponent>();
        leave._targetScene = LoginScenes.SceneName;
        logout.OnClick.AddPersistentListener(leave.Logout);
        back.OnClick.AddPersistentListener(() => LoadingCanvas.LoadingSceneUI(LoginScenes.LobbySceneName, true).Forget());
        var delete = AccountDeletion(canvas.GameObject, box.GameObject, leave);

        // Explicit links form one column, music, effects, delete and logout, with back to the
        // right of logout. Up from back goes to delete as well, so a new control needs links set
        // on its neighbours too.
        music.Navigation = Navigation.Explicit(down: effects);
        effects.Navigation = Navigation.Explicit(up: music, down: delete);
        delete.Navigation = Navigation.Explicit(up: effects, down: logout);
        logout.Navigation = Navigation.Explicit(up: delete, right: back);
        back.Navigation = Navigation.Explicit(up: delete, left: logout);

        var sounds = new GameObject("[SoundSetting]", canvas.GameObject).AddComponent<SoundSetting>();
        sounds.buttons = [delete, logout, back];
        sounds.toggles = [music, effects];

        // The back key is wired apart from the back button, so a new target scene has to be set in
        // both places.
        var backKey = new GameObject("[BackKey]").AddComponent<GotoSceneWithBackButton>();
        backKey.NextScene = LoginScenes.LobbySceneName;
        backKey.UseLoading = true;
        events.FirstSelectedGameObject = music.GameObject;
    }

    /// <summary>The deletion row and its confirmation popup; a deleted member is logged out like a log-out.</summary>
    private static Button AccountDeletion(GameObject screen, GameObject box, LogOutComponent logout)
    {
        Ui.Label(box, "AccountCaption", "계정", 26f, SceneLook.SoftText, TextAlignment.MiddleLeft, richText: false)
            .AtTopLeft(60, 265, 260, 60);
        var open = SceneLook.Button(box, "DeleteAccount", "회원 탈퇴", new Vector2(0f, 1f), new Vector2(480f, -265f), new Vector2(220f, 60f), 26f);

        var (popup, panel) = SceneLook.Popup(screen, "DeleteAccountPopup", new Vector2(720f, 340f));
        Ui.Label(panel, "Header", "회원 탈퇴", 32f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(640f, 56f));
        var text = Ui.Label(panel, "Text", "탈퇴하면 계정과 보유 칩, 전적이 모두 지워지며 되돌릴 수 없습니다.\n정말 탈퇴하시겠습니까?",
            24f, SceneLook.SoftText, richText: false);
        text.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(640f, 130f));
        text.WordWrap = true;
        var confirm = SceneLook.Button(panel, "Confirm", "탈퇴하기", new Vector2(0.5f, 0f), new Vector2(-130f, 52f), new Vector2(220f, 64f));
        var cancel = SceneLook.Button(panel, "Cancel", "취소", new Vector2(0.5f, 0f), new Vector2(130f, 52f), new Vector2(220f, 64f));
        // The two buttons link only to each other, so moving the focus does not lead to the
        // controls behind the popup.
        confirm.Navigation = Navigation.Explicit(right: cancel);
        cancel.Navigation = Navigation.Explicit(left: confirm);

        // Cancel first: the remote's OK pressed twice by mistake must not delete an account. On the control itself,
        // so its own focus look is enabled before it takes the focus.
        var focus = cancel.GameObject.AddComponent<EnableEvent>();
        focus.enableEvent.AddPersistentListener(() => cancel.Select());
        // Close only hides the popup; this event returns the focus. The opener may be gone by
        // then, hence the test.
        focus.disableEvent.AddPersistentListener(() => { if (open.IsAlive()) open.Select(); });

        popup.AddComponent<BackKeyPresses>().target = cancel;
        // SceneLook.Popup has to give the popup a Canvas, or this line fails.
        popup.GetComponent<Canvas>()!.DefaultSelection = cancel;
        var flow = popup.AddComponent<AccountDeletionPopup>();
        flow.popup = popup;
        flow.openButton = open;
        flow.confirmButton = confirm;
        flow.cancelButton = cancel;
        // On the opener and not on the popup: Confirm hides the popup before it starts the
        // deletion, and the opener's object stays active.
        flow.deletion = open.GameObject.AddComponent<zq_delete_auth>();
        flow.logout = logout;
        // Placed on the screen, outside the popup, because both outcomes are reported after the
        // popup is closed.
        flow.messages = LoginCheckPopupTemplate.Place(screen);
        open.OnClick.AddPersistentListener(flow.Open);
        cancel.OnClick.AddPersistentListener(flow.Close);
        confirm.OnClick.AddPersistentListener(flow.Confirm);
        // Confirm only starts the deletion; these two events carry the result. Deleted logs out
        // after its message, or at once without a message box, while Failed leaves the member
        // logged in on this screen. Both take down the loading overlay that Confirm put up.
        flow.deletion.onSuccess.AddPersistentListener(flow.Deleted);
        flow.deletion.onFail.AddPersistentListener(flow.Failed);
        return open;
    }

    /// <summary>A switch row whose picture shows on or off; its value change stores the switch.</summary>
    private static Toggle Switch(GameObject parent, string name, string caption, float top, bool isMusic, Action<bool> store)
    {
        Ui.Label(parent, name + "Caption", caption, 26f, SceneLook.SoftText, TextAlignment.MiddleLeft, richText: false)
            .AtTopLeft(60, top, 260, 64);
        var toggle = Ui.Toggle(parent, name, string.Empty);
        toggle.AtTopLeft(480, top, 220, 64);
        var box = toggle.TargetGraphic as Image;
        if (box is not null)
        {
            box.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 56f), new Vector2(0f, 0.5f));
            box.Color = Color.White;
        }
        // The toggle's own check mark is hidden and detached, as the switch picture and the label
        // show the state instead.
        if (toggle.Graphic is { } check) check.Enabled = false;
        toggle.Graphic = null;
        toggle.Transition = Transition.SpriteSwap;

        var state = Ui.Label(toggle.GameObject, "State", string.Empty, 24f, Color.Black, richText: false);
        state.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 56f), new Vector2(0f, 0.5f));
        toggle.OnValueChanged.AddPersistentListener(on => state.Text = on ? "켜짐" : "꺼짐");
        toggle.OnValueChanged.AddPersistentListener(store);

        var sprite = toggle.GameObject.AddComponent<AudioToggleSprite>();
        sprite.AuioToggle = toggle;
        sprite._targetSelectable = toggle;
        // One of the two is set and the other left alone, which is how the sprite component
        // differs between the music and effect rows.
        if (isMusic) sprite.bgmImage = SwitchSprites.Icon;
        else sprite.sfxImage = SwitchSprites.Icon;
        sprite._onTogglSprite = SwitchSprites.On;
        sprite._onTogglHigliteSprite = SwitchSprites.OnFocused;
        sprite._offTogglSprite = SwitchSprites.Off;
        sprite._offTogglHigliteSprite = SwitchSprites.OffFocused;
        toggle.OnValueChanged.AddPersistentListener(sprite.ChangeSprite);
        // OnValueChanged reports changes only, so the starting state has to be written once here.
        state.Text = toggle.IsOn ? "켜짐" : "꺼짐";
        return toggle;
    }
}

/// <summary>Plain-colour pictures of the switch states, made once per drawing backend.</summary>
internal sealed class SwitchSprites
{
    /// <summary>
    /// Weak keys: the table does not keep a backend alive, and a set of sprites can go with its
    /// backend.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ITextureBackend, SwitchSprites> byBackend = new();

    /// <summary>
    /// The first use under a backend creates all five sprites; later uses get the same set. After a
    /// change of backend the next read makes a new set, while sprites already handed out stay as
    /// they are.
    /// </summary>
    private static SwitchSprites Current => byBackend.GetValue(TextureBackend.Current, static _ => new SwitchSprites());

    private readonly Sprite icon = Solid(new Color(1f, 1f, 1f));
    private readonly Sprite on = Solid(new Color(0.95f, 0.75f, 0.25f));
    private readonly Sprite onFocused = Solid(new Color(1f, 0.9f, 0.5f));
    private readonly Sprite off = Solid(new Color(0.45f, 0.47f, 0.5f));
    private readonly Sprite offFocused = Solid(new Color(0.7f, 0.72f, 0.76f));

    public static Sprite Icon => Current.icon;
    public static Sprite On => Current.on;
    public static Sprite OnFocused => Current.onFocused;
    public static Sprite Off => Current.off;
    public static Sprite OffFocused => Current.offFocused;

    private static Sprite Solid(Color color)
    {
        var texture = Texture.Create(4, 4);
        // 16 pixels of 4 bytes each, 64 in all, in the order red, green, blue, alpha.
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Components must lie from 0 to 1. The cast drops the fraction: the on colour 0.95,
            // 0.75, 0.25 becomes 242, 191, 63. Alpha is not read from the colour but set to 255.
            pixels[i] = (byte)(color.R * 255);
            pixels[i + 1] = (byte)(color.G * 255);
            pixels[i + 2] = (byte)(color.B * 255);
            pixels[i + 3] = 255;
        }
        texture.SetPixels(pixels);
        return new Sprite(texture);
    }
}
