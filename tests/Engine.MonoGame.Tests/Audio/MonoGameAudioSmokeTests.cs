/*
 * Runs the audio system that `MonoGameAudioSystem.Create` returns through loading, playback,
 * streaming and device monitoring, with real files made on the spot. Short sine tones come from
 * `Sine` as WAV files, and Ogg files come from the external ffmpeg program through `RunFfmpeg`, so
 * ffmpeg must be on the path. Playback tests follow one order: load a clip, give it to a source,
 * play, call `Update` with the running time, then look at `IsPlaying`. Tests of failures swap the
 * process-wide `EngineConsole.Sink` for a recording one and put the old one back in a finally
 * block.
 */
using System.Diagnostics;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.MonoGame.Audio;

namespace Hwatu.Engine.MonoGame.Tests.Audio;

/// <summary>
/// Plays real clips through the OpenAL backend. CI has no sound card and runs OpenAL's null
/// driver (ALSOFT_DRIVERS=null), which plays silently; without any device the system falls back
/// to the simulation, and the same checks must hold there too.
/// </summary>
public sealed class MonoGameAudioSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder and equal file names cannot collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hwatu-audio-tests", Guid.NewGuid().ToString("N"));
    private readonly IAudioSystem audio = MonoGameAudioSystem.Create();

    public MonoGameAudioSmokeTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // The audio system goes first, because a clip file it still held open could make the
        // folder's deletion fail on Windows.
        audio.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Writes a mono 16-bit 440 Hz tone and returns its path. The sample count is rate times
    /// seconds, cut to a whole number: 0.5 s at 22050 Hz gives 11025 samples. The peak of 8000
    /// stays well inside the short range, so the cast cannot overflow.
    /// </summary>
    private string Sine(string name, double seconds, int rate = 22050)
    {
        var samples = Enumerable.Range(0, (int)(rate * seconds)).Select(i => (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000)).ToArray();
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WaveFile.Write16(rate, 1, samples));
        return path;
    }

    [Fact]
    public void With_the_null_driver_the_real_backend_is_used()
    {
        // Under any other driver setting this returns early and counts as a pass, since a machine
        // without a device may rightly get the simulation.
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") != "null") return;

        Assert.IsType<MonoGameAudioSystem>(audio);
        Assert.True(audio.HasDevice);
    }

    [Fact]
    public void A_wav_effect_plays_loops_and_stops()
    {
        var clip = audio.LoadClip(Sine("button.wav", 0.5), AudioClipKind.Effect);
        Assert.NotNull(clip);
        Assert.Equal(0.5, clip!.Duration.TotalSeconds, 2);

        var source = audio.CreateSource();
        source.Clip = clip;
        source.MixerGroup = AudioMixer.EffectsGroup;
        // Looping keeps the half-second clip from running out, so only `Stop` can end it before
        // the later check.
        source.Loop = true;
        source.Play();
        audio.Update(TimeSpan.FromMilliseconds(16));
        Assert.True(source.IsPlaying);

        audio.Mixer.SetFloat("SFX", AudioMixer.SilenceDecibels);
        source.Stop();
        audio.Update(TimeSpan.FromMilliseconds(32));
        Assert.False(source.IsPlaying);

        // A disabled source must ignore `Play`, even with its clip still assigned.
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_ogg_music_clip_decodes_to_its_length()
    {
        var wav = Sine("music.wav", 1.0, 44100);
        var ogg = Path.Combine(folder, "music.ogg");
        RunFfmpeg("-i", wav, "-c:a", "libvorbis", "-q:a", "2", ogg);

        var clip = audio.LoadClip(ogg, AudioClipKind.Music);

        Assert.NotNull(clip);
        // One decimal of precision leaves room for a small change of length in the lossy encoding:
        // 1.04 s would pass and 1.06 s would not.
        Assert.Equal(1.0, clip!.Duration.TotalSeconds, 1);
        var source = audio.CreateSource();
        source.Clip = clip;
        source.MixerGroup = AudioMixer.MusicGroup;
        source.Play();
        Assert.True(source.IsPlaying);
        source.Stop();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Streamed_music_reads_the_samples_of_the_clip_decoded_whole_and_a_loop_joins_them_end_to_start(bool loop)
    {
        var wav = Path.Combine(folder, "stereo.wav");
        var ogg = Path.Combine(folder, "stereo.ogg");
        RunFfmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=0.7:sample_rate=44100", "-ac", "2", wav);
        RunFfmpeg("-i", wav, "-c:a", "libvorbis", "-q:a", "2", ogg);
        // The reference is the same Ogg file decoded in one go, not the WAV, because Vorbis is
        // lossy and its samples would differ from the WAV's.
        var whole = OggDecoder.Decode(ogg).Data;

        using var reader = new OggLoopReader(OggMusicClip.Open(ogg), loop);
        // A buffer that does not divide the clip, so the loop's seam falls inside a buffer.
        var buffer = new float[4096 * 2];
        var pcm = new byte[buffer.Length * 2];
        var streamed = new MemoryStream();
        // Two and a half clip lengths take a looping reader over the seam twice. At 0.7 s of 44100
        // Hz stereo the clip is about 123,480 bytes, so the loop runs to at least 308,700. Without
        // looping, `Ended` is what stops it.
        while (streamed.Length < whole.Length * 5 / 2 && !reader.Ended)
        {
            // `Fill` returns a count of floats, channels included, and each becomes two bytes of
            // PCM. Only that part is written, since the rest of the buffer may hold samples from
            // the round before.
            var filled = reader.Fill(buffer);
            OggDecoder.ToPcm16(buffer.AsSpan(0, filled), pcm);
            streamed.Write(pcm, 0, filled * 2);
        }

        // Three copies are enough: full buffers of 16,384 bytes pass 308,700 at 311,296, short of
        // three clips at about 370,440.
        var expected = loop ? whole.Concat(whole).Concat(whole).Take((int)streamed.Length).ToArray() : whole;
        Assert.Equal(!loop, reader.Ended);
        Assert.True(whole.Length > 100_000, "the clip holds its 0.7 s of stereo sound");
        Assert.Equal(expected, streamed.ToArray());
    }

    [Fact]
    public void A_music_file_that_is_gone_when_played_leaves_the_source_silent_with_an_error_line()
    {
        var ogg = Path.Combine(folder, "gone.ogg");
        RunFfmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=0.3", "-c:a", "libvorbis", ogg);
        var clip = audio.LoadClip(ogg, AudioClipKind.Music);
        Assert.NotNull(clip);
        // The clip has loaded by now, so the failure has to surface at playback and not in
        // `LoadClip`.
        File.Delete(ogg);

        var previous = EngineConsole.Sink;
        var sink = new RecordingConsoleSink();
        EngineConsole.Sink = sink;
        try
        {
            var source = audio.CreateSource();
            source.Clip = clip;
            source.Play();
            audio.Update(TimeSpan.FromMilliseconds(16));
            Assert.False(source.IsPlaying);
        }
        finally
        {
            EngineConsole.Sink = previous;
        }
        // The error line is demanded only with a device; the silent source is demanded in both
        // cases.
        if (audio.HasDevice) Assert.Contains(sink.Lines, l => l.Severity == ConsoleSeverity.Error && l.Text.Contains("gone.ogg"));
    }

    [Theory]
    [InlineData("broken.wav", AudioClipKind.Effect)]
    [InlineData("broken.ogg", AudioClipKind.Music)]
    [InlineData("missing.wav", AudioClipKind.Effect)]
    public void An_unreadable_clip_gives_null_and_an_error_line(string name, AudioClipKind kind)
    {
        var path = Path.Combine(folder, name);
        // The missing case writes nothing, so it tests an absent file, while the broken ones hold
        // plain text under an audio extension.
        if (!name.StartsWith("missing")) File.WriteAllText(path, "this is not audio");
        var previous = EngineConsole.Sink;
        var sink = new RecordingConsoleSink();
        EngineConsole.Sink = sink;
        try
        {
            Assert.Null(audio.LoadClip(path, kind));
        }
        finally
        {
            EngineConsole.Sink = previous;
        }
        Assert.Contains(sink.Lines, l => l.Severity == ConsoleSeverity.Error && l.Text.Contains(name));
    }

    [Fact]
    public async Task A_pcm_stream_pushed_from_another_thread_plays_on_the_source()
    {
        var source = audio.CreateSource();
        var target = Assert.IsAssignableFrom<IAudioStreamSource>(source);
        using var stream = target.OpenStream(44100, 2);
        // Half a second of 16-bit stereo at four bytes a frame, 88,200 bytes. The loop below sets
        // only the high byte of each left sample, giving a ramp that restarts every 16 frames and
        // leaves the right channel silent.
        var pcm = new byte[44100 * 4 / 2];
        for (var i = 0; i < pcm.Length; i += 4) pcm[i + 1] = (byte)(i % 64);

        // Four submits queue two seconds of sound, so the stream should not run dry before the
        // check. Awaiting the task also brings an exception from the other thread into the test.
        await Task.Run(() => { for (var i = 0; i < 4; i++) stream.Submit(pcm); });
        audio.Update(TimeSpan.FromMilliseconds(16));

        if (audio.HasDevice) Assert.True(source.IsPlaying);
        stream.SetPaused(true);
        audio.Update(TimeSpan.FromMilliseconds(32));
        if (audio.HasDevice) Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_configuration_monitor_runs_without_raising_on_a_steady_device()
    {
        var changes = 0;
        audio.ConfigurationChanged += _ => changes++;

        // The times passed are 0, 3, 6, 9 and 12 seconds, wide enough steps to give a periodic
        // check several chances to run.
        for (var i = 0; i < 5; i++) audio.Update(TimeSpan.FromSeconds(3 * i));

        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Runs ffmpeg to its end and fails the test on a non-zero exit code, quoting its error output.
    /// The video tests use it too. Arguments go through `ArgumentList`, so paths with spaces need
    /// no quoting, and `-y` stops ffmpeg from asking before it overwrites a file.
    /// </summary>
    internal static void RunFfmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Standard error is read in the background while standard output is drained; reading one
        // after the other could deadlock once the unread pipe filled up.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + errors.Result);
    }
}
