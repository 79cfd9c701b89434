namespace Hwatu.Engine.Device.Audio;

public enum AudioClipKind
{
    /// <summary>A short sound, loaded whole (WAV).</summary>
    Effect,
    /// <summary>Music (OGG Vorbis).</summary>
    Music,
}

/// <summary>Loaded sound data that sources play.</summary>
public interface IAudioClip
{
    string Name { get; }

    TimeSpan Duration { get; }
}

/// <summary>
/// A sound source. Disabling it stops what it plays; while disabled, Play does nothing.
/// Its volume is multiplied by the gain of its mixer group.
/// </summary>
public interface IAudioSource
{
    bool Enabled { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled (a music source that follows its switch).</summary>
    bool PlayOnEnable { get; set; }

    bool Loop { get; set; }

    IAudioClip? Clip { get; set; }

    /// <summary>Linear volume, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>The mixer group whose volume applies ("BGM", "SFX"), or null for none.</summary>
    string? MixerGroup { get; set; }

    bool IsPlaying { get; }

    void Play();

    /// <summary>Plays a clip once beside whatever the source plays, without changing its clip.</summary>
    void PlayOneShot(IAudioClip clip);

    void Stop();
}

/// <summary>The audio device: clips, sources, the mixer and the configuration-change notification.</summary>
public interface IAudioSystem : IDisposable
{
    /// <summary>False when the program runs silently (no device, or audio off).</summary>
    bool HasDevice { get; }

    AudioMixer Mixer { get; }

    /// <summary>Raised on the main loop with true when the output device changed, false when the audio was reset.</summary>
    event Action<bool>? ConfigurationChanged;

    /// <summary>Loads a clip from a file: WAV for effects, OGG for music. Null, with a log line, when it cannot be read.</summary>
    IAudioClip? LoadClip(string path, AudioClipKind kind);

    IAudioSource CreateSource();

    /// <summary>Called once per frame on the main loop: finishes sounds and polls the device.</summary>
    void Update(TimeSpan now);
}
