using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.Setting;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Scenes.Settings;

/// <summary>The settings scene: switches that open in the stored state, button sounds, the name and the log-out.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly ClientHost client = new();
    private int loginLoads;

    public SettingsTests()
    {
        client.Host.Scenes.Register(LoginScenes.SceneName, _ => loginLoads++);
        SettingScenes.Register(client.Host.Scenes);
    }

    public void Dispose() => client.Dispose();

    private void Open(bool music, bool effects)
    {
        client.Preferences.SetString(PreferenceService.KEY_BACKGROUNDMUSIC, music ? "1" : "");
        client.Preferences.SetString(PreferenceService.KEY_SFX, effects ? "1" : "");
        client.Host.Invoke(() =>
        {
            IService.GetOrCreateService<PreferenceService>().InitializeService().Wait();
            var users = IService.GetOrCreateService<UserService>();
            users.DisplayName = "<b>화투왕</b>";
            users.Token = "MEMBER-TOKEN";
            users.Session = "S-1";
            DeviceServices.Current.Credentials.SetAsync(UserService.LatestTokenKey, "MEMBER-TOKEN").Wait();
            LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() };
        });
        client.Load("First", _ => ClientSounds.CreateSoundManager());
        client.Host.Step();
        client.Host.LoadScene(SettingScenes.SceneName);
        client.Host.Step(2);
    }

    private Toggle Switch(string name) => client.Host.Invoke(() => client.Host.Scenes.FindAll<Toggle>().Single(t => t.GameObject.Name == name));

    private Button Named(string name) => client.Host.Invoke(() => client.Host.Scenes.FindAll<Button>().Single(b => b.GameObject.Name == name));

    private string? StoredToken() => client.Host.Invoke(() => DeviceServices.Current.Credentials.GetAsync(UserService.LatestTokenKey)).Result;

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
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void Turning_the_effects_off_stores_it_and_silences_the_buttons()
    {
        Open(music: true, effects: true);
        client.Host.Invoke(() => Switch("Effects").IsOn = false);

        Assert.Equal("", client.Preferences.GetString(PreferenceService.KEY_SFX));
        Assert.False(client.Host.Invoke(() => SoundManager.Instance!.SoundSFX!.Enabled));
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

        Assert.Equal(1, Clicks);
        Assert.Same(Switch("Music").GameObject.GetComponent<AudioToggleSprite>()!._offTogglSprite, Switch("Music").NormalSprite);
    }

    [Fact]
    public void The_name_is_shown_as_typed()
    {
        Open(music: false, effects: false);

        var label = client.Host.Invoke(() => client.Host.Scenes.FindFirst<GetUserDisplayName>()!._displayText!);
        Assert.Equal("<b>화투왕</b>", label.Text);
        Assert.False(label.RichText);
    }

    [Fact]
    public void Logging_out_forgets_the_member_and_the_server_type_and_leaves()
    {
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        Open(music: false, effects: false);

        client.Host.Invoke(() => Named("Logout").Press());
        client.Host.RunUntil(() => loginLoads == 1, maxFrames: 200);

        Assert.Equal(NetworkRuntimeOptions.EServerType.None, NetworkRuntimeOptions.Instance.Type);
        var users = client.Host.Invoke(() => IService.GetOrCreateService<UserService>());
        Assert.Null(users.Token);
        Assert.Null(users.Session);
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
            sounds.buttons = [first, null, second, first];
        });

        client.Host.Invoke(() => first.Press());
        client.Host.Invoke(() => second.Press());

        Assert.Equal(1, others);
        Assert.Equal(2, Clicks);
    }
}
