/*
 * Checks that the device doubles behave like services and that device code and engine are joined
 * correctly. The scripted video player holds its notifications until Update, so those tests act,
 * update, then read the shared events list. The other two classes run a HeadlessHost: one follows
 * a quit from the lifetime into the engine's callbacks, the other lets a DevicePump drive video,
 * audio and keyboard as frames step.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tests.Support;

namespace Hwatu.Engine.Tests.Device;

/// <summary>The doubles other tests build on must behave like the real services where it matters.</summary>
public sealed class ScriptedVideoPlayerTests
{
    private readonly ScriptedVideoPlayer player = new() { Url = "https://cdn.example.com/ad.mp4" };
    private readonly List<string> events = new();

    public ScriptedVideoPlayerTests()
    {
        player.Prepared += _ => events.Add("prepared");
        player.LoopPointReached += _ => events.Add("loop");
        // Records a fixed word instead of the message, so the tests do not depend on its wording.
        player.ErrorReceived += (_, m) => events.Add("error");
    }

    [Fact]
    public void Notifications_arrive_on_the_next_update_and_the_end_stops_unless_looping()
    {
        player.Play();
        // Play alone raises nothing; the notification waits for Update.
        Assert.Empty(events);
        player.Update();
        Assert.Equal(new[] { "prepared" }, events);
        Assert.True(player.IsPlaying);

        player.IsLooping = true;
        player.ReachEnd();
        player.Update();
        Assert.True(player.IsPlaying);

        player.IsLooping = false;
        player.ReachEnd();
        player.Update();
        Assert.False(player.IsPlaying);
        // Reaching the end reports "loop" both times; only the looping pass kept playing, and it
        // did not prepare again.
        Assert.Equal(new[] { "prepared", "loop", "loop" }, events);
    }

    [Fact]
    public void A_refused_source_or_a_missing_decoder_reports_an_error_and_never_plays()
    {
        player.Url = "file:///etc/passwd";
        player.Play();
        player.Update();

        // The factory's text comes back as the error message of the players it creates.
        var unavailable = (ScriptedVideoPlayer)new ScriptedVideoPlayerFactory("no video").Create();
        unavailable.Url = "https://cdn.example.com/ad.mp4";
        unavailable.ErrorReceived += (_, m) => events.Add(m);
        unavailable.Play();
        unavailable.Update();

        Assert.Equal(new[] { "error", "no video" }, events);
        Assert.False(player.IsPlaying || unavailable.IsPlaying);
    }

    [Fact]
    public void A_shown_picture_becomes_the_texture()
    {
        // Two pixels of four bytes each make the eight bytes expected back, in the same order.
        player.ShowFrame(new RgbaImage(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]));

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, Hwatu.Engine.UI.MemoryTextureBackend.PixelsOf(player.Texture!).ToArray());
        Assert.Equal(1, player.FrameNumber);
    }
}

public sealed class LifetimeWithEngineTests
{
    [Fact]
    public void Quitting_through_the_lifetime_also_runs_the_engine_quit_callbacks()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Invoke(() => new GameObject("probe").AddComponent<Probe>().Log = log);
        var lifetime = new ApplicationLifetime();
        // This subscription is the link between the two: it passes the lifetime's quit on to the
        // runtime.
        lifetime.QuitRequested += host.Runtime.Quit;
        lifetime.OnQuit(() => log.Add("socket closed"));

        lifetime.Quit();

        // Counted from the end, as the probe may have logged earlier callbacks. The OnQuit
        // callback runs before the engine's, although it was registered after the runtime
        // subscribed.
        Assert.Equal("socket closed", log[^2]);
        Assert.Equal("?.OnApplicationQuit", log[^1]);
        Assert.True(host.Runtime.HasQuit);
    }
}

public sealed class DevicePumpTests
{
    [Fact]
    public void Attached_to_an_engine_the_pump_drives_audio_video_and_the_keyboard_each_frame()
    {
        using var host = new HeadlessHost();
        var services = DeviceServices.ForTests();
        var pump = DevicePump.AttachTo(host.Runtime, services);
        var player = pump.CreateVideoPlayer();
        player.Url = "Videos/login.mp4";
        var prepared = 0;
        player.Prepared += _ => prepared++;
        var entry = services.Keyboard.Open("", secure: false)!;

        player.Play();
        // Nothing here calls the player's Update; the pump does so as frames step. Three frames
        // must still give only one Prepared.
        host.Step(3);
        host.Press(Hwatu.Engine.InputSystem.Key.Escape);

        Assert.Equal(1, prepared);
        Assert.True(player.IsPlaying);
        Assert.True(((Hwatu.Engine.Device.Audio.SimulatedAudioSystem)services.Audio).Now > TimeSpan.Zero);
        Assert.Equal(SystemKeyboardStatus.Canceled, entry.Status);

        // Stepping once more after the dispose has no assertion: it fails only if the pump throws
        // over a disposed player.
        player.Dispose();
        host.Step();
    }
}
