/*
 * Tests the lobby banner against a stub content service and a scripted video player. Open prepares
 * the stub's reply and the music and then opens the lobby; later loads are started by Refresh, or
 * by the banner itself after a failure. Loading is asynchronous, so tests step frames with
 * StepUntil until banner.ads, a console line or the player shows that it is done. The music source
 * returned by Open is the state to watch: a video switches it off, and however the video ends it
 * must return to what it was.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.Localization;
using Tovik.GamePlay;
using Hwatu.Engine.InputSystem;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Login;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>The lobby banner: a random entry's picture, its video with the music off, and bounded reloads.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class BannerTests
{
    /// <summary>
    /// Array index and file number differ by one: Entries[2] holds 3.png and 3.mp4.
    /// </summary>
    private static readonly string[] Entries =
        Enumerable.Range(1, 5).Select(i => ContentStub.Files([$"http://banner.test/{i}.png"], [$"http://banner.test/{i}.mp4"])).ToArray();

    /// <summary>
    /// The stub's reply, the pictures and the music are set before OpenLobby, because the lobby
    /// asks for its banner as soon as it opens. The caller has to dispose the returned fixture.
    /// </summary>
    private static (LobbyFixture, LobbySceneBuilder.Parts, SoundSource) Open(ContentStub stub, string list, bool musicOn = true)
    {
        var fixture = new LobbyFixture();
        stub.PointClientHere();
        stub.BannerReply = list;
        ContentStub.ServePictures(Enumerable.Range(1, 5).Select(i => $"http://banner.test/{i}.png").ToArray());
        var music = fixture.Host.Invoke(() =>
        {
            // Decides whether the background music is on before any video; the tests pass musicOn
            // to see that an "off" is kept as well.
            IService.GetOrCreateService<PreferenceService>().UseBackgroundMusic = musicOn;
            var manager = new GameObject("[SoundManager]").AddComponent<SoundManager>();
            manager.soundBGM = new GameObject("BGM", manager.GameObject).AddComponent<SoundSource>();
            return manager.soundBGM;
        });
        var lobby = fixture.OpenLobby();
        return (fixture, lobby, music);
    }

    private static IReadOnlyList<LoginCheckPopup> Messages(LobbyFixture fixture) =>
        fixture.Host.Invoke(() => fixture.Host.Scenes.FindAll<LoginCheckPopup>());

    private static GameObject? Focused(LobbyFixture fixture) =>
        fixture.Host.Invoke(() => Hwatu.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);

    /// <summary>
    /// Takes the newest player, since more than one may have been created. Last throws on an empty
    /// list, so a player must exist before this is called.
    /// </summary>
    private static ScriptedVideoPlayer Player() => ((ScriptedVideoPlayerFactory)DeviceServices.Current.Video).Created.Last();

    [Fact]
    public async Task A_one_entry_list_always_shows_that_entry_and_five_entries_are_each_chosen()
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby, _) = Open(stub, ContentStub.List("[" + Entries[2] + "]"));
        // A deconstructed tuple cannot be declared with using, so this second name disposes the
        // fixture at the end, before the stub.
        using var _f = fixture;
        var banner = lobby.Banner;
        // The ads stay null until the list has been answered, so nothing about the banner can be
        // checked earlier.
        fixture.StepUntil(() => banner.ads != null);
        Assert.Equal("http://banner.test/3.mp4", banner.ads!.Video_Org_Urls);
        Assert.Equal("http://banner.test/3.png", banner.ads.Texture!.Name);
        Assert.Same(banner.ads.Texture, banner.imagePlayer!.DisplayImage!.Texture);
        Assert.True(banner.imagePlayer.DisplayImage.Enabled);
        Assert.True(banner.BannerButton!.Interactable);

        stub.BannerReply = ContentStub.List("[" + string.Join(",", Entries) + "]");
        // A fixed seed makes the 40 draws the same in each run, so the check that all five indexes
        // occur cannot fail by chance.
        banner.random = new Random(2024);
        var chosen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = banner.ads;
            fixture.Host.Invoke(banner.Refresh);
            // A refresh may choose the same entry again, so its end is recognised by a new ads
            // object and not by a different index.
            fixture.StepUntil(() => !ReferenceEquals(banner.ads, before));
            chosen.Add(banner.randomBannerIdx);
        }
        Assert.Equal([0, 1, 2, 3, 4], chosen.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_video_plays_with_the_music_off_and_its_end_brings_the_music_back_as_it_was(bool musicOn)
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby, music) = Open(stub, ContentStub.List("[" + Entries[0] + "]"), musicOn);
        using var _f = fixture;
        var banner = lobby.Banner;
        fixture.StepUntil(() => banner.ads != null);
        Assert.Equal(musicOn, music.Enabled);

        fixture.Host.Invoke(banner.ClickBanner);
        fixture.StepUntil(() => Player().IsPlaying);
        Assert.False(music.Enabled);
        Assert.Equal("http://banner.test/1.mp4", Player().Url);
        Assert.Equal(VideoAudioOutputMode.Direct, Player().AudioOutputMode);
        Assert.True(lobby.Banner.videoPanel!.toggle);
        Assert.Same(lobby.VideoClose.GameObject, fixture.Host.Invoke(() => Hwatu.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject));

        Player().ReachEnd();
        fixture.Host.Step(2);
        // With musicOn false the source must still be off: the end of the video restores the old
        // state and does not simply switch the music on.
        Assert.Equal(musicOn, music.Enabled);
    }

    [Fact]
    public async Task Pressing_during_the_video_returns_to_a_picture_and_a_second_video_still_restores_the_music()
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby, music) = Open(stub, ContentStub.List("[" + Entries[0] + "]"));
        using var _f = fixture;
        var banner = lobby.Banner;
        fixture.StepUntil(() => banner.ads != null);

        fixture.Host.Invoke(banner.ClickBanner);
        fixture.StepUntil(() => Player().IsPlaying);
        var firstAd = banner.ads;
        // A click during the video stops it and loads a banner again. The list has one entry, so
        // only the new object shows that the load took place.
        fixture.Host.Invoke(banner.ClickBanner);
        fixture.StepUntil(() => !ReferenceEquals(banner.ads, firstAd));
        Assert.False(Player().IsPlaying);
        Assert.False(banner.videoPlayer!.GameObject.ActiveSelf);
        Assert.True(banner.imagePlayer!.GameObject.ActiveSelf);

        // The second video checks what the interrupted first one left behind: had its "music off"
        // been taken for the normal state, closing this video would leave the music silent.
        fixture.Host.Invoke(banner.ClickBanner);
        fixture.StepUntil(() => Player().IsPlaying);
        fixture.Host.Invoke(lobby.VideoClose.Press);
        Assert.True(music.Enabled);
        Assert.False(Player().IsPlaying);
        Assert.False(banner.videoPanel!.GameObject.ActiveSelf);
        // The close control disappears with the panel, so the focus has to land on something
        // visible, here the first tile.
        Assert.Same(lobby.Tiles[0].GameObject, fixture.Host.Invoke(() => Hwatu.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject));
    }

    [Fact]
    public async Task The_music_is_never_left_off_by_a_banner_that_did_not_play_or_a_lobby_left_mid_video()
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby, music) = Open(stub, ContentStub.List("[]"));
        using var _f = fixture;
        var banner = lobby.Banner;
        // An empty list is a valid reply without an entry; this warning is the sign that it has
        // been handled.
        fixture.StepUntil(() => fixture.Host.ConsoleTexts.Contains("[WARNING] BannerAdData Null"));
        Assert.False(banner.BannerButton!.Interactable);

        // No banner: the panel closes at once without touching the music.
        fixture.Host.Invoke(banner.ClickBanner);
        Assert.False(banner.videoPanel!.GameObject.ActiveSelf);
        Assert.True(music.Enabled);
        // The click without a banner opened a message, which is dismissed before the next part.
        fixture.Host.Invoke(() => Messages(fixture)[0].okButton!.Press());

        stub.BannerReply = ContentStub.List("[" + Entries[0] + "]");
        fixture.Host.Invoke(banner.Refresh);
        fixture.StepUntil(() => banner.ads != null);
        fixture.Host.Invoke(banner.ClickBanner);
        fixture.StepUntil(() => Player().IsPlaying);
        Assert.False(music.Enabled);

        // Leaves the lobby while the video is still playing, without pressing any close control.
        fixture.Host.LoadScene(LobbyScenes.Game);
        Assert.True(music.Enabled);
    }

    [Fact]
    public async Task A_failing_banner_service_is_asked_at_most_four_times_spaced_out()
    {
        await using var stub = await ContentStub.StartAsync();
        stub.BannerStatus = 500;
        var (fixture, lobby, _) = Open(stub, "{}");
        using var _f = fixture;
        var asked = () => stub.Count("GET", "/api/banner");
        // Waits for the warning as well as the request, so that the failure has been handled
        // before the clock is moved.
        fixture.StepUntil(() => asked() == 1 && fixture.Host.ConsoleTexts.Any(t => t.StartsWith("[WARNING]", StringComparison.Ordinal)));

        // Pairs a pause with the total number of requests after it: the second comes after 5 s,
        // the third after another 15 s and the fourth after another 45 s.
        foreach (var (pause, count) in new[] { (5_000, 2), (15_000, 3), (45_000, 4) })
        {
            // Stops just short of the retry: for the 5 s pause the clock stands at 4,900 ms, then
            // 4,902 after the two short frames, and no new request may have come. The 200 ms step
            // below passes the mark at 5,102.
            fixture.Host.Step(1, pause - 100);
            // The stub answers in real time, so a request sent too early needs this moment to
            // reach it and be counted.
            Thread.Sleep(100);
            fixture.Host.Step(2, 1);
            Assert.Equal(count - 1, asked());
            fixture.Host.Step(1, 200);
            fixture.StepUntil(() => asked() == count);
            // The failure must be handled before the next round starts, or the next pause would be
            // measured from the wrong moment.
            fixture.StepUntil(() => fixture.Host.ConsoleTexts.Count(t => t.StartsWith("[WARNING]", StringComparison.Ordinal)) >= count);
        }

        // Ten more minutes on the host's clock must not bring a fifth request.
        fixture.Host.Step(1, 600_000);
        Thread.Sleep(100);
        fixture.Host.Step(5);
        Assert.Equal(4, asked());
        Assert.False(lobby.Banner.BannerButton!.Interactable);
    }

    /// <summary>
    /// Covers two failures: a video that starts and then breaks off, and an entry that has a
    /// picture but no video.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_video_that_cannot_play_closes_its_panel_with_a_message_and_gives_the_music_back(bool hasVideo, bool musicOn)
    {
        await using var stub = await ContentStub.StartAsync();
        var entry = hasVideo ? Entries[0] : ContentStub.Files(["http://banner.test/1.png"], []);
        var (fixture, lobby, music) = Open(stub, ContentStub.List("[" + entry + "]"), musicOn);
        using var _f = fixture;
        var banner = lobby.Banner;
        fixture.StepUntil(() => banner.ads != null);

        // From the first stake tile the banner is one step left; OK plays its video.
        fixture.Host.Invoke(() => lobby.Tiles[0].Select());
        fixture.Host.Press(Key.Left);
        Assert.Same(banner.BannerButton!.GameObject, Focused(fixture));
        fixture.Host.Press(Key.Enter);
        // Without a video no player starts, so there is nothing to wait for or to fail; the
        // message follows from the key press alone.
        if (hasVideo)
        {
            fixture.StepUntil(() => Player().IsPlaying);
            Assert.False(music.Enabled);
            Player().Fail("The video could not be played.");
        }
        fixture.StepUntil(() => Messages(fixture).Count == 1);

        Assert.False(banner.videoPanel!.GameObject.ActiveSelf);
        Assert.True(banner.Main!.ActiveSelf);
        Assert.Equal(musicOn, music.Enabled);
        Assert.Equal(LocalizationStorage.Instance.GetPhrase("lobby_banner_video_failed"), Messages(fixture)[0].bodyText!.Text);
        // The picture is shown again after the failure, though possibly some frames later.
        fixture.StepUntil(() => banner.imagePlayer!.DisplayImage!.Enabled);

        // The message holds the focus, so OK closes it, and the focus returns to the banner that
        // opened it.
        fixture.Host.Press(Key.Enter);
        Assert.Empty(Messages(fixture));
        Assert.Same(banner.BannerButton.GameObject, Focused(fixture));
        Assert.Equal(musicOn, music.Enabled);
    }

    /// <summary>
    /// The video ends by the back key (on its close control) or by OK on the banner beside the panel: either way the
    /// panel closes with it, the lobby and the music are back, and no exit question opens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_back_key_or_OK_on_the_banner_during_the_video_closes_its_panel_back_to_the_lobby(bool okOnBanner)
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby, music) = Open(stub, ContentStub.List("[" + Entries[0] + "]"));
        using var _f = fixture;
        var banner = lobby.Banner;
        fixture.StepUntil(() => banner.ads != null);
        fixture.Host.Invoke(() => lobby.Tiles[0].Select());
        fixture.Host.Press(Key.Left);
        fixture.Host.Press(Key.Enter);
        fixture.StepUntil(() => Player().IsPlaying);
        Assert.Same(lobby.VideoClose.GameObject, Focused(fixture));

        if (okOnBanner)
        {
            // The banner stays reachable beside the panel: one step left of the close control.
            fixture.Host.Press(Key.Left);
            Assert.Same(banner.BannerButton!.GameObject, Focused(fixture));
            fixture.Host.Press(Key.Enter);
        }
        else fixture.Host.Press(Key.Escape);
        fixture.Host.Step();
        Assert.False(Player().IsPlaying);
        Assert.False(banner.videoPanel!.GameObject.ActiveSelf);
        Assert.False(lobby.ExitMenu.IsShown);
        Assert.True(banner.Main!.ActiveSelf);
        Assert.True(music.Enabled);
        // The focus depends on how the video ended: OK on the banner leaves it there, while the
        // back key closes the panel under the focused control and sends it to the first tile.
        Assert.Same(okOnBanner ? banner.BannerButton!.GameObject : lobby.Tiles[0].GameObject, Focused(fixture));

        // From the bare lobby the back key asks whether to leave.
        fixture.Host.Press(Key.Escape);
        Assert.True(lobby.ExitMenu.IsShown);
    }
}
