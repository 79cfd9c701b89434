using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>
/// Audio through MonoGame's OpenAL backend. Effects (WAV, or OGG decoded whole) become sound effects, and
/// music (OGG) is decoded as it plays (<see cref="OggMusicStream"/>); each source plays one clip at a time,
/// at its volume times its mixer group's gain. Without an audio device <see cref="Create"/> gives the silent simulation instead.
/// </summary>
public sealed class MonoGameAudioSystem : IAudioSystem
{
    private static readonly TimeSpan DevicePollInterval = TimeSpan.FromSeconds(2);
    private readonly List<WeakReference<MonoGameAudioSource>> sources = new();
    private readonly AudioConfigurationMonitor monitor;

    private MonoGameAudioSystem()
    {
        Mixer.ParameterChanged += _ => ApplyVolumes();
        monitor = new AudioConfigurationMonitor(OpenAlDevices.DefaultOutputName, DevicePollInterval);
        monitor.ConfigurationChanged += changed => ConfigurationChanged?.Invoke(changed);
    }

    public bool HasDevice => true;

    public AudioMixer Mixer { get; } = new();

    public event Action<bool>? ConfigurationChanged;

    /// <summary>The device's audio, or the silent simulation (with one log line) when there is no device.</summary>
    public static IAudioSystem Create()
    {
        try
        {
            // Opens the OpenAL device now, so a missing device is found here and not at the first clip.
            SoundEffect.Initialize();
            // A failed first start is remembered by MonoGame without throwing again: probe with a real sound.
            using (new SoundEffect(new byte[4], 8000, AudioChannels.Mono)) { }
            return new MonoGameAudioSystem();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            EngineConsole.Warning($"[WARNING] No audio device; sound is off for this run ({e.GetType().Name}: {e.Message})");
            return new SimulatedAudioSystem();
        }
    }

    public IAudioClip? LoadClip(string path, AudioClipKind kind)
    {
        try
        {
            if (kind == AudioClipKind.Music) return OggMusicClip.Open(path);
            var pcm = path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                ? OggDecoder.Decode(path)
                : WaveFile.Read(File.ReadAllBytes(path));
            var effect = ToSoundEffect(pcm);
            return new MonoGameAudioClip(Path.GetFileNameWithoutExtension(path), effect);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NoAudioHardwareException)
        {
            EngineConsole.Error($"[ERROR] Audio clip {path} could not be loaded: {e.Message}");
            return null;
        }
    }

    private static SoundEffect ToSoundEffect(WavePcm pcm)
    {
        var data = pcm.BitsPerSample == 16 ? pcm.Data : Widen8To16(pcm.Data);
        // A sound effect needs whole sample frames.
        var frame = pcm.Channels * 2;
        var usable = data.Length - data.Length % frame;
        if (usable == 0) throw new InvalidDataException("the clip holds no samples");
        return new SoundEffect(data, 0, usable, pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0);
    }

    private static byte[] Widen8To16(byte[] data)
    {
        var wide = new byte[data.Length * 2];
        for (var i = 0; i < data.Length; i++)
        {
            var sample = (short)((data[i] - 128) << 8);
            wide[2 * i] = (byte)sample;
            wide[2 * i + 1] = (byte)(sample >> 8);
        }
        return wide;
    }

    public IAudioSource CreateSource()
    {
        var source = new MonoGameAudioSource(Mixer);
        sources.Add(new WeakReference<MonoGameAudioSource>(source));
        return source;
    }

    public void Update(TimeSpan now)
    {
        FrameworkDispatcher.Update();
        monitor.Poll(now);
        sources.RemoveAll(w => !w.TryGetTarget(out _));
        foreach (var weak in sources)
            if (weak.TryGetTarget(out var source)) source.Update();
    }

    /// <summary>Reports an audio reset (false) to the configuration-change listeners.</summary>
    public void Reset() => monitor.Reset();

    private void ApplyVolumes()
    {
        foreach (var weak in sources)
            if (weak.TryGetTarget(out var source)) source.ApplyVolume();
    }

    public void Dispose()
    {
        foreach (var weak in sources)
            if (weak.TryGetTarget(out var source)) source.Stop();
        sources.Clear();
    }
}

internal sealed class MonoGameAudioClip(string name, SoundEffect effect) : IAudioClip
{
    public string Name { get; } = name;

    public SoundEffect Effect { get; } = effect;

    public TimeSpan Duration => Effect.Duration;
}
