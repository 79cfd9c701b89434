using System.Collections.Concurrent;
using Hwatu.Engine.Device.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>
/// Plays PCM pushed from a decoder thread: the buffers wait in a queue and are handed to the
/// sound instance on the main loop, where MonoGame's audio objects are used.
/// </summary>
internal sealed class MonoGamePcmStream : IAudioStream
{
    // Enough queued sound to ride out a slow frame, not so much that a pause lags.
    private const int MaxQueuedBuffers = 64;
    private readonly ConcurrentQueue<byte[]> queued = new();
    private readonly DynamicSoundEffectInstance instance;
    private readonly Action<MonoGamePcmStream> closed;
    private volatile bool paused;
    private volatile bool flush;
    private volatile bool disposed;

    public MonoGamePcmStream(int sampleRate, int channels, Action<MonoGamePcmStream> closed)
    {
        instance = new DynamicSoundEffectInstance(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        this.closed = closed;
    }

    public bool IsPlaying => !disposed && instance.State == SoundState.Playing;

    public void Submit(ReadOnlySpan<byte> pcm16)
    {
        if (disposed || pcm16.Length < 4) return;
        if (queued.Count >= MaxQueuedBuffers) queued.TryDequeue(out _);
        queued.Enqueue(pcm16[..(pcm16.Length & ~3)].ToArray());
    }

    public void SetPaused(bool value) => paused = value;

    public void Flush() => flush = true;

    /// <summary>Main loop: moves queued sound into the instance and follows pause and volume.</summary>
    internal void Pump(float volume)
    {
        if (disposed) return;
        instance.Volume = volume;
        if (flush)
        {
            flush = false;
            while (queued.TryDequeue(out _)) { }
            instance.Stop();
        }
        while (queued.TryDequeue(out var buffer)) instance.SubmitBuffer(buffer);
        if (paused)
        {
            if (instance.State == SoundState.Playing) instance.Pause();
        }
        else if (instance.State != SoundState.Playing && instance.PendingBufferCount > 0)
        {
            instance.Play();
        }
    }

    internal void Stop()
    {
        while (queued.TryDequeue(out _)) { }
        if (!disposed) instance.Stop();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closed(this);
    }

    /// <summary>Main loop: releases the instance once the stream is closed.</summary>
    internal void Release()
    {
        instance.Stop();
        instance.Dispose();
    }
}
