/*
 * Plays sound for one source in three ways: a main clip, overlapping one-shots, and PCM streams
 * that callers feed themselves. The main clip is either a sound effect instance or streamed music,
 * and starting one first stops the other. The audio system calls the per-frame update, which feeds
 * the streams and music and disposes finished one-shots, so without it music runs dry and
 * instances pile up.
 */
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Hwatu.Engine.MonoGame.Audio;

internal sealed class MonoGameAudioSource(AudioMixer mixer) : AudioSourceSwitch, IAudioSource, IAudioStreamSource
{
    private readonly List<SoundEffectInstance> oneShots = new();
    private readonly List<MonoGamePcmStream> streams = new();
    /// <summary>
    /// Filled by a stream's Dispose, on whatever thread that runs; Update drains it so the sound
    /// instance is released on the main loop.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<MonoGamePcmStream> closedStreams = new();
    private SoundEffectInstance? instance;
    private OggMusicStream? music;
    private bool loop;
    private float volume = 1f;
    private string? mixerGroup;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            // A playing instance cannot change its looping; it takes effect at the next Play.
        }
    }

    public IAudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public string? MixerGroup
    {
        get => mixerGroup;
        set
        {
            mixerGroup = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying =>
        instance is { State: SoundState.Playing } || music is { IsPlaying: true } || oneShots.Any(o => o.State == SoundState.Playing) || streams.Any(s => s.IsPlaying);

    /// <summary>Must be called on the main loop; the stream may then be fed from any thread.</summary>
    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        var stream = new MonoGamePcmStream(sampleRate, channels, closedStreams.Enqueue);
        streams.Add(stream);
        return stream;
    }

    /// <summary>
    /// The clamp keeps a group gain above 1 from leaving the range a sound instance accepts: 0.5
    /// times a gain of 3 gives 1.5, played at 1.
    /// </summary>
    private float EffectiveVolume => Math.Clamp(volume * mixer.GainOf(mixerGroup), 0f, 1f);

    /// <summary>
    /// Restarts the clip from its beginning. When the source is disabled or the clip is of another
    /// type, it returns before StopMain, so a sound already playing goes on.
    /// </summary>
    public override void Play()
    {
        if (!Enabled) return;
        if (Clip is OggMusicClip streamed)
        {
            StopMain();
            PlayStreamed(streamed);
            return;
        }
        if (Clip is not MonoGameAudioClip clip) return;
        StopMain();
        instance = clip.Effect.CreateInstance();
        instance.IsLooped = loop;
        instance.Volume = EffectiveVolume;
        instance.Play();
    }

    private void PlayStreamed(OggMusicClip clip)
    {
        try
        {
            music = new OggMusicStream(clip, loop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The file was readable when the clip was loaded; the run goes on without it.
            EngineConsole.Error($"[ERROR] The music {clip.Path} could not be opened: {e.Message}");
            return;
        }
        music.Pump(EffectiveVolume);
    }

    public void PlayOneShot(IAudioClip clip)
    {
        if (!Enabled || clip is not MonoGameAudioClip sound) return;
        var shot = sound.Effect.CreateInstance();
        shot.Volume = EffectiveVolume;
        shot.Play();
        oneShots.Add(shot);
    }

    /// <summary>
    /// PCM streams are only emptied and halted; they stay listed and play again once fed, until
    /// their owner disposes them.
    /// </summary>
    public override void Stop()
    {
        StopMain();
        foreach (var shot in oneShots)
        {
            shot.Stop();
            shot.Dispose();
        }
        oneShots.Clear();
        foreach (var stream in streams) stream.Stop();
    }

    /// <summary>
    /// PCM streams are left out because each Pump hands them the current volume.
    /// </summary>
    internal void ApplyVolume()
    {
        var effective = EffectiveVolume;
        if (instance != null) instance.Volume = effective;
        music?.SetVolume(effective);
        foreach (var shot in oneShots) shot.Volume = effective;
    }

    internal void Update()
    {
        while (closedStreams.TryDequeue(out var closed))
        {
            streams.Remove(closed);
            closed.Release();
        }
        // A disabled source still pumps its streams, silently, so their queues keep moving.
        foreach (var stream in streams) stream.Pump(Enabled ? EffectiveVolume : 0f);
        music?.Pump(EffectiveVolume);
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].State != SoundState.Stopped) continue;
            oneShots[i].Dispose();
            oneShots.RemoveAt(i);
        }
    }

    private void StopMain()
    {
        music?.Dispose();
        music = null;
        if (instance == null) return;
        instance.Stop();
        instance.Dispose();
        instance = null;
    }
}
