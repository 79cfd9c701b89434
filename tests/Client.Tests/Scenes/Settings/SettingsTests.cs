/*
 * The tests run the settings scene in a headless client whose login scene is replaced by a load
 * counter, so leaving for the login can be seen without building it. Open stores the switch states
 * and a logged-in member, creates the sound manager in a first scene and then loads the settings.
 * After that, controls are found by object name and pressed directly or by keys. Results are read
 * from the preferences, the played sounds, the credentials and, for the deletion, a loopback web
 * server.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.Setting;
using Tovik.GamePlay.UI;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Scenes.Settings;

/// <summary>The settings scene: switches that open in the stored state, button sounds, the name, the log-out and the account deletion.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly ClientHost client = new();
    private int loginLoads;

    public SettingsTests()
    {
        // The factory only counts, so one load of the login scene shows as 1.
        client.Host.Scenes.Register(LoginScenes.SceneName, _ => loginLoads++);
        SettingScenes.Register(client.Host.Scenes);
    }

    public void Dispose() => client.Dispose();

    private void Open(bool music, bool effects)
    {
        // An empty string is the stored form of off and "1" that of on. Both are written before
        // the service is initialized below, so that it starts from them.
        client.Preferences.SetString(PreferenceService.KEY_BACKGROUNDMUSIC, music ? "1" : "");
        client.Preferences.SetString(PreferenceService.KEY_SFX, effects ? "1" : "");
        client.Host.Invoke(() =>
        {
            IService.GetOrCreateService<PreferenceService>().InitializeService().Wait();
            var users = IService.GetOrCreateService<UserService>();
            // The markup is deliberate: a label that interprets tags would show the name in bold
            // and hide them.
            users.DisplayName = "<b>화투왕</b>";
            users.Token = "MEMBER-TOKEN";
            users.Session = "S-1";
            // The token is placed both in the user service and in the credential store, so that
            // log-out and deletion can be checked against each.
            DeviceServices.Current.Credentials.SetAsync(UserService.LatestTokenKey, "MEMBER-TOKEN").Wait();
            LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() };
        });
        // The sound manager comes from an earlier scene than the settings, and must still be there
        // after the change for the clicks to be heard.
        client.Load("First", _ => ClientSounds.CreateSoundManager());
        client.Host.Step();
        client.Host.LoadScene(SettingScenes.SceneName);
        client.Host.Step(2);
    }

    /// <summary>
    /// Single throws if no switch or more than one has the name, so a renamed or doubled control
    /// fails the test here.
    /// </summary>
    private Toggle Switch(string name) => client.Host.Invoke(() => client.Host.Scenes.FindAll<Toggle>().Single(t => t.GameObject.Name == name));

    private Button Named(string name) => client.Host.Invoke(() => client.Host.Scenes.FindAll<Button>().Single(b => b.GameObject.Name == name));

    private string? StoredToken() => client.Host.Invoke(() => DeviceServices.Current.Credentials.GetAsync(UserService.LatestTokenKey)).Result;

    /// <summary>
    /// Counts the plays of the button sound since the client started, so tests with earlier clicks
    /// must compare with a previous value.
    /// </summary>
    private int Clicks => client.Audio.Played.Count(n => n == "Button");

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_switches_open_in_the_stored_state_with_their_pictures_and_no_sound(bool music, bool effects)
    {
        Open(music, effects);

        foreach (var (name, on) in new[] { ("Music", music), ("Effects", effects) })
        {
            var toggle = Switch(name);
            var pictures = toggle.GameObject.GetComponent<AudioToggleSprite>()!;
            Assert.Equal(on, toggle.IsOn);
            Assert.Same(on ? pictures._onTogglSprite : pictures._offTogglSprite, toggle.NormalSprite);
            Assert.Same(on ? pictures._onTogglHigliteSprite : pictures._offTogglHigliteSprite, toggle.SpriteState.Selected);
        }
        // Setting a switch to its stored state must not count as a press. The first row is the
        // telling one: the effects are on there, so a stray click would be recorded.
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void Turning_the_effects_off_stores_it_and_silences_the_buttons()
    {
        Open(music: true, effects: true);
        client.Host.Invoke(() => Switch("Effects").IsOn = false);

        Assert.Equal("", client.Preferences.GetString(PreferenceService.KEY_SFX));
        Assert.False(client.Host.Invoke(() => SoundManager.Instance!.SoundSFX!.Enabled));
        // Taken after the effects went off, so that a click from that switch itself does not
        // matter; only the music switch is judged.
        var before = Clicks;
        client.Host.Invoke(() => Switch("Music").IsOn = false);
        Assert.Equal(before, Clicks);
        Assert.Equal("", client.Preferences.GetString(PreferenceService.KEY_BACKGROUNDMUSIC));
    }

    [Fact]
    public void A_switch_changed_by_the_player_clicks()
    {
        Open(music: true, effects: true);

        client.Host.Invoke(() => Switch("Music").IsOn = false);

        // Exactly one click, which also shows that opening the scene added none.
        Assert.Equal(1, Clicks);
        Assert.Same(Switch("Music").GameObject.GetComponent<AudioToggleSprite>()!._offTogglSprite, Switch("Music").NormalSprite);
    }

    [Fact]
    public void The_name_is_shown_as_typed()
    {
        Open(music: false, effects: false);

        var label = client.Host.Invoke(() => client.Host.Scenes.FindFirst<GetUserDisplayName>()!._displayText!);
        Assert.Equal("<b>화투왕</b>", label.Text);
        // With rich text off the label draws the tags as characters instead of applying them.
        Assert.False(label.RichText);
    }

    [Fact]
    public void Logging_out_forgets_the_member_and_the_server_type_and_leaves()
    {
        // Set to Lobby first, so that None at the end can only come from the log-out.
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        Open(music: false, effects: false);

        client.Host.Invoke(() => Named("Logout").Press());
        client.Host.RunUntil(() => loginLoads == 1, maxFrames: 200);

        Assert.Equal(NetworkRuntimeOptions.EServerType.None, NetworkRuntimeOptions.Instance.Type);
        var users = client.Host.Invoke(() => IService.GetOrCreateService<UserService>());
        Assert.Null(users.Token);
        Assert.Null(users.Session);
        // The stored token has to go as well, or the next start could log the member in again
        // automatically.
        Assert.Null(StoredToken());
    }

    [Fact]
    public void The_button_sound_skips_empty_entries_and_keeps_other_click_actions()
    {
        Open(music: false, effects: true);
        Button first = null!, second = null!;
        var others = 0;
        client.Load("Sounds", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            first = Ui.Button(canvas.GameObject, "A", "가");
            second = Ui.Button(canvas.GameObject, "B", "나");
            first.OnClick.AddListener(() => others++);
            var sounds = new GameObject("[Sound]").AddComponent<SoundSetting>();
            // The list holds an empty entry and the first button twice. One press of each button
            // must give two clicks; a listener added per entry would give three, and a null that
            // is not skipped would fail.
            sounds.buttons = [first, null, second, first];
        });

        client.Host.Invoke(() => first.Press());
        client.Host.Invoke(() => second.Press());

        // The listener added before the sound setting must still run, so the sounds are added to
        // the existing actions and do not replace them.
        Assert.Equal(1, others);
        Assert.Equal(2, Clicks);
    }

    private GameObject? Focused => client.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject);

    /// <summary>
    /// True only for exactly one open popup, so a doubled one also reads as not asked.
    /// </summary>
    private bool DeletionAsked => client.Host.Invoke(() => client.Host.Scenes.FindAll<AccountDeletionPopup>().Count == 1);

    private IReadOnlyList<LoginCheckPopup> Messages => client.Host.Invoke(() => client.Host.Scenes.FindAll<LoginCheckPopup>());

    /// <summary>
    /// The first row is a deletion the server accepts, the second an HTTP failure; both take the
    /// same path by keys up to the reply.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Msg":"","ResultCode":"SUCCEEDED"}""")]
    [InlineData(500, "{}")]
    public async Task The_account_is_deleted_by_keys_only_after_a_confirmation(int status, string reply)
    {
        await using var server = await LoopbackHttpServer.StartAsync();
        server.Reply(status, reply);
        Open(music: false, effects: false);
        OrvaneConfig.Instance.URL = server.BaseAddress;

        // Two steps down lead from the control focused at the opening to the delete button.
        client.Host.Press(Key.Down);
        client.Host.Press(Key.Down);
        Assert.Same(Named("DeleteAccount").GameObject, Focused);

        // The popup opens on its cancel control: OK twice by mistake deletes nothing.
        client.Host.Press(Key.Enter);
        Assert.True(DeletionAsked);
        Assert.Same(Named("Cancel").GameObject, Focused);
        client.Host.Press(Key.Enter);
        Assert.False(DeletionAsked);
        // Closing the popup gives the focus back to the button that opened it, so the next Enter
        // asks again.
        Assert.Same(Named("DeleteAccount").GameObject, Focused);
        Assert.Empty(server.Requests);

        client.Host.Press(Key.Enter);
        // Confirm lies to the left of Cancel, so deleting takes a deliberate move before Enter.
        client.Host.Press(Key.Left);
        Assert.Same(Named("Confirm").GameObject, Focused);
        client.Host.Press(Key.Enter);
        // The request travels over a real socket, so the wait is bounded by real time and not by
        // frames. It ends on either outcome, and the checks below tell them apart.
        client.Host.RunUntilRealtime(() => loginLoads == 1 || Messages.Count == 1, TimeSpan.FromSeconds(10));
        client.Host.Step(3);

        var request = Assert.Single(server.Requests);
        // The request is authorized by the member's token alone, which therefore must not be
        // cleared before it is sent.
        Assert.Equal(("POST", "/api/member/delete", "Bearer MEMBER-TOKEN"), (request.Method, request.PathAndQuery, request.Header("Authorization")));
        var users = client.Host.Invoke(() => IService.GetOrCreateService<UserService>());
        if (status == 200)
        {
            // The member is told before the login screen replaces everything; the back key answers as OK does.
            Assert.Equal(0, loginLoads);
            Assert.Equal(AccountDeletionPopup.DeletedText, Assert.Single(Messages).bodyText!.Text);
            client.Host.Press(Key.Escape);
            client.Host.RunUntilRealtime(() => loginLoads == 1, TimeSpan.FromSeconds(10));
            Assert.Equal(1, loginLoads);
            // Checked only after the login scene has loaded: the member is forgotten in memory and
            // in the store.
            Assert.Null(users.Token);
            Assert.Null(StoredToken());
            return;
        }
        Assert.Equal(0, loginLoads);
        Assert.Equal(AccountDeletionPopup.FailedText, Assert.Single(Messages).bodyText!.Text);
        // After a failure the player stays here and can try again, so the loading overlay must be
        // gone and the token still present.
        Assert.False(LoadingCanvas.IsOverlayUp);
        Assert.Equal("MEMBER-TOKEN", users.Token);
        // Enter closes the message, and the focus goes back to the delete button.
        client.Host.Press(Key.Enter);
        Assert.Empty(Messages);
        Assert.Same(Named("DeleteAccount").GameObject, Focused);
    }

    [Fact]
    public void Focused_buttons_grow_with_a_dark_label_and_a_press_flashes()
    {
        Open(music: false, effects: false);
        var (delete, logout, back) = (Named("DeleteAccount"), Named("Logout"), Named("Back"));

        client.Host.Press(Key.Down);
        client.Host.Press(Key.Down);
        // The look is compared only after settling, so that a change still in progress is not
        // measured.
        FocusLookChecks.Settle(client.Host);
        FocusLookChecks.AssertLook(client.Host, delete, focused: true);
        FocusLookChecks.AssertLook(client.Host, logout, focused: false);

        client.Host.Press(Key.Down);
        client.Host.Press(Key.Right);
        FocusLookChecks.Settle(client.Host);
        Assert.Same(back.GameObject, Focused);
        // Moving on must also undo the look of the button left behind, and not just apply it to
        // the new one.
        FocusLookChecks.AssertLook(client.Host, delete, focused: false);
        FocusLookChecks.AssertLook(client.Host, logout, focused: false);
        FocusLookChecks.AssertLook(client.Host, back, focused: true);

        // The popup's cancel control takes the same look, and OK on it flashes as it closes the popup.
        client.Host.Press(Key.Up);
        client.Host.Press(Key.Enter);
        FocusLookChecks.Settle(client.Host);
        var cancel = Named("Cancel");
        FocusLookChecks.AssertLook(client.Host, cancel, focused: true);
        // The key press is handed over as an action, so that the check can make the press itself
        // and watch the button around it.
        FocusLookChecks.AssertFlashes(client.Host, cancel, () => client.Host.Press(Key.Enter));
        Assert.False(DeletionAsked);
    }
}
