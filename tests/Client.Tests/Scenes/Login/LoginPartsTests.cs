/*
 * Exercises the pieces of the login screen one at a time on a headless client: the message popup
 * and its focus return, the exit question, the television and sign-up blocks, the QR code, the row
 * spacing, a field's focus hand-off and the video container. A test loads either a small scene
 * built in a callback or the registered login scene, steps frames by hand, and acts on engine
 * objects through Host.Invoke. Several tests set shared singletons such as BuildInfo, OrvaneConfig
 * and DeviceServices.Current, and those values have to be in place before the login scene is
 * loaded.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>The message box, the layout row with its television block, the login field's focus hand-off and the video.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginPartsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no two cases
    /// share a host.
    /// </summary>
    private readonly ClientHost client = new();

    public void Dispose() => client.Dispose();

    /// <summary>
    /// Focused reads this property from inside its own Invoke, so Invoke has to accept a nested
    /// call.
    /// </summary>
    private EventSystem Events => client.Host.Invoke(() => EventSystem.Of(client.Host.Runtime))!;

    private GameObject? Focused => client.Host.Invoke(() => Events.CurrentSelectedGameObject);

    /// <summary>
    /// Places two buttons and the hidden popup template. The event system is handed Before, which
    /// is where the focus tests expect the focus to return once a popup opened from here has gone.
    /// </summary>
    private (LoginCheckPopup Template, Button Before, Button Login) PopupScene()
    {
        // The Load callback fills these locals before the return statement reads them, which is
        // why they can start as null.
        LoginCheckPopup template = null!;
        Button before = null!, login = null!;
        client.Load("Popups", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            before = Ui.Button(canvas.GameObject, "Before", "앞");
            login = Ui.Button(canvas.GameObject, "LoginButton", "로그인");
            template = LoginCheckPopupTemplate.Place();
            Ui.EventSystem(before.GameObject);
        });
        client.Host.Step();
        return (template, before, login);
    }

    /// <summary>
    /// The placed template does not count here: the list is expected to be empty after a popup
    /// closes, although the template is still in the scene.
    /// </summary>
    private IReadOnlyList<LoginCheckPopup> Shown => client.Host.Invoke(() => client.Host.Scenes.FindAll<LoginCheckPopup>());

    /// <summary>
    /// With a null header the popup shows 알림, and with a null target the focus goes back to Before,
    /// which had it at opening. OK runs the callback once and, with destroyPopup left at its
    /// default, removes the popup.
    /// </summary>
    [Fact]
    public void A_popup_without_a_header_uses_the_default_and_ok_gives_the_focus_back()
    {
        var (template, before, _) = PopupScene();
        var called = 0;

        var popup = client.Host.Invoke(() => template.OpenPopup("본문", null, null, () => called++))!;
        client.Host.Step();

        Assert.Equal("알림", popup.headerText!.Text);
        Assert.Equal("본문", popup.bodyText!.Text);
        Assert.Same(popup.okButton!.GameObject, Focused);
        client.Host.Invoke(() => popup.okButton.Press());

        Assert.Equal(1, called);
        Assert.Same(before.GameObject, Focused);
        Assert.Empty(Shown);
    }

    /// <summary>
    /// The popup is given Before as its target, yet the focus must land on the template's
    /// loginButton. Because destroyPopup is false, pressing OK leaves the popup in the scene, so
    /// one is still shown.
    /// </summary>
    [Fact]
    public void The_login_button_wins_over_the_target_and_a_kept_popup_stays()
    {
        var (template, before, login) = PopupScene();
        client.Host.Invoke(() => template.loginButton = login);

        var popup = client.Host.Invoke(() => template.OpenPopup("본문", "제목", before, null, null, destroyPopup: false))!;
        client.Host.Invoke(() => popup.okButton!.Press());

        Assert.Equal("제목", popup.headerText!.Text);
        Assert.Same(login.GameObject, Focused);
        Assert.Single(Shown);
    }

    [Fact]
    public void A_message_opened_while_the_loading_overlay_is_up_is_drawn_above_it_and_answered_by_Enter()
    {
        var (template, before, _) = PopupScene();
        var called = 0;
        client.Host.Invoke(() =>
        {
            Tovik.GamePlay.UI.LoadingCanvas.StaticObj = new StaticObj { LoadingTemplate = Tovik.GamePlay.UI.LoadingOverlayTemplate.Create() };
            // Waiting here puts the overlay up before the popup opens, which is the order under
            // test.
            Tovik.GamePlay.UI.LoadingCanvas.Spawn().Wait();
            template.OpenPopup("로그인에 실패했습니다.", callback: () => called++);
        });
        client.Host.Step();

        var order = client.Host.Invoke(() => UiSystem.Of(client.Host.Runtime).DrawOrder().Select(c => c.Name).ToList());
        // A later place in the draw order means drawn on top. IndexOf gives -1 for a name that is
        // absent, so a popup that is not drawn at all fails here too, and the message then lists
        // the real order.
        Assert.True(order.IndexOf("[LoginCheckPopup]") > order.IndexOf("[Loading]"), string.Join(", ", order));
        client.Host.Press(Hwatu.Engine.InputSystem.Key.Enter);
        Assert.Equal(1, called);
        Assert.Empty(Shown);
        client.Host.Invoke(Tovik.GamePlay.UI.LoadingCanvas.DeSpawn);
        // The focus is checked only after the overlay is down and one more frame has run, since
        // the popup was answered while the overlay still covered the screen.
        client.Host.Step();
        Assert.Same(before.GameObject, Focused);
    }

    [Fact]
    public void A_template_without_the_popup_shows_nothing()
    {
        var (template, _, _) = PopupScene();
        // This replacement builds a root with nothing but a RectTransform, so OpenPopup finds no
        // LoginCheckPopup on it.
        client.Host.Invoke(() => template.Template = new ObjectTemplate("[Empty]", root => root.AddComponent<RectTransform>()));

        Assert.Null(client.Host.Invoke(() => template.OpenPopup("본문")));
        // Returning null is not enough: no [Empty] root may stay behind in the active scene
        // either.
        Assert.Null(client.Host.Invoke(() => client.Host.Scenes.ActiveScene.RootObjects.FirstOrDefault(r => r.Name == "[Empty]")));
    }

    [Fact]
    public void A_popup_scales_in_over_a_fifth_of_a_second_and_a_hidden_one_ends_at_full_size()
    {
        var (template, _, _) = PopupScene();
        var popup = client.Host.Invoke(() => template.OpenPopup("본문"))!;
        var panel = client.Host.Invoke(() => popup.GameObject.Find("Panel")!.GetComponent<RectTransform>())!;

        Assert.Equal(0f, panel.LocalScale.X);
        // Six frames of 16 ms make 96 ms, about half of the 200 ms scale-in, so the panel must be
        // between its two ends. The wide range leaves the shape of the curve free.
        client.Host.Step(6, 16);
        Assert.InRange(panel.LocalScale.X, 0.1f, 0.99f);
        // Hiding the popup halfway must finish the scaling at once; otherwise the panel would keep
        // a partial size.
        client.Host.Invoke(() => popup.GameObject.SetActive(false));
        Assert.Equal(1f, panel.LocalScale.X);
    }

    [Fact]
    public void The_back_key_opens_the_exit_question_on_the_login_screen_and_staying_closes_it()
    {
        // The screen's version check waits on a web API that never answers: no failure popup can take the
        // focus before the back key, however fast a refused request would come back.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. A started listener queues incoming
        // connections, and since none is accepted here, a request connects and then just waits.
        silent.Start();
        client.Host.Invoke(() => Tovik.Orvane.OrvaneConfig.Instance.URL = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port);
        LoginScenes.Register(client.Host.Scenes);
        client.Host.LoadScene(LoginScenes.SceneName);
        client.Host.Step(3);
        var exit = client.Host.Invoke(() => client.Host.Scenes.FindFirst<ExitPopup>())!;

        client.Host.Press(Hwatu.Engine.InputSystem.Key.Escape);
        Assert.True(exit.IsShown);
        // Stay holds the focus as soon as the question opens, so the Enter below answers it
        // without any move to another button.
        Assert.Equal("Stay", Focused?.Name);

        client.Host.Press(Hwatu.Engine.InputSystem.Key.Enter);
        Assert.False(exit.IsShown);
        // A closed popup alone could also mean that the exit was chosen; this shows that Enter did
        // not start quitting.
        Assert.False(DeviceServices.Current.Lifetime.IsQuitting);
    }

    /// <summary>
    /// The columns are the device's UI mode, the build flag and the expected result. Either signal
    /// alone is enough to make the client a television, and only with both off does the sign-up
    /// entry show.
    /// </summary>
    public static TheoryData<bool, bool, bool> TelevisionCases => new()
    {
        { false, false, false },
        { true, false, true },
        { false, true, true },
    };

    [Theory]
    [MemberData(nameof(TelevisionCases))]
    public void A_television_shows_the_qr_block_in_place_of_the_sign_up_entry(bool uiMode, bool buildFlag, bool television)
    {
        var current = DeviceServices.Current;
        // The services are swapped as a whole object, so the others are carried over from the
        // current one and only UiMode differs. This has to happen before the scene loads and picks
        // its block.
        DeviceServices.Current = new DeviceServices
        {
            Preferences = current.Preferences, Credentials = current.Credentials, Audio = current.Audio, Video = current.Video,
            Textures = current.Textures, Keyboard = current.Keyboard, Browser = current.Browser, Lifetime = current.Lifetime,
            Screen = current.Screen, UiMode = new FixedUiMode(uiMode),
        };
        BuildInfo.Instance.androidTV = buildFlag;
        LoginScenes.Register(client.Host.Scenes);
        client.Host.LoadScene(LoginScenes.SceneName);

        var controller = client.Host.Invoke(() => client.Host.Scenes.FindFirst<LoginLayoutController>())!;
        Assert.Equal(television, controller.QRCodeBlock!.ActiveSelf);
        Assert.Equal(!television, controller.RegisterBlock!.ActiveSelf);
    }

    /// <summary>
    /// The rows cover the packaged address, a query with a fragment, a non-ASCII host and path, and
    /// both together. The decoded text must equal the configured string exactly, so a code holding
    /// a punycode or percent-encoded form would fail.
    /// </summary>
    public static TheoryData<string?> SignUpAddresses => new()
    {
        null,
        "https://signup.tovik.example/hwatu/members/new?from=television&lang=ko#start",
        "https://가입.example/회원가입",
        "https://가입.example/hwatu/signup?from=tv&lang=ko#start",
    };

    [Theory]
    [MemberData(nameof(SignUpAddresses))]
    public void The_television_block_shows_a_qr_code_a_phone_reads_as_the_configured_sign_up_address(string? address)
    {
        // null: the packaged address.
        if (address is not null) Tovik.Orvane.OrvaneConfig.Instance.SignUpURL = address;
        // Read back from the config and not from the parameter, so that the null row has the
        // packaged address to compare with.
        var expected = Tovik.Orvane.OrvaneConfig.Instance.SignUpURL;
        Assert.False(string.IsNullOrEmpty(expected));
        BuildInfo.Instance.androidTV = true;
        LoginScenes.Register(client.Host.Scenes);
        client.Host.LoadScene(LoginScenes.SceneName);

        // Single also fails when the scene holds no image named QRCode, or more than one.
        var code = client.Host.Invoke(() => client.Host.Scenes.FindAll<Image>().Single(i => i.GameObject.Name == "QRCode"));
        Assert.True(client.Host.Invoke(() => code.GameObject.ActiveInHierarchy));
        var texture = code.Sprite!.Texture;
        var pixels = MemoryTextureBackend.PixelsOf(texture).ToArray();
        // The pixels are passed as RGBA32, four bytes each, so the array length has to be width ×
        // height × 4.
        var source = new ZXing.RGBLuminanceSource(pixels, texture.Width, texture.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<ZXing.DecodeHintType, object> { [ZXing.DecodeHintType.TRY_HARDER] = true };
        // Decoding with an independent reader proves that the picture can be scanned, not just
        // that a sprite was set. decode returns null when it finds no code, hence the null check
        // before the text is compared.
        var read = new ZXing.QrCode.QRCodeReader().decode(new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(source)), hints);
        Assert.NotNull(read);
        Assert.Equal(expected, read.Text);
    }

    [Fact]
    public void Without_a_sign_up_address_the_television_block_says_so_and_logs_it()
    {
        // A single space counts as no address: the QR image gets no sprite and an error line is
        // written.
        Tovik.Orvane.OrvaneConfig.Instance.SignUpURL = " ";
        BuildInfo.Instance.androidTV = true;
        LoginScenes.Register(client.Host.Scenes);
        client.Host.LoadScene(LoginScenes.SceneName);

        var code = client.Host.Invoke(() => client.Host.Scenes.FindAll<Image>().Single(i => i.GameObject.Name == "QRCode"));
        Assert.Null(code.Sprite);
        Assert.Contains(client.ErrorLines, l => l.StartsWith("[ERROR] No sign-up address is configured"));
    }

    /// <summary>
    /// At a width of 1920 the expected spacing is 55.57 when the controller has no _rectTransform
    /// and a tenth of that, 5.557, when it is set.
    /// </summary>
    [Theory]
    [InlineData(false, 55.57f)]
    [InlineData(true, 5.557f)]
    public void The_row_spacing_follows_the_screen_width(bool rectSet, float expected)
    {
        UiSystem.Of(client.Host.Runtime).WindowSize = new Vector2(1920f, 1080f);
        HorizontalLayoutGroup layout = null!;
        RectTransform row = null!;
        client.Load("Row", _ =>
        {
            row = Ui.Object("Row", Ui.Canvas("Canvas").GameObject);
            row.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(100f, 100f));
            layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            // Starts at 1, which matches neither expected value, so a controller that leaves the
            // spacing alone fails both rows.
            layout.Spacing = 1f;
            var video = new GameObject("Video", row.GameObject);
            var controller = row.GameObject.AddComponent<LoginLayoutController>();
            controller.VideoBox = video;
            if (rectSet) controller._rectTransform = row;
        });

        Assert.Equal(expected, layout.Spacing, 0.01f);
        // Only the horizontal anchors change, from 0.5 to 0.18 and 0.82, leaving the row 64% of
        // its parent's width; the vertical 0.3 given above is kept.
        Assert.Equal(new Vector2(0.18f, 0.3f), row.AnchorMin);
        Assert.Equal(new Vector2(0.82f, 0.3f), row.AnchorMax);
        Assert.Null(client.Host.Invoke(() => row.GameObject.Find("Video")));
    }

    [Fact]
    public void Closing_the_keyboard_over_a_login_field_focuses_its_target()
    {
        LoginVKInputListener field = null!;
        Button next = null!;
        client.Load("Field", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            field = VirtualKeyboardInputListener.Create<LoginVKInputListener>(canvas.GameObject, "Email", "이메일");
            next = Ui.Button(canvas.GameObject, "Next", "다음");
            field.targetSelectable = next;
            Ui.EventSystem(field.GameObject);
        });
        client.Host.Step();

        // The keyboard is never opened here; calling the close handler directly is enough to move
        // the focus from the field to targetSelectable.
        client.Host.Invoke(() => field.KeyboardDisable());

        Assert.Same(next.GameObject, Focused);
    }

    /// <summary>
    /// The first call takes the clip away from the music source, and the second, with null, must
    /// neither add handlers again nor lose track of that source. Prepare still runs on both calls,
    /// hence two. Destroying the container before the video is ever prepared has to return the clip
    /// and remove both handlers.
    /// </summary>
    [Fact]
    public void A_second_play_subscribes_once_and_a_container_left_mid_play_gives_the_clip_back()
    {
        var player = new CountingVideoPlayer();
        var clip = client.Audio.LoadClip("music.ogg", AudioClipKind.Music);
        LoginVideoContainer container = null!;
        SoundSource music = null!;
        client.Load("Video", _ =>
        {
            music = new GameObject("Music").AddComponent<SoundSource>();
            music.clip = clip;
            container = new GameObject("Video").AddComponent<LoginVideoContainer>();
            container.videoPlayer = player;
        });

        client.Host.Invoke(() => container.PlayVideo(music));
        client.Host.Invoke(() => container.PlayVideo(null));

        Assert.Equal(1, player.PreparedHandlers);
        Assert.Equal(1, player.LoopHandlers);
        Assert.Equal(2, player.PrepareCalls);
        Assert.Null(music.clip);
        Assert.Equal(VideoAudioOutputMode.AudioSource, player.AudioOutputMode);

        client.Host.Invoke(() => EngineObject.Destroy(container.GameObject));
        Assert.Same(clip, music.clip);
        Assert.Equal(0, player.PreparedHandlers + player.LoopHandlers);
    }

    /// <summary>
    /// Never becomes prepared and never raises an event, so the container stays in the middle of
    /// its start for the whole test. Only subscriptions and Prepare calls are recorded.
    /// </summary>
    private sealed class CountingVideoPlayer : IVideoPlayer
    {
        private Action<IVideoPlayer>? prepared, loop;
        /// <summary>
        /// A delegate field is null when it has no subscribers, which counts as 0; the same handler
        /// added twice would count as 2.
        /// </summary>
        public int PreparedHandlers => prepared?.GetInvocationList().Length ?? 0;
        public int LoopHandlers => loop?.GetInvocationList().Length ?? 0;
        public int PrepareCalls;
        public string? Url { get; set; }
        public bool IsLooping { get; set; }
        public VideoAudioOutputMode AudioOutputMode { get; set; }
        public IAudioSource? TargetAudioSource { get; set; }
        public bool IsPrepared => false;
        public bool IsPlaying => false;
        public RgbaImage? Frame => null;
        public long FrameNumber => 0;
        public Texture? Texture => null;
        public event Action<IVideoPlayer>? Prepared { add => prepared += value; remove => prepared -= value; }
        public event Action<IVideoPlayer>? LoopPointReached { add => loop += value; remove => loop -= value; }
        /// <summary>
        /// Handlers for errors are dropped, so they do not show up in the counts.
        /// </summary>
        public event Action<IVideoPlayer, string>? ErrorReceived { add { } remove { } }
        public void Prepare() => PrepareCalls++;
        public void Play() { }
        public void Pause() { }
        public void Stop() { }
        public void Update() { }
        public void Dispose() { }
    }
}
