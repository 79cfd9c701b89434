/*
 * Exercises the terms screen, from the entries of the config reply through tab switching, picture
 * sizing and scrolling to the message shown when nothing can be displayed. Most tests build a
 * reply with Entry and Config, script it on the stage and only then call OpenTerms, because the
 * list is requested as the scene opens. They then assert on the controller's text, image, message
 * and ShownType. Two tests need no server: they build their objects in a bare ClientHost to check
 * the image size and the focus handed over by scrolling. The last test scripts nothing and uses
 * the real stage instead.
 */
using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay.Scene.ServcieTerms;
using Tovik.GamePlay.Scene.Terms;
using Tovik.Localization;
using static Tovik.GamePlay.Scene.ServcieTerms.ServiceTermsController;

namespace Tovik.Client.Tests.Scenes.Side;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests reach services through static members such as DeviceServices.Current.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class TermsTests
{
    private const string Route = "GET /api/config";

    /// <summary>
    /// Takes the index as an object so that both JSON forms can be sent: Entry("3", ...) writes
    /// "cc_idx":"3" while Entry(3, ...) writes "cc_idx":3. Each null file becomes an empty object,
    /// a file without an address. The content is inserted unescaped, so a caller must pass text
    /// that is already valid inside a JSON string.
    /// </summary>
    private static string Entry(object ccIdx, string content, params string?[] files)
    {
        var index = ccIdx is string s ? "\"" + s + "\"" : ccIdx.ToString();
        var list = string.Join(",", files.Select(f => f is null ? "{}" : "{\"org_rul\":\"" + f + "\"}"));
        return $"{{\"cc_idx\":{index},\"c_content\":\"{content}\",\"Files\":[{list}]}}";
    }

    /// <summary>
    /// Keeps the entries in argument order, which the tests depend on because the first entry of a
    /// kind wins.
    /// </summary>
    private static string Config(params string[] entries) =>
        WebApiHost.Envelope("{\"Result\":{\"List\":[" + string.Join(",", entries) + "]}}");

    /// <summary>
    /// Waits for ShownType to be set, not just for the controller to exist, since the controller is
    /// there before its list has been handled. ShownType is set after a failed list too, so the
    /// failure tests can use the same wait.
    /// </summary>
    private static ServiceTermsController OpenTerms(SideStage stage)
    {
        stage.Open(TermsScenes.SceneName, () => stage.Find<ServiceTermsController>() is { ShownType: not null });
        return stage.Find<ServiceTermsController>()!;
    }

    /// <summary>
    /// Valid only once a stage exists, because the cast throws unless the current device services
    /// hold the fake downloader.
    /// </summary>
    private static FakeTextureDownloader Pictures => (FakeTextureDownloader)DeviceServices.Current.Textures;

    /// <summary>
    /// Text and picture are hidden by different means, the label through Enabled and the image
    /// through its object's active state, so both have to be checked.
    /// </summary>
    private static bool TextShown(ServiceTermsController terms) => terms._bodyText!.Enabled && !terms._bodyImage!.GameObject.ActiveSelf;

    [Fact]
    public async Task The_terms_of_service_show_first_the_first_entry_of_a_kind_wins_and_the_tabs_switch_texts()
    {
        await using var stage = await SideStage.Scripted();
        // Index 1 belongs to neither tab and must be skipped. "3" and 3 are the same kind in two
        // JSON forms, so the second text must not replace the first. Index 4 fills the privacy
        // tab.
        stage.Web.On(Route, 200, Config(Entry("1", "기타"), Entry("3", "첫 이용약관"), Entry(3, "둘째 이용약관"), Entry(4, "개인정보 처리방침")));
        var terms = OpenTerms(stage);

        Assert.Equal(PrivacyConfigType.Service, terms.ShownType);
        Assert.True(TextShown(terms));
        Assert.Equal("첫 이용약관", terms._bodyText!.Text);
        // The focus has to start on the service tab, since the key presses below move on from
        // there.
        Assert.Same(terms._serviceButton!.GameObject, stage.Selected);
        Assert.Same(terms._serviceButton.GetComponent<ClickChangeRadio>()!._clickSprite, terms._serviceButton.Image!.Sprite);
        // Single also fails if the list was requested twice.
        Assert.Equal("Bearer member-token", stage.Web.Requests.Single(r => r.PathAndQuery == "/api/config").Header("Authorization"));

        // Goes through the keyboard instead of calling Press, so the navigation from one tab to
        // the other is covered as well.
        stage.Press(Hwatu.Engine.InputSystem.Key.Down);
        stage.Press(Hwatu.Engine.InputSystem.Key.Enter);
        Assert.Equal(PrivacyConfigType.Privacy, terms.ShownType);
        Assert.Equal("개인정보 처리방침", terms._bodyText.Text);
        Assert.Same(terms._privacyButton!.GetComponent<ClickChangeRadio>()!._clickSprite, terms._privacyButton.Image!.Sprite);
        Assert.Same(terms._serviceButton.GetComponent<ClickChangeRadio>()!._deClickSprite, terms._serviceButton.Image.Sprite);
        // The label is resized to the height its new text needs, compared to one decimal place.
        // The scrollable length depends on it.
        Assert.Equal(terms._bodyText.PreferredHeight, terms._bodyText.RectTransform.SizeDelta.Y, 1);
        Assert.Empty(stage.ErrorLines);
    }

