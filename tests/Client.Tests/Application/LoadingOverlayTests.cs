/*
 * Checks the loading overlay, the scene changes that run beneath it, and how it shares the focus
 * and the back key with the exit popup. StartScreen builds a screen with two buttons, registers a
 * "Next" scene and sets the static overlay template; the tests then drive LoadingCanvas directly
 * or press keys. Because LoadingCanvas is reached through static members, tests read it through
 * the running host and compare its waiting count with the overlays really present in the scene.
 * The focus is checked around each change, since the overlay and the popup both take it and must
 * give it back.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class LoadingOverlayTests
{
    private sealed class Screen
    {
        public Button A = null!, B = null!;
        public ExitPopup Popup = null!;
        public Button Confirm = null!;
        public EventSystem Events = null!;
    }

    /// <summary>
    /// A is the event system's first selection, so it is the control that gets the focus when
    /// nothing else claims it. The popup sits on a higher canvas that starts disabled, with
    /// ExitGame wired to its confirm button.
    /// </summary>
    private static Screen BuildScreen(bool withPopup = false)
    {
        var screen = new Screen();
        var canvas = Ui.Canvas("Canvas");
        screen.A = Ui.Button(canvas.GameObject, "A", "A");
        screen.B = Ui.Button(canvas.GameObject, "B", "B");
        screen.Events = Ui.EventSystem(screen.A.GameObject);
        if (withPopup)
        {
            var popupCanvas = Ui.Canvas("Exit popup", sortOrder: 10);
            popupCanvas.Enabled = false;
            screen.Confirm = Ui.Button(popupCanvas.GameObject, "Confirm", "종료");
            screen.Popup = popupCanvas.GameObject.AddComponent<ExitPopup>();
            screen.Popup.firstSelection = screen.Confirm;
            screen.Confirm.OnClick.AddPersistentListener(screen.Popup.ExitGame);
        }
        return screen;
    }

    /// <summary>
    /// Passing templates replaces the working overlay template. The closing step lets the event
    /// system focus A before the test begins; the caller owns the returned host and disposes it.
    /// </summary>
    private static (ClientHost client, Screen screen) StartScreen(bool withPopup = false, StaticObj? templates = null)
    {
        var client = new ClientHost();
        Screen screen = null!;
        client.Load("Screen", _ => screen = BuildScreen(withPopup));
        client.Host.Scenes.Register("Next", _ => Ui.Canvas("Next canvas"));
        client.Host.Invoke(() => LoadingCanvas.StaticObj = templates ?? new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() });
        client.Host.Step();
        return (client, screen);
    }

    /// <summary>
    /// Counts inactive overlays as well, so one that was merely hidden would still show up as a
    /// leftover.
    /// </summary>
    private static int LiveOverlays(ClientHost client) =>
        client.Host.Invoke(() => client.Host.Scenes.FindAll<LoadingCanvas>(includeInactive: true).Count);

    [Fact]
    public void One_removal_takes_the_overlay_away_however_often_it_was_shown_and_gives_the_focus_back()
    {
        var (client, screen) = StartScreen();
        using var _ = client;
        Assert.Same(screen.A.GameObject, screen.Events.CurrentSelectedGameObject);

        client.Host.Invoke(() =>
        {
            var first = LoadingCanvas.Spawn().Result;
            // A second Spawn returns the same overlay and leaves the count at 1, which is why a
            // single DeSpawn is enough to remove it.
            var second = LoadingCanvas.Spawn().Result;
            Assert.NotNull(first);
            Assert.Same(first, second);
            Assert.Equal(1, LoadingCanvas.WaitingCount);
            Assert.True(LoadingCanvas.IsOverlayUp);
            Assert.Null(screen.Events.CurrentSelectedGameObject);
        });
        Assert.Equal(1, LiveOverlays(client));

        // Arrow keys must not bring the focus back to the screen while the overlay covers it.
        client.Host.Press(Key.Down);
        Assert.Null(screen.Events.CurrentSelectedGameObject);

        client.Host.Invoke(LoadingCanvas.DeSpawn);
        Assert.Equal(0, LiveOverlays(client));
        Assert.Equal(0, LoadingCanvas.WaitingCount);
        Assert.False(client.Host.Invoke(() => LoadingCanvas.IsOverlayUp));
        Assert.Same(screen.A.GameObject, screen.Events.CurrentSelectedGameObject);

        // With no overlay left, a further removal must do nothing and log no error.
        client.Host.Invoke(LoadingCanvas.DeSpawn);
        Assert.Empty(client.ErrorLines);
    }

    [Fact]
    public void Removing_the_overlay_keeps_a_focus_taken_meanwhile()
    {
        var (client, screen) = StartScreen();
        using var _ = client;
        client.Host.Invoke(() =>
        {
            LoadingCanvas.Spawn().Wait();
            // Spawn took the focus from A; B now takes it by choice, so DeSpawn must not hand it
            // back to A.
            screen.B.Select();
            LoadingCanvas.DeSpawn();
        });
        Assert.Same(screen.B.GameObject, screen.Events.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Three ways to have no usable overlay: no StaticObj, a StaticObj without a template, and a
    /// template whose object lacks a CanvasGroup. The first two report the same error.
    /// </summary>
    public static TheoryData<string, StaticObj?> BrokenTemplates => new()
    {
        { "CanvasObject Can't Create", null },
        { "CanvasObject Can't Create", new StaticObj() },
        { "CanvasGroup Component Can't Find", new StaticObj { LoadingTemplate = new ObjectTemplate("Empty", _ => { }) } },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void Without_a_usable_template_the_overlay_is_absent_and_the_scene_change_still_happens(string error, StaticObj? templates)
    {
        using var client = new ClientHost();
        client.Load("Screen", _ => BuildScreen());
        client.Host.Scenes.Register("Next", _ => { });
        client.Host.Invoke(() => LoadingCanvas.StaticObj = templates);

        Assert.Null(client.Host.Invoke(() => LoadingCanvas.Spawn().Result));
        // Checked before the scene change below, so the single line belongs to this one Spawn.
        Assert.Equal("[ERROR] " + error, Assert.Single(client.ErrorLines));
        Assert.Equal(0, LoadingCanvas.WaitingCount);

        // Without an overlay there is no fade to wait for, so one step is enough for the change.
        var change = client.Host.Invoke(() => LoadingCanvas.LoadingSceneUI("Next", true));
        client.Host.Step();
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal("Next", client.Host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_scene_change_without_a_name_does_nothing(string? name)
    {
        var (client, _) = StartScreen();
        using var __ = client;
        // Waiting here works only because a missing name ends the call at once; a real change
        // needs frames, which the test itself has to step.
        client.Host.Invoke(() => LoadingCanvas.LoadingSceneUI(name, true).Wait());
        client.Host.Step(3);
        Assert.Equal(0, LiveOverlays(client));
        Assert.Equal("Screen", client.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_scene_changes_after_the_one_second_fade_and_the_back_key_is_ignored_meanwhile()
    {
        var (client, screen) = StartScreen(withPopup: true);
        using var _ = client;
        var change = client.Host.Invoke(() => LoadingCanvas.LoadingSceneUI("Next", true));
        // Taken while the overlay exists, to read the fade's alpha halfway through.
        var fade = client.Host.Invoke(() => LoadingCanvas.LoadingCanvasGroup!._fadeImage!);

        // At 500 ms the change is still pending: Escape must not open the popup, and the alpha
        // lies strictly between clear and opaque.
        client.Host.Advance(500);
        client.Host.Press(Key.Escape);
        Assert.False(screen.Popup.IsShown);
        Assert.Equal("Screen", client.Host.Scenes.ActiveScene.Name);
        Assert.InRange(fade.Color.A, 0.2f, 0.99f);

        client.Host.RunUntil(() => client.Host.Scenes.ActiveScene.Name == "Next", maxFrames: 60);
        // Reaching "Next" before 1000 ms of game time would mean that the fade was cut short.
        Assert.True(client.Host.Time.GameTimeMs >= 1000);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal(0, LoadingCanvas.WaitingCount);
        Assert.Equal(0, LiveOverlays(client));
    }

    [Fact]
    public void Removing_the_overlay_during_the_fade_still_changes_the_scene()
    {
        var (client, _) = StartScreen();
        using var __ = client;
        var change = client.Host.Invoke(() => LoadingCanvas.LoadingSceneUI("Next", true));
        client.Host.Advance(300);
        // Removes the overlay 300 ms into the fade. The pending change must not depend on the
        // overlay surviving: it has to finish within 10 frames and without an error.
        client.Host.Invoke(LoadingCanvas.DeSpawn);

        client.Host.RunUntil(() => client.Host.Scenes.ActiveScene.Name == "Next", maxFrames: 10);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Empty(client.ErrorLines);
    }

    [Fact]
    public void After_a_direct_scene_load_the_next_spawn_makes_a_fresh_overlay()
    {
        var (client, _) = StartScreen();
        using var __ = client;
        var first = client.Host.Invoke(() => LoadingCanvas.Spawn().Result);
        // This load goes past LoadingCanvas, so no DeSpawn runs and the overlay is destroyed with
        // its scene. The static state must notice that, or the next Spawn would return a destroyed
        // object.
        client.Host.LoadScene("Next");
        Assert.True(first!.IsDestroyed);
        Assert.False(client.Host.Invoke(() => LoadingCanvas.IsOverlayUp));

        var second = client.Host.Invoke(() => LoadingCanvas.Spawn().Result);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(client.Host.Invoke(() => LoadingCanvas.IsOverlayUp));
    }

    [Fact]
    public void The_exit_popup_toggles_with_the_back_key_and_hands_the_focus_back()
    {
        var (client, screen) = StartScreen(withPopup: true);
        using var _ = client;
        // B is chosen because it is not the default control; finding the focus on it after closing
        // proves that it was remembered.
        client.Host.Invoke(() => screen.B.Select());

        client.Host.Press(Key.Escape);
        Assert.True(screen.Popup.IsShown);
        Assert.Same(screen.Confirm.GameObject, screen.Events.CurrentSelectedGameObject);

        client.Host.Press(Key.Escape);
        Assert.False(screen.Popup.IsShown);
        Assert.Same(screen.B.GameObject, screen.Events.CurrentSelectedGameObject);

        // The third Escape opens the popup again with Confirm focused, so Enter presses it and
        // asks the program to quit.
        client.Host.Press(Key.Escape);
        client.Host.Press(Key.Enter);
        Assert.True(Hwatu.Engine.Device.DeviceServices.Current.Lifetime.IsQuitting);
        Assert.True(client.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void The_overlay_closes_an_open_exit_popup_and_the_hidden_confirm_button_cannot_quit()
    {
        var (client, screen) = StartScreen(withPopup: true);
        using var _ = client;
        // With nothing focused, the popup has no control to return to, so a focus left on the
        // hidden confirm button would show.
        client.Host.Invoke(() => screen.Events.ClearSelection());

        client.Host.Press(Key.Escape);
        Assert.True(screen.Popup.IsShown);
        client.Host.Invoke(() => LoadingCanvas.Spawn().Wait());
        // The popup is checked one frame after the overlay appears, not in the same call.
        client.Host.Step();
        Assert.False(screen.Popup.IsShown);

        client.Host.Invoke(LoadingCanvas.DeSpawn);
        // Enter goes to whatever holds the focus; if that were still the hidden Confirm, it would
        // quit the program.
        client.Host.Press(Key.Enter);
        Assert.False(Hwatu.Engine.Device.DeviceServices.Current.Lifetime.IsQuitting);
        Assert.NotSame(screen.Confirm.GameObject, screen.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Closing_without_a_control_to_return_to_takes_the_focus_out_of_the_popup()
    {
        var (client, screen) = StartScreen(withPopup: true);
        using var _ = client;
        client.Host.Invoke(() => screen.Events.ClearSelection());
        client.Host.Press(Key.Escape);
        Assert.Same(screen.Confirm.GameObject, screen.Events.CurrentSelectedGameObject);

        client.Host.Press(Key.Escape);
        Assert.False(screen.Popup.IsShown);
        // The popup lets go of the focus; the screen's first control takes it rather than nothing.
        Assert.Same(screen.A.GameObject, screen.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_back_key_scene_switch_fades_once_and_ignores_a_second_press()
    {
        var (client, _) = StartScreen();
        using var __ = client;
        var builds = 0;
        // Registered again under the same name so that each build of the scene is counted.
        client.Host.Scenes.Register("Next", _ => builds++);
        client.Host.Invoke(() =>
        {
            var go = new GameObject("[Back]").AddComponent<GotoSceneWithBackButton>();
            go.NextScene = "Next";
            go.UseLoading = true;
        });

        client.Host.Press(Key.Escape);
        client.Host.Advance(400);
        // At 400 ms the fade from the first press is still running, so the second press falls
        // within it.
        Assert.Equal(1, LiveOverlays(client));
        client.Host.Press(Key.Escape);
        client.Host.RunUntil(() => builds > 0, maxFrames: 80);
        // The extra frames give a wrongly queued second change time to show up as a second build.
        client.Host.Step(5);

        Assert.Equal(1, builds);
        Assert.Equal("Next", client.Host.Scenes.ActiveScene.Name);
    }
}
