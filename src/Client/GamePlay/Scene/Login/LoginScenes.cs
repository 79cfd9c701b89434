/*
 * Builds the login scene in code and registers it under its name. Build creates the event system,
 * the canvas and a row of three blocks (form, sign-up, QR code), then links the focus order and
 * adds the components that act on them. LoginInputContainer receives the fields and the popup
 * templates and runs the login; LoginLayoutController comes after it, spaces the row and shows
 * either the sign-up or the QR block. The first-login screen is only a template here, built when
 * the container instantiates it. That screen and the login canvas each get their own exit question
 * from ExitPopupOn.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// The login scene: the form with its two fields, the sign-up entry (a QR-code block on televisions), the
/// hidden message box template and the first-login screen's template.
/// </summary>
public static class LoginScenes
{
    public const string SceneName = ClientScenes.Login;
    public const string LobbySceneName = Tovik.GamePlay.Scene.LobbyScene.LobbyScenes.Lobby;
    public const string SignUpSceneName = "SignUp";

    /// <summary>The row spacing as designed, before it is scaled to the screen.</summary>
    public const float RowSpacing = 10f;

    /// <summary>
    /// Only links the name to Build; no object of the scene is made here.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var events = Ui.EventSystem();
        // A sound manager that already exists is kept, so coming back to this scene does not make
        // a second one.
        if (SoundManager.instance is null) ClientSounds.CreateSoundManager();

        var canvas = SceneLook.Screen("Login", "화투 고스톱");

        var row = Ui.Object("Row", canvas.GameObject);
        // The width is zero because LoginLayoutController sets the row's anchors to 0.18 and 0.82,
        // which makes it span 64 percent of its parent.
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(0f, 440f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // A starting value only: the controller multiplies it by window width × 10 / 3455, a
        // factor of about 5.56 at a width of 1920.
        layout.Spacing = RowSpacing;
        layout.FitContent = false;
        layout.ExpandAcross = true;

        var form = Ui.Object("LoginBox", row.GameObject);
        form.SizeDelta = new Vector2(440f, 440f);
        var formBox = SceneLook.Frame(form.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 440f));
        formBox.GameObject.Parent!.GetComponent<RectTransform>()!.Stretch();
        Ui.Label(formBox.GameObject, "Header", "로그인", 32f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(380f, 50f));
        var email = VirtualKeyboardInputListener.Create<LoginVKInputListener>(formBox.GameObject, "Email", "이메일");
        email.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(380f, 64f));
        var password = VirtualKeyboardInputListener.Create<LoginVKInputListener>(formBox.GameObject, "Password", "비밀번호",
            VirtualKeyInputDisplay.InputType.Password);
        password.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -196f), new Vector2(380f, 64f));
        var loginButton = SceneLook.Button(formBox.GameObject, "LoginButton", "로그인", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(380f, 72f), 30f);

        // This block and the QR block are both built, with the same size, and the controller then
        // activates just one of them. The row therefore keeps its proportions on a television and
        // elsewhere.
        var register = Ui.Object("RegisterBlock", row.GameObject);
        register.SizeDelta = new Vector2(340f, 440f);
        var registerBox = SceneLook.Frame(register.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 440f));
        registerBox.GameObject.Parent!.GetComponent<RectTransform>()!.Stretch();
        Ui.Label(registerBox.GameObject, "Header", "처음 오셨나요?", 30f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(300f, 50f));
        var registerText = Ui.Label(registerBox.GameObject, "Text", "회원가입 후\n이메일로 로그인할 수 있습니다.", 24f, SceneLook.SoftText, richText: false);
        registerText.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(300f, 120f));
        registerText.WordWrap = true;
        var registerButton = SceneLook.Button(registerBox.GameObject, "RegisterButton", "회원가입", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(280f, 72f), 30f);

        var qr = Ui.Object("QRCodeBlock", row.GameObject);
        qr.SizeDelta = new Vector2(340f, 440f);
        var qrBox = SceneLook.Frame(qr.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 440f));
        qrBox.GameObject.Parent!.GetComponent<RectTransform>()!.Stretch();
        Ui.Label(qrBox.GameObject, "Header", "회원가입 안내", 30f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(300f, 50f));
        SignUpCode(qrBox.GameObject);
        var qrText = Ui.Label(qrBox.GameObject, "Text", "휴대폰으로 QR 코드를 찍어\n회원가입해 주세요.", 22f, SceneLook.SoftText, richText: false);
        qrText.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 70f));
        qrText.WordWrap = true;

        // Links the controls in the order the form is filled in: email, password, login button.
        email.targetSelectable = password;
        password.targetSelectable = loginButton;
        // The focus moves are spelled out for remote and keyboard use: up and down run through the
        // form, right leads to the sign-up button, and left from there returns to the email field.
        // The QR block holds nothing selectable and so takes no part.
        email.Navigation = Navigation.Explicit(down: password, right: registerButton);
        password.Navigation = Navigation.Explicit(up: email, down: loginButton, right: registerButton);
        loginButton.Navigation = Navigation.Explicit(up: password, right: registerButton);
        registerButton.Navigation = Navigation.Explicit(left: email);

        // The form's messages end on the login button, so the remote can try again at once.
        var popup = LoginCheckPopupTemplate.Place(loginButton: loginButton);
        // The component sits on the form block, below the login canvas; ShowChangeNamePopup climbs
        // from here to the top to hide the whole interface.
        var container = form.GameObject.AddComponent<LoginInputContainer>();
        container.idInputField = email;
        container.pwInputField = password;
        container.loginCheckPopup = popup;
        container.lobbyScene = LobbySceneName;
        // The first-login screen's messages return the focus where it was: the login button is hidden by then.
        container.FirstLoginTemplate = FirstLoginTemplate(LoginCheckPopupTemplate.Place());
        // Binds the parameterless Login, which reads and checks the fields; the overload that
        // takes an email and a password is private to the container.
        loginButton.OnClick.AddPersistentListener(container.Login);

        // Made last so the row it lays out is complete when its creation runs.
        var controller = row.GameObject.AddComponent<LoginLayoutController>();
        // ChangeAnchor looks the rect up itself when this field is empty, and in that case also
        // multiplies the spacing by ten.
        controller._rectTransform = row;
        controller.LoginBox = container;
        controller.QRCodeBlock = qr.GameObject;
        controller.RegisterBlock = register.GameObject;
        controller.registerScene = SignUpSceneName;
        registerButton.OnClick.AddPersistentListener(controller.GotoRegisterScene);

        ExitPopupOn(canvas.GameObject);
        // Typing can start at once, without the player having to move the focus first.
        events.FirstSelectedGameObject = email.GameObject;
    }

    /// <summary>The QR code of the configured sign-up page; without an address the block says so instead.</summary>
    private static void SignUpCode(GameObject box)
    {
        var address = Tovik.Orvane.OrvaneConfig.Instance.SignUpURL;
        // The white square is made before the address is checked, because it carries either the
        // code or the message about the missing address.
        var code = Ui.Image(box, "QRCode", Color.White);
        code.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(200f, 200f));
        // An address of blanks counts as missing too; the problem is logged and the rest of the
        // scene is still built.
        if (string.IsNullOrWhiteSpace(address))
        {
            Tovik.Utils.TovikLogger.Error("No sign-up address is configured (OrvaneConfig.SignUpURL): the QR code is left out.");
            Ui.Label(code.GameObject, "Missing", "가입 주소가\n설정되지 않았습니다.", 22f, SceneLook.FeltDark, richText: false).RectTransform.Stretch();
            return;
        }
        code.Sprite = new Sprite(SignUpQrCode.Create(address), name: "signup-qr");
    }

    /// <summary>The back key's exit question: quit or stay.</summary>
    private static void ExitPopupOn(GameObject parent)
    {
        var phrases = Tovik.Localization.LocalizationStorage.Instance;
        // Order 400 puts the question above the first-login canvas, which has order 10. Being
        // modal, it also keeps the controls beneath it out of reach while it is open.
        var popup = Ui.Canvas("ExitPopup", 400, parent);
        popup.Modal = true;
        Ui.Backdrop(popup.GameObject, SceneLook.Dim);
        var box = SceneLook.Frame(popup.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f));
        // A phrase the storage does not have becomes empty text, so a gap in the translations
        // leaves a blank label or button instead of stopping the scene.
        Ui.Label(box.GameObject, "Header", phrases.GetPhrase("exit_header") ?? string.Empty, 32f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(540f, 56f));
        Ui.Label(box.GameObject, "Body", phrases.GetPhrase("exit_body") ?? string.Empty, 26f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(540f, 80f));
        var quit = SceneLook.Button(box.GameObject, "Quit", phrases.GetPhrase("exit_confirm") ?? string.Empty, new Vector2(0.5f, 0f), new Vector2(-120f, 56f), new Vector2(200f, 64f));
        var stay = SceneLook.Button(box.GameObject, "Stay", phrases.GetPhrase("cancel") ?? string.Empty, new Vector2(0.5f, 0f), new Vector2(120f, 56f), new Vector2(200f, 64f));
        // The two buttons name only each other, so the focus moves between quitting and staying
        // and does not reach the screen behind.
        quit.Navigation = Navigation.Explicit(right: stay);
        stay.Navigation = Navigation.Explicit(left: quit);
        var exit = popup.GameObject.AddComponent<Corvell.ExitPopup>();
        // The focus starts on staying, so a hasty confirm press closes the question instead of the
        // game.
        exit.firstSelection = stay;
        popup.DefaultSelection = stay;
        quit.OnClick.AddPersistentListener(exit.ExitGame);
        stay.OnClick.AddPersistentListener(exit.Close);
        // Only the canvas is switched off: the question starts unseen, while its object and the
        // ExitPopup on it stay active.
        popup.Enabled = false;
    }

    /// <summary>The first-login screen: the nickname field, its submit button and the change it runs.</summary>
    private static ObjectTemplate FirstLoginTemplate(LoginCheckPopup popup) => new("[FirstLogin]", root =>
    {
        // Runs once for each instance, not while the login scene is being built; the popup passed
        // in was placed beforehand and is shared by the instances.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortOrder = 10;
        Ui.Image(root, "Background", SceneLook.Felt).RectTransform.Stretch();
        SceneLook.Title(root, "닉네임 설정");
        Ui.Label(root, "Guide", "게임에서 쓸 닉네임을 정해 주세요. 지금 닉네임 그대로 써도 됩니다.", 26f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 50f));

        var holder = Ui.Object("Form", root);
        holder.Stretch();
        var body = Ui.Object("ChangeNick", holder.GameObject);
        body.Stretch();
        var box = SceneLook.Frame(body.GameObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 300f));
        Ui.Label(box.GameObject, "Hint", "닉네임은 10자까지 쓸 수 있습니다.", 22f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(500f, 40f));
        var field = VirtualKeyboardInputListener.Create<LoginVKInputListener>(box.GameObject, "Nickname", "닉네임");
        field.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(480f, 64f));
        var submit = SceneLook.Button(box.GameObject, "Submit", "확인", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(260f, 68f), 30f);
        // The nickname field leads to the submit button, and up and down move between these two
        // alone.
        field.targetSelectable = submit;
        field.Navigation = Navigation.Explicit(down: submit);
        submit.Navigation = Navigation.Explicit(up: field);

        var change = body.GameObject.AddComponent<ChangeNick>();
        // This template was placed without a parent, so hiding the login interface's root does not
        // hide it, and it can still open messages over this screen.
        change.nickCheckPopup = popup;
        var screen = root.AddComponent<LoginFirstLogin>();
        screen.lobbyScene = LobbySceneName;
        screen.nickInputField = field;
        screen.submitButton = submit;
        screen.changeNick = change;
        // Leaving for the lobby hangs on this event: ChangeNick raises it, and the screen, which
        // knows the lobby's name, loads the scene.
        change.passEvent.AddPersistentListener(screen.GoLobbyScene);
        // The login interface and its exit question are hidden behind this screen: the back key needs its own.
        ExitPopupOn(root);
    });
}