    [Fact]
    public async Task A_picture_replaces_the_text_sized_to_the_width_and_a_later_file_without_one_brings_the_text_back()
    {
        await using var stage = await SideStage.Scripted();
        // The buffer holds four bytes per pixel: 1000 * 2000 * 4 here, and 10 * 10 * 4 = 400 for
        // the small picture.
        Pictures.Serve("http://pictures.test/service.png", new RgbaImage(1000, 2000, new byte[1000 * 2000 * 4]));
        Pictures.Serve("http://pictures.test/privacy.png", new RgbaImage(10, 10, new byte[400]));
        // The privacy entry has two files, a picture and then one without an address. The later
        // file decides, so this tab must fall back to its text.
        stage.Web.On(Route, 200, Config(
            Entry("3", "이용약관 글", "http://pictures.test/service.png"),
            Entry("4", "처리방침 글", "http://pictures.test/privacy.png", null)));
        var terms = OpenTerms(stage);

        Assert.False(terms._bodyText!.Enabled);
        Assert.True(terms._bodyImage!.GameObject.ActiveSelf);
        Assert.Equal(1000, terms._bodyImage.Texture!.Width);
        var size = terms._bodyImage.RectTransform.Size;
        // The picture is twice as high as wide, so the ratio must hold whatever width the layout
        // gives the image.
        Assert.Equal(size.X * 2f, size.Y, 1);
        // The overruled picture must not even be requested.
        Assert.DoesNotContain("http://pictures.test/privacy.png", Pictures.Requested);

        stage.Host.Invoke(() => terms._privacyButton!.Press());
        Assert.True(TextShown(terms));
        Assert.Equal("처리방침 글", terms._bodyText.Text);
    }

    /// <summary>
    /// Calls UpdateItem on a hand-built controller, so no layout or download affects the numbers.
    /// The width of 800 is kept and the height becomes 800 * 2000 / 1000 = 1600, replacing the 10
    /// set at the start.
    /// </summary>
    [Fact]
    public void A_picture_1000_by_2000_in_an_image_800_wide_shows_800_by_1600()
    {
        using var client = new ClientHost();
        var terms = client.Host.Invoke(() =>
        {
            var root = new GameObject("terms");
            var controller = root.AddComponent<ServiceTermsController>();
            controller._bodyImage = Ui.RawImage(root, "image");
            controller._bodyImage.RectTransform.SizeDelta = new Vector2(800f, 10f);
            controller._bodyText = Ui.Label(root, "text", "");
            // The item carries both a text and a texture; the texture has to win and the label has
            // to be disabled.
            controller.contentsDic[PrivacyConfigType.Service] = new PrivacyConfigItem { c_content = "글", texture = Texture.Create(1000, 2000) };
            controller.UpdateItem(PrivacyConfigType.Service);
            return controller;
        });
        Assert.Equal(new Vector2(800f, 1600f), terms._bodyImage!.RectTransform.Size);
        Assert.False(terms._bodyText!.Enabled);
    }

