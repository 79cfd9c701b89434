using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device.Audio;

/// <summary>
/// Audio without a device: sources keep their state and "play" for their clip's length on the
/// frame clock, so code that waits for a sound to end behaves as with sound. It is what the
/// program runs on when no audio device can be opened, and the test double.
/// </summary>
public sealed class SimulatedAudioSystem : IAudioSystem
{
    private readonly List<SimulatedSource> sources = new();

    public bool HasDevice => false;

    public AudioMixer Mixer { get; } = new();

    public TimeSpan Now { get; private set; }

    public IReadOnlyList<SimulatedSource> Sources => sources;

    /// <summary>Every clip started by any source, in order (one-shots included).</summary>
    public List<string> Played { get; } = new();

    public event Action<bool>? ConfigurationChanged;

    public IAudioClip? LoadClip(string path, AudioClipKind kind)
    {
        if (!File.Exists(path))
        {
            EngineConsole.Error($"[ERROR] Audio clip not found: {path}");
            return null;
        }
        // The same files are refused as with a device, so a broken clip shows up in silent runs too.
        TimeSpan duration;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || kind == AudioClipKind.Music)
            {
                duration = OggLength(bytes);
            }
            else
            {
                duration = WaveFile.Read(bytes).Duration;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"[ERROR] Audio clip {path} could not be loaded: {e.Message}");
            return null;
        }
        return new SimulatedClip(Path.GetFileNameWithoutExtension(path), duration);
    }

    /// <summary>An OGG Vorbis file's length from its sample rate and the last page's sample position.</summary>
    private static TimeSpan OggLength(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 28 || !span.StartsWith("OggS"u8)) throw new InvalidDataException("not an OGG file");
        var header = 27 + span[26];
        if (span.Length < header + 16 || span[header] != 1 || !span.Slice(header + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not an OGG Vorbis file");
        var rate = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(header + 12, 4));
        var last = span.LastIndexOf("OggS"u8);
        if (rate == 0 || last + 14 > span.Length) throw new InvalidDataException("broken OGG header");
        var samples = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8));
        return samples > 0 ? TimeSpan.FromSeconds((double)samples / rate) : TimeSpan.Zero;
    }

    public static IAudioClip CreateClip(string name, TimeSpan duration) => new SimulatedClip(name, duration);

    public IAudioSource CreateSource()
    {
        var source = new SimulatedSource(this);
        sources.Add(source);
        return source;
    }

    public void Update(TimeSpan now) => Now = now;

    /// <summary>Raises the configuration-change notification, as the device would.</summary>
    public void RaiseConfigurationChanged(bool deviceWasChanged) => ConfigurationChanged?.Invoke(deviceWasChanged);

    public void Dispose() { }

    private sealed record SimulatedClip(string Name, TimeSpan Duration) : IAudioClip;

    public sealed class SimulatedSource : AudioSourceSwitch, IAudioSource, IAudioStreamSource
    {
        private long streamedBytes;

        /// <summary>How many PCM bytes streams opened on this source have received.</summary>
        public long StreamedBytes => Interlocked.Read(ref streamedBytes);

        public IAudioStream OpenStream(int sampleRate, int channels) => new CountingStream(this);

        private sealed class CountingStream(SimulatedSource owner) : IAudioStream
        {
            public void Submit(ReadOnlySpan<byte> pcm16) => Interlocked.Add(ref owner.streamedBytes, pcm16.Length);

            public void SetPaused(bool paused) { }

            public void Flush() { }

            public void Dispose() { }
        }

        private readonly SimulatedAudioSystem system;
        private TimeSpan? endsAt;
        private bool playing;

        internal SimulatedSource(SimulatedAudioSystem system) => this.system = system;

        public bool Loop { get; set; }

        public IAudioClip? Clip { get; set; }

        public float Volume { get; set; } = 1f;

        public string? MixerGroup { get; set; }

        /// <summary>The volume this source would be heard at, mixer group included.</summary>
        public float EffectiveVolume => Volume * system.Mixer.GainOf(MixerGroup);

        public bool IsPlaying => playing && (Loop || endsAt is not { } end || system.Now < end);

        public override void Play()
        {
            if (!Enabled || Clip == null) return;
            playing = true;
            endsAt = system.Now + Clip.Duration;
            system.Played.Add(Clip.Name);
        }

        public void PlayOneShot(IAudioClip clip)
        {
            if (!Enabled || clip == null) return;
            system.Played.Add(clip.Name);
            if (!IsPlaying)
            {
                playing = true;
                endsAt = system.Now + clip.Duration;
            }
        }

        public override void Stop()
        {
            playing = false;
            endsAt = null;
        }
    }
}
