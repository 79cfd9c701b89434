/*
 * Takes video players from a `LibVlcVideoPlayerFactory` through preparing, playing, looping,
 * changing source, and failing. Each test has its own assets folder, where `MakeVideo` puts clips
 * that the players address by relative path. Decoding runs at its own pace, so `Pump` keeps
 * calling `Update` until a condition holds or the time limit passes. Sound goes to a simulated
 * audio source that counts the bytes it receives, and errors are collected from the player's
 * event.
 */
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.MonoGame.Tests.Audio;
using Hwatu.Engine.MonoGame.Video;
using Hwatu.Engine.UI;
using Xunit.Abstractions;

namespace Hwatu.Engine.MonoGame.Tests.Video;

/// <summary>
/// Decodes a short video made by ffmpeg for the test through libvlc. Without libvlc the test
/// says so and stops, except on CI, which installs libvlc and must run it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoCollection
{
    // Alone, because the window tests swap the process-wide texture backend while a window runs.
    public const string Name = "Video decoding";
}

[Collection(VideoCollection.Name)]
public sealed class LibVlcVideoSmokeTests : IDisposable
{
    /// <summary>
    /// The limit for a single `Pump` call, not for a whole test. It is generous because a passing
    /// wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string assets = Path.Combine(Path.GetTempPath(), "hwatu-video-tests", Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public LibVlcVideoSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(Path.Combine(assets, "Videos"));
    }

    public void Dispose() => Directory.Delete(assets, recursive: true);

    /// <summary>
    /// Returns null when libvlc is absent, and callers then return at once, which the runner
    /// reports as a pass; the output line is the only sign of the skip.
    /// </summary>
    private IVideoPlayerFactory? FactoryOrSkip()
    {
        // The dummy audio output lets libvlc run on a machine without a sound card.
        var factory = LibVlcVideoPlayerFactory.Create(assets, ["--aout=adummy"]);
        if (factory.IsAvailable) return factory;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "libvlc must be installed on CI (scripts/setup.sh)");
        output.WriteLine("SKIPPED: libvlc is not installed (apt-get install libvlc5 vlc-plugin-base libvlc-dev)");
        return null;
    }

    /// <summary>
    /// Makes a test pattern of 160x120 at 25 pictures a second with a 440 Hz tone, so one second
    /// holds about 25 pictures. The result is relative to the assets folder with a forward slash,
    /// the form `Url` is given for packaged files.
    /// </summary>
    private string MakeVideo(string name, double seconds)
    {
        var path = Path.Combine(assets, "Videos", name);
        MonoGameAudioSmokeTests.RunFfmpeg(
            "-f", "lavfi", "-i", $"testsrc=size=160x120:rate=25:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path);
        return "Videos/" + name;
    }

    /// <summary>
    /// Calls `Update` about every 10 ms until the condition holds. The condition is tested before
    /// the deadline, so one that is already true returns without updating the player, and a timeout
    /// names what was awaited.
    /// </summary>
    private static void Pump(IVideoPlayer player, Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            player.Update();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_generated_video_prepares_plays_decodes_pictures_routes_its_sound_and_loops()
    {
        if (FactoryOrSkip() is not { } factory) return;
        var audio = new SimulatedAudioSystem();
        var target = (SimulatedAudioSystem.SimulatedSource)audio.CreateSource();
        using var player = factory.Create();
        player.Url = MakeVideo("clip.mp4", 1.0);
        player.IsLooping = true;
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.TargetAudioSource = target;
        var prepared = 0;
        var loops = 0;
        var errors = new List<string>();
        player.Prepared += _ => prepared++;
        player.LoopPointReached += _ => loops++;
        player.ErrorReceived += (_, m) => errors.Add(m);

        player.Prepare();
        // An error also ends the wait, so a failed prepare shows its message in the next assertion
        // instead of a timeout after 20 seconds.
        Pump(player, () => player.IsPrepared || errors.Count > 0, "the video to be prepared");
        Assert.Empty(errors);
        Assert.Equal(1, prepared);
        // Preparing alone must not start playback.
        Assert.False(player.IsPlaying);

        player.Play();
        // Waiting for both conditions makes sure that pictures were decoded and that the end of
        // the one-second clip was reached at least once.
        Pump(player, () => player.FrameNumber > 5 && loops > 0, "pictures and the loop point");
        Assert.True(player.IsPlaying);
        output.WriteLine($"frame {player.Frame!.Width}x{player.Frame.Height}, {player.FrameNumber} pictures, {target.StreamedBytes} sound bytes");
        Assert.Equal((160, 120), (player.Frame!.Width, player.Frame.Height));
        Assert.False(player.Frame.IsUniform(), "the decoded picture is blank");
        Assert.Equal((160, 120), (player.Texture!.Width, player.Texture.Height));
        // The texture's pixels are read back apart from `Frame`, because a good decoded picture
        // could still fail to reach the texture.
        var shown = MemoryTextureBackend.PixelsOf(player.Texture).ToArray();
        Assert.False(new Hwatu.Engine.Device.Images.RgbaImage(160, 120, shown).IsUniform(), "the video texture is blank");
        Assert.True(target.StreamedBytes > 0, "the video's sound did not reach its audio source");

        // With looping on, pictures go on after the loop point.
        var afterLoop = player.FrameNumber;
        // The loop event alone does not prove that playback restarted; three or more further
        // pictures do.
        Pump(player, () => player.FrameNumber > afterLoop + 3, "pictures after the loop point");
        Assert.Empty(errors);

        player.Stop();
        Assert.False(player.IsPlaying);

        // A new source after a stop is opened afresh by Play.
        player.Url = MakeVideo("second.mp4", 0.5);
        // Read after `Stop` and the new `Url`, so only pictures that arrive from here on can
        // satisfy the wait.
        var before = player.FrameNumber;
        player.Play();
        // `Prepare` is not called for the second clip, so the second `Prepared` event has to come
        // from `Play`.
        Pump(player, () => prepared == 2 && player.FrameNumber > before, "the second video");
        Assert.True(player.IsPlaying);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("../outside.mp4")]
    [InlineData("Videos/missing.mp4")]
    [InlineData("")]
    public void Sources_other_than_web_addresses_and_packaged_files_are_refused_with_an_error(string url)
    {
        if (FactoryOrSkip() is not { } factory) return;
        using var player = factory.Create();
        player.Url = url;
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);

        player.Prepare();
        // One `Update` follows, so an error delivered on the update is counted as well as one
        // raised inside `Prepare`. `Assert.Single` then rejects both silence and a repeated
        // report.
        player.Update();

        Assert.Single(errors);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void A_missing_libvlc_means_no_video_and_one_log_line()
    {
        // The console sink is shared by the whole process, so it is put back even if the factory
        // throws.
        var previous = EngineConsole.Sink;
        var sink = new RecordingConsoleSink();
        EngineConsole.Sink = sink;
        IVideoPlayerFactory factory;
        bool available;
        try
        {
            // The library is loaded when it is first needed: here, when availability is asked.
            factory = LibVlcVideoPlayerFactory.Create(assets, initialize: () => throw new DllNotFoundException("libvlc.so"));
            available = factory.IsAvailable;
            // Asking a second time must not log the failed load again; the single sink line below
            // depends on it.
            _ = factory.IsAvailable;
        }
        finally
        {
            EngineConsole.Sink = previous;
        }

        Assert.False(available);
        Assert.Single(sink.Lines);
        // The factory still hands out a player without libvlc, so callers need no null check.
        // Playing it reports `NoVideo` once through the error event and leaves it stopped.
        using var player = factory.Create();
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Url = "https://example.com/ad.mp4";
        player.Play();
        player.Update();
        Assert.Equal(new[] { LibVlcVideoPlayerFactory.NoVideo }, errors);
        Assert.False(player.IsPlaying);
    }
}