    /// <summary>
    /// Every row falls back to the entry's text. Only the logging differs: a cancelled download is
    /// an expected end and leaves no error line, while the other two log the downloader's own text.
    /// </summary>
    [Theory]
    [InlineData(TextureDownloadError.Protocol, "HTTP 404 Not Found", true)]
    [InlineData(TextureDownloadError.RefusedAddress, "only http and https addresses are downloaded", true)]
    [InlineData(TextureDownloadError.Cancelled, "the download was cancelled", false)]
    public async Task A_failed_picture_logs_its_error_and_shows_the_text(TextureDownloadError error, string text, bool logged)
    {
        await using var stage = await SideStage.Scripted();
        Pictures.Fail("http://pictures.test/broken.png", error, text);
        stage.Web.On(Route, 200, Config(Entry("3", "대신 보이는 글", "http://pictures.test/broken.png")));
        var terms = OpenTerms(stage);
        Assert.True(TextShown(terms));
        Assert.Equal("대신 보이는 글", terms._bodyText!.Text);
        Assert.Equal(logged, stage.ErrorLines.Contains("[ERROR] " + text));
    }

    /// <summary>
    /// The rows are a failed status, a List that is an object instead of an array, and a reply
    /// whose root is an array. The middle one leaves no "Terms could not be read" line, yet the
    /// player sees the same message in all three.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", true)]
    [InlineData(200, "{\"Data\":{\"Result\":{\"List\":{\"cc_idx\":\"3\"}}}}", false)]
    [InlineData(200, "[1,2]", true)]
    public async Task A_failed_or_unreadable_list_leaves_both_tabs_empty_with_a_message_and_the_overlay_removed(int status, string body, bool logged)
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, status, body);
        var terms = OpenTerms(stage);
        Assert.False(terms._bodyText!.Enabled);
        Assert.False(terms._bodyImage!.GameObject.ActiveSelf);
        Assert.True(terms.messageText!.GameObject.ActiveSelf);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase(LoadFailedPhraseKey), terms.messageText.Text);
        Assert.Equal(logged, stage.ErrorLines.Any(l => l.StartsWith("[ERROR] Terms could not be read")));

        // Tabs still switch without any items: ShownType follows the press while the text stays
        // hidden.
        stage.Host.Invoke(() => terms._privacyButton!.Press());
        Assert.Equal(PrivacyConfigType.Privacy, terms.ShownType);
        Assert.False(terms._bodyText.Enabled);
    }

    [Fact]
    public async Task A_tab_without_an_item_does_not_keep_showing_the_other_tabs_text()
    {
        await using var stage = await SideStage.Scripted();
        stage.Web.On(Route, 200, Config(Entry("3", "이용약관만 있음")));
        var terms = OpenTerms(stage);
        Assert.True(TextShown(terms));
        Assert.False(terms.messageText!.GameObject.ActiveSelf);

        // No entry of index 4 was sent, so this press must clear the service text and bring up the
        // message instead of leaving the old text under the wrong tab.
        stage.Host.Invoke(() => terms._privacyButton!.Press());
        Assert.False(terms._bodyText!.Enabled);
        Assert.True(terms.messageText.GameObject.ActiveSelf);
        // 7 matches neither tab, and such a value must leave the shown type as it was.
        stage.Host.Invoke(() => terms.UpdateText(7));
        Assert.Equal(PrivacyConfigType.Privacy, terms.ShownType);
    }

    /// <summary>
    /// The step is measured in view heights, not as a share of the content, so 30 and 400 lines
    /// must move by the same rule. A step expressed as a normalized position would jump much
    /// further in the longer text.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(400)]
    public async Task A_press_of_the_scroll_control_moves_the_text_most_of_a_view_whatever_its_length(int lines)
    {
        await using var stage = await SideStage.Scripted();
        // Writes a backslash and an n, which the JSON parser turns into a line break. A raw line
        // break inside the string would make the reply invalid.
        var text = string.Join("\\n", Enumerable.Range(1, lines).Select(i => $"제{i}조 내용"));
        stage.Web.On(Route, 200, Config(Entry("3", text), Entry("4", "처리방침")));
        var terms = OpenTerms(stage);
        var content = terms.scroll!.Content!;
        var view = terms.scroll.Viewport!.Size.Y;
        var hidden = stage.Host.Invoke(() => content.Size.Y) - view;
        // Guards the measurement below: a text that nearly fits would leave the button hardly
        // anything to move.
        Assert.True(hidden > 0.5f * view, $"the text of {lines} lines hides only {hidden}");

        // Right and then Down lead from the service tab to the scroll button, so the control is
        // also proven reachable by keyboard.
        stage.Press(Hwatu.Engine.InputSystem.Key.Right);
        stage.Press(Hwatu.Engine.InputSystem.Key.Down);
        Assert.Equal("ScrollDownButton", stage.Selected?.Name);
        var before = content.AnchoredPosition.Y;
        stage.Press(Hwatu.Engine.InputSystem.Key.Enter);
        var moved = content.AnchoredPosition.Y - before;
        // The move is one step, cut off at the hidden part when less than a step remains.
        Assert.Equal(Math.Min(TermsScenes.ScrollStep * view, hidden), moved, 1);
        // Focus has to stay on the button so that pressing Enter again scrolls further.
        Assert.Equal("ScrollDownButton", stage.Selected?.Name);
    }

    /// <summary>
    /// Position 1 is the top, so 1 to 0.9 is a move down and 0.9 to 0.95 a move up. The step of
    /// 0.00005 is too small to shift the focus, but the new position is remembered. A jump to 0
    /// neither moves the focus nor updates the remembered 0.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, "down", 0.9f)]
    [InlineData(0.9f, 0.95f, "up", 0.95f)]
    [InlineData(0.9f, 0.90005f, "none", 0.90005f)]
    [InlineData(0.9f, 0f, "none", 0.9f)]
    public void Scrolling_hands_the_focus_to_the_control_of_its_direction(float from, float to, string focused, float remembered)
    {
        using var client = new ClientHost();
        var host = client.Host;
        host.Scenes.Register("scroll", _ =>
        {
            var canvas = Ui.Canvas("c").GameObject;
            var scroll = Ui.ScrollView(canvas, "view");
            scroll.AtTopLeft(0, 0, 400, 100);
            // A child far higher than the 100-unit view gives the scroll a range to move through.
            Ui.Object("tall", scroll.Content!.GameObject).SizeDelta = new Vector2(400, 10_000);
            var up = Ui.Button(canvas, "up", "up");
            up.AtTopLeft(500, 0, 50, 50);
            var down = Ui.Button(canvas, "down", "down");
            down.AtTopLeft(500, 60, 50, 50);
            var check = canvas.AddComponent<CheckScrollDirSelect>();
            check._targetScrollRect = scroll;
            check._upButton = up;
            check._downButton = down;
            Ui.EventSystem();
        });
        host.LoadScene("scroll");
        host.Step();
        var check = host.Invoke(() => host.Scenes.FindFirst<CheckScrollDirSelect>())!;
        // Read at once: the scroll's change handler acts as the value changes, before any frame's focus net.
        var selected = host.Invoke(() =>
        {
            // Setting the start position can itself trigger the change handler. The selection is
            // therefore cleared and the remembered value reset afterwards, so that only the next
            // assignment is measured.
            check._targetScrollRect!.VerticalNormalizedPosition = from;
            EventSystem.Of(host.Runtime)!.ClearSelection();
            check.prevVerticalNormerlizeePosValue = from;
            check._targetScrollRect.VerticalNormalizedPosition = to;
            return EventSystem.Of(host.Runtime)!.CurrentSelectedGameObject;
        });
        Assert.Equal(focused, selected?.Name ?? "none");
        Assert.Equal(remembered, check.prevVerticalNormerlizeePosValue, 4);
    }

    /// <summary>
    /// The texts are not known in advance here, so the test asks only that both are non-blank, that
    /// they differ, and that the first one starts at position 1, the top.
    /// </summary>
    [Fact]
    public async Task Against_the_local_servers_both_texts_show_from_the_top()
    {
        await using var stage = await SideStage.Real();
        var terms = OpenTerms(stage);
        Assert.True(TextShown(terms));
        var service = terms._bodyText!.Text;
        Assert.False(string.IsNullOrWhiteSpace(service));
        Assert.Equal(1f, terms.scroll!.VerticalNormalizedPosition, 3);

        stage.Host.Invoke(() => terms._privacyButton!.Press());
        Assert.NotEqual(service, terms._bodyText.Text);
        Assert.False(string.IsNullOrWhiteSpace(terms._bodyText.Text));
        Assert.Empty(stage.ErrorLines);
        Assert.Same(terms, stage.Find<ServiceTermsController>());
        Assert.NotNull(stage.Find<FocusBtn>());
        Assert.Same(stage.Find<FocusBtn>(), stage.Host.Invoke(() => FocusBtn.Instance));
    }
}
