/*
 * Checks the audio layer without a sound device: mixer gains, simulated playback, default device
 * polling and WAV reading. Mixer tests go from decibels to gain, and the source tests then
 * multiply that gain by a source's own volume. Playback and polling move only when a test passes a
 * time to Update or Poll, so nothing waits on a real clock. The WAV tests write a valid file in
 * memory, read it back, and damage copies of it to see them refused.
 */
using Hwatu.Engine.Device.Audio;

namespace Hwatu.Engine.Tests.Device;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1 and -6.0206 gives 0.5. At 10 dB the formula would give
    /// about 3.16, but the result is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(10f, 1f)]
    public void Decibels_become_a_linear_gain_with_minus_80_as_silence(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 3);
    }

    [Fact]
    public void Group_parameters_set_the_gain_of_their_group_only()
    {
        var mixer = new AudioMixer();
        var changed = new List<string>();
        mixer.ParameterChanged += changed.Add;

        Assert.True(mixer.SetFloat("BGM", -80f));
        Assert.True(mixer.SetFloat("SFX", 0f));
        Assert.False(mixer.SetFloat("Master", -10f));
        // A refused value, whether for an unknown parameter or NaN, returns false and must leave
        // the stored gain alone.
        Assert.False(mixer.SetFloat("SFX", float.NaN));

        Assert.Equal(0f, mixer.GainOf("BGM"));
        Assert.Equal(1f, mixer.GainOf("SFX"));
        Assert.Equal(1f, mixer.GainOf(null));
        Assert.True(mixer.GetFloat("BGM", out var bgm));
        Assert.Equal(-80f, bgm);
        // BGM alone is listed: setting SFX to 0 dB succeeds but raises no event, and refused calls
        // raise none.
        Assert.Equal(new[] { "BGM" }, changed);
    }

    [Fact]
    public void A_group_can_expose_a_parameter_under_another_name()
    {
        var mixer = new AudioMixer();
        mixer.DefineGroup("Voice", "VoiceVolume");

        mixer.SetFloat("VoiceVolume", -20f);

        Assert.Equal(0.1f, mixer.GainOf("Voice"), 3);
    }
}

public sealed class SimulatedAudioTests
{
    private readonly SimulatedAudioSystem audio = new();
    private readonly IAudioClip second = SimulatedAudioSystem.CreateClip("button", TimeSpan.FromSeconds(1));

    [Fact]
    public void A_source_plays_for_its_clip_length_unless_it_loops()
    {
        var source = audio.CreateSource();
        source.Clip = second;
        source.Play();

        // The clip lasts one second, so the source still plays after the first update and has
        // ended after the second.
        audio.Update(TimeSpan.FromSeconds(0.9));
        Assert.True(source.IsPlaying);
        audio.Update(TimeSpan.FromSeconds(1.0));
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        audio.Update(TimeSpan.FromSeconds(10));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play()
    {
        var source = audio.CreateSource();
        source.Clip = second;
        source.Loop = true;
        source.Play();

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(second);

        Assert.False(source.IsPlaying);
        // Played holds just the first Play; calls refused while the source is disabled leave no
        // entry.
        Assert.Single(audio.Played);
    }

    [Fact]
    public void A_music_source_that_plays_on_enable_follows_its_switch()
    {
        var music = audio.CreateSource();
        music.Clip = second;
        music.Loop = true;
        music.PlayOnEnable = true;

        music.Enabled = false;
        Assert.False(music.IsPlaying);
        music.Enabled = true;
        Assert.True(music.IsPlaying);
        music.Enabled = true;
        // One entry proves that neither setting PlayOnEnable nor enabling an already enabled
        // source starts playback.
        Assert.Single(audio.Played);
    }

    [Fact]
    public void The_mixer_group_scales_what_a_source_is_heard_at()
    {
        var source = (SimulatedAudioSystem.SimulatedSource)audio.CreateSource();
        source.Volume = 0.5f;
        source.MixerGroup = AudioMixer.MusicGroup;

        audio.Mixer.SetFloat("BGM", -6.0206f);

        // Source volume 0.5 times group gain 0.5 gives 0.25.
        Assert.Equal(0.25f, source.EffectiveVolume, 3);
    }
}

public sealed class AudioConfigurationMonitorTests
{
    [Fact]
    public void A_changed_default_device_is_reported_once_at_the_next_poll_and_a_reset_reports_false()
    {
        var device = "speakers";
        var monitor = new AudioConfigurationMonitor(() => device, TimeSpan.FromSeconds(1));
        var seen = new List<bool>();
        monitor.ConfigurationChanged += seen.Add;

        monitor.Poll(TimeSpan.Zero);
        device = "headphones";
        // Poll takes a point in time, not a step. Half a second after the first poll is inside the
        // one second interval, so the new device goes unnoticed until the next call.
        monitor.Poll(TimeSpan.FromSeconds(0.5));
        Assert.Empty(seen);

        monitor.Poll(TimeSpan.FromSeconds(1));
        monitor.Poll(TimeSpan.FromSeconds(2));
        // The poll at two seconds finds the same device and stays silent; Reset adds the false.
        monitor.Reset();

        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void A_failing_probe_counts_as_no_device_and_never_throws()
    {
        var fail = false;
        var monitor = new AudioConfigurationMonitor(() => fail ? throw new InvalidOperationException() : "dev", TimeSpan.Zero);
        var seen = new List<bool>();
        monitor.ConfigurationChanged += seen.Add;

        monitor.Poll(TimeSpan.Zero);
        // Going from "dev" to a throwing probe counts as losing the device, so one change is
        // reported as true.
        fail = true;
        monitor.Poll(TimeSpan.FromSeconds(1));

        Assert.Equal(new[] { true }, seen);
    }
}

public sealed class WaveFileTests
{
    [Fact]
    public void Written_samples_read_back_with_their_format_and_length()
    {
        // Stereo samples are interleaved: 44100 shorts are 22050 frames, which is one second and
        // 88200 bytes.
        var samples = Enumerable.Range(0, 22050 * 2).Select(i => (short)(i % 100)).ToArray();

        var pcm = WaveFile.Read(WaveFile.Write16(22050, 2, samples));

        Assert.Equal((22050, 2, 16), (pcm.SampleRate, pcm.Channels, pcm.BitsPerSample));
        Assert.Equal(samples.Length * 2, pcm.Data.Length);
        Assert.Equal(1.0, pcm.Duration.TotalSeconds, 3);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // Offsets follow the plain 44-byte WAV header: format tag at 20, channel count at 22, data
        // size at 40. Ten samples take 20 bytes, so a size of 65535 runs past the end. Each case
        // edits its own clone, and cutting at 36 drops the data chunk completely.
        var good = WaveFile.Write16(8000, 1, new short[10]);
        var noRiff = (byte[])good.Clone(); noRiff[0] = (byte)'X';
        var overlong = (byte[])good.Clone(); overlong[40] = 0xFF; overlong[41] = 0xFF;
        var compressed = (byte[])good.Clone(); compressed[20] = 2;
        var threeChannels = (byte[])good.Clone(); threeChannels[22] = 3;
        return new()
        {
            { "empty", [] },
            { "not RIFF", noRiff },
            { "data chunk past the end", overlong },
            { "compressed format", compressed },
            { "three channels", threeChannels },
            { "header only", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused(string _, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => WaveFile.Read(file));
    }
}
