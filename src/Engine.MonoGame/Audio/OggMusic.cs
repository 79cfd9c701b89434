using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>
/// An OGG music clip, checked when loaded and decoded only while it plays (<see cref="OggMusicStream"/>). Decoded whole, the lobby's
/// loop was 1.4 MB of sound held for the whole run; streamed, it is under a second of it.
/// </summary>
internal sealed class OggMusicClip : IAudioClip
{
    private OggMusicClip(string name, string path, TimeSpan duration)
    {
        Name = name;
        Path = path;
        Duration = duration;
    }

    public string Name { get; }

    public string Path { get; }

    public TimeSpan Duration { get; }

    /// <exception cref="InvalidDataException">The file is not a mono or stereo OGG Vorbis stream within the cap.</exception>
    public static OggMusicClip Open(string path)
    {
        using var reader = OggDecoder.Open(path);
        if (reader.TotalSamples <= 0) throw new InvalidDataException("the OGG file holds no samples");
        return new OggMusicClip(System.IO.Path.GetFileNameWithoutExtension(path), path, reader.TotalTime);
    }
}

/// <summary>
/// Decodes an <see cref="OggMusicClip"/> buffer by buffer; a looping reader goes on from the start within
/// the same buffer, so the loop joins as seamlessly as a clip decoded whole.
/// </summary>
internal sealed class OggLoopReader : IDisposable
{
    private readonly OggMusicClip clip;
    private readonly VorbisReader reader;
    private readonly bool loop;

    public OggLoopReader(OggMusicClip clip, bool loop)
    {
        this.clip = clip;
        this.loop = loop;
        reader = OggDecoder.Open(clip.Path);
    }

    public int SampleRate => reader.SampleRate;

    public int Channels => reader.Channels;

    /// <summary>True once a clip that does not loop has been read to its end, or cannot be read on.</summary>
    public bool Ended { get; private set; }

    /// <summary>Fills <paramref name="samples"/> as far as the clip goes; returns the samples written, whole frames only.</summary>
    public int Fill(float[] samples)
    {
        var filled = 0;
        var restarted = false;
        try
        {
            while (filled < samples.Length && !Ended)
            {
                var read = reader.ReadSamples(samples, filled, samples.Length - filled);
                if (read > 0)
                {
                    filled += read;
                    restarted = false;
                }
                // A second end without a sample in between: nothing more will come.
                else if (!loop || restarted) Ended = true;
                else
                {
                    reader.SamplePosition = 0;
                    restarted = true;
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or InvalidOperationException or EndOfStreamException or IOException)
        {
            EngineConsole.Error($"[ERROR] The music {clip.Name} could not be read on: {e.Message}");
            Ended = true;
        }
        return filled - filled % reader.Channels;
    }

    public void Dispose() => reader.Dispose();
}

/// <summary>Plays an <see cref="OggMusicClip"/>, decoding it a few buffers ahead on the main loop.</summary>
internal sealed class OggMusicStream : IDisposable
{
    private const int FramesPerBuffer = 4096;
    // About three quarters of a second at 44.1 kHz queued: enough to ride out a slow frame or a scene load.
    private const int QueuedBuffers = 8;

    private readonly OggLoopReader reader;
    private readonly DynamicSoundEffectInstance instance;
    private readonly float[] samples;
    private readonly byte[] pcm;
    private bool disposed;

    public OggMusicStream(OggMusicClip clip, bool loop)
    {
        reader = new OggLoopReader(clip, loop);
        try
        {
            instance = new DynamicSoundEffectInstance(reader.SampleRate, reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        samples = new float[FramesPerBuffer * reader.Channels];
        pcm = new byte[samples.Length * 2];
    }

    public bool IsPlaying => !disposed && instance.State == SoundState.Playing && (!reader.Ended || instance.PendingBufferCount > 0);

    public void SetVolume(float volume)
    {
        if (!disposed) instance.Volume = volume;
    }

    /// <summary>Main loop: tops up the queued sound, follows the volume and starts playing once sound is queued.</summary>
    public void Pump(float volume)
    {
        if (disposed) return;
        instance.Volume = volume;
        while (!reader.Ended && instance.PendingBufferCount < QueuedBuffers)
        {
            var filled = reader.Fill(samples);
            if (filled == 0) break;
            OggDecoder.ToPcm16(samples.AsSpan(0, filled), pcm);
            instance.SubmitBuffer(pcm, 0, filled * 2);
        }
        if (instance.State != SoundState.Playing && instance.PendingBufferCount > 0) instance.Play();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        instance.Stop();
        instance.Dispose();
        reader.Dispose();
    }
}
