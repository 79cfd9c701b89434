/*
 * Runs the real lobby components on a headless client to check sideways paging, the focus look and
 * the music and effects switches. Each test builds its own LobbyFixture, changes scene objects
 * inside Host.Invoke, steps the host where a component needs frames to react, and then reads the
 * result. The two audio tests share NewController and Decibels, and judge a switch by the mixer
 * level it leaves rather than by its flag alone. Preferences are the only state carried from one
 * client run to the next, and only where a test passes them on.
 */
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>Paging a sideways list with the remote, and the mixer switches kept in the device preferences.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class FocusAndAudioTests
{
    /// <summary>
    /// Each press to the right adds 1 / (pages - 1) to the bar: 5 pages give 0.25, 0.5, 0.75 and 1,
    /// and the fifth press stays at 1. With 3 pages the step is 0.5. One page or none leaves no
    /// usable divisor, so the bar has to stay at 0 there instead of becoming NaN.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(3, new[] { 0.5f, 1f, 1f })]
    [InlineData(1, new[] { 0f, 0f })]
    [InlineData(0, new[] { 0f })]
    public void Paging_right_walks_page_by_page_and_stops_at_the_end_then_left_walks_back(int pages, float[] expected)
    {
        using var fixture = new LobbyFixture();
        var (paging, bar) = fixture.Host.Invoke(() =>
        {
            var scroll = Ui.ScrollView(Ui.Canvas("C").GameObject, "List", vertical: false);
            scroll.AtTopLeft(0, 0, 400, 100);
            // The row is 2,000 wide inside a list of 400, so there is content outside the view to
            // scroll to.
            Ui.Object("Row", scroll.Content!.GameObject).SizeDelta = new Hwatu.Engine.Vector2(2_000, 100);
            var component = scroll.GameObject.AddComponent<HorizontalScrollBtn>();
            component.Bar = scroll;
            component.MaxId = pages;
            return (component, scroll);
        });

        var seen = new List<float>();
        foreach (var _ in expected)
        {
            fixture.Host.Invoke(() => paging.OnEdgeSelected(isRight: true));
            seen.Add(bar.HorizontalNormalizedPosition);
        }
        Assert.Equal(expected, seen);
        // Goes left as often as it went right, which is more than the way back needs: 5 pages are
        // back at 0 after four presses, so the fifth checks that the bar stops at the lower end.
        for (var i = 0; i < expected.Length; i++) fixture.Host.Invoke(() => paging.ChangeScroll(isRight: false));
        Assert.Equal(0f, bar.HorizontalNormalizedPosition);
        Assert.False(float.IsNaN(bar.HorizontalNormalizedPosition));
    }

    [Fact]
    public void Focus_on_a_lobby_tile_brings_its_part_of_the_list_into_view()
    {
        // Tiles lock by balance, and at the fixture's default of 60,000 the last one is locked;
        // the large balance is there so that it can take the focus.
        using var fixture = new LobbyFixture(chips: 1_000_000);
        var lobby = fixture.OpenLobby();
        fixture.Host.Invoke(() => lobby.Tiles[^1].Select());
        Assert.Equal(1f, lobby.TileList.HorizontalNormalizedPosition);
        fixture.Host.Invoke(() => lobby.Tiles[0].Select());
        Assert.Equal(0f, lobby.TileList.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Lobby_buttons_and_tiles_show_the_focus_as_every_screen_does()
    {
        using var fixture = new LobbyFixture(chips: 1_000_000);
        var lobby = fixture.OpenLobby();
        var host = fixture.Host;
        GameObject? Focused() => host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject);
        float Scale(Button b) => host.Invoke(() => b.Rect().LocalScale.X);
        bool Framed(Button b) => host.Invoke(() => b.GameObject.Find("Focus frame")!.ActiveSelf);

        host.Invoke(() => lobby.Tiles[0].Select());
        // The grown scale is read only after settling, and to three decimals, so that a value
        // still on its way does not decide the check.
        FocusLookChecks.Settle(host);
        Assert.Equal(LobbyLook.TileGrow, Scale(lobby.Tiles[0]), 3);
        Assert.True(Framed(lobby.Tiles[0]));

        host.Press(Key.Down);
        FocusLookChecks.Settle(host);
        // Down may land on either button of the row below. If the focus is on neither, this picks
        // the private button and the next check fails, so a wrong target is still caught.
        var below = lobby.SingleButton.GameObject == Focused() ? lobby.SingleButton : lobby.PrivateButton;
        Assert.Same(below.GameObject, Focused());
        FocusLookChecks.AssertLook(host, below, focused: true);
        Assert.Equal(1f, Scale(lobby.Tiles[0]), 3);
        Assert.False(Framed(lobby.Tiles[0]));

        // Moves across to whichever button was not reached first, to see the look arrive on one
        // and leave the other.
        host.Press(below == lobby.SingleButton ? Key.Right : Key.Left);
        FocusLookChecks.Settle(host);
        var other = below == lobby.SingleButton ? lobby.PrivateButton : lobby.SingleButton;
        FocusLookChecks.AssertLook(host, other, focused: true);
        FocusLookChecks.AssertLook(host, below, focused: false);
    }

    /// <summary>
    /// Callers step the host after this, so that the controller has started before they read the
    /// mixer or add a second one.
    /// </summary>
    private static AudioController NewController(LobbyFixture fixture) =>
        fixture.Host.Invoke(() => new GameObject("[AudioController]").AddComponent<AudioController>());

    private static float Decibels(LobbyFixture fixture, string parameter)
    {
        fixture.Client.Audio.Mixer.GetFloat(parameter, out var db);
        return db;
    }

    [Fact]
    public void A_fresh_install_has_both_switches_on_and_music_switched_off_stays_off_after_a_restart()
    {
        using (var fixture = new LobbyFixture())
        {
            var controller = NewController(fixture);
            fixture.Host.Step();
            // Switched on means -2 dB for music and 0 dB for effects; switched off means -80 dB,
            // as checked below.
            Assert.Equal((-2f, 0f), (Decibels(fixture, "BGM"), Decibels(fixture, "SFX")));
            Assert.True(controller.EsBgm && controller.EsSfx);

            // The call flips the switch and returns the new state, so false here means the music
            // was just turned off.
            fixture.Host.Invoke(() => Assert.False(controller.GetToggleBgm()));
            Assert.Equal(-80f, Decibels(fixture, "BGM"));
            // The fallback is 1, so reading 0 proves that the switch was really stored and is not
            // merely missing.
            Assert.Equal(0, fixture.Client.Preferences.GetInt("esBgm", 1));

            // The next run on the same device.
            var preferences = fixture.Client.Preferences;
            // Ends the first run before the next one starts on the same store. The enclosing using
            // disposes the fixture again at the end of its block, so Dispose has to tolerate a
            // second call.
            fixture.Dispose();
            using var next = new LobbyFixture(preferences: preferences);
            var again = NewController(next);
            next.Host.Step();
            Assert.False(again.EsBgm);
            Assert.True(again.EsSfx);
            Assert.Equal((-80f, 0f), (Decibels(next, "BGM"), Decibels(next, "SFX")));
        }
    }

    [Fact]
    public void A_second_controller_removes_itself_and_playback_goes_through_the_first()
    {
        using var fixture = new LobbyFixture();
        var first = NewController(fixture);
        var clip = SimulatedAudioSystem.CreateClip("slap", TimeSpan.FromMilliseconds(300));
        // The first controller gets its frame before the second exists, which settles which of the
        // two stays.
        fixture.Host.Step();
        var second = NewController(fixture);
        // Only the second controller is given the clip, so hearing it later shows that playback
        // works with clips brought by the one that removed itself.
        second.SFX_InGameAudioClip = new IAudioClip?[14];
        second.SFX_InGameAudioClip[(int)AudioController.InGameSFX.Hand_Slap] = clip;
        fixture.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, fixture.Host.Invoke(() => AudioController.instance));
        fixture.Host.Invoke(() => second.PlayOnceSFXAudio(AudioController.InGameSFX.Hand_Slap));
        Assert.Contains("slap", fixture.Client.Audio.Played);

        // A clip the screen did not supply is logged, not thrown.
        fixture.Host.Invoke(() => first.PlayOnceSFXAudio(40));
        Assert.Contains(fixture.Host.ConsoleTexts, t => t.StartsWith("[WARNING] No clip 40", StringComparison.Ordinal));
    }
}
