namespace Hwatu.Engine.Device.Audio;

/// <summary>A source that can also play a stream of PCM pushed from a decoder thread (a video's sound).</summary>
public interface IAudioStreamSource
{
    /// <summary>Starts a stream of interleaved signed 16-bit samples; the source plays it until the stream is disposed.</summary>
    IAudioStream OpenStream(int sampleRate, int channels);
}

/// <summary>The pushing side of a PCM stream. Its methods may be called from any thread.</summary>
public interface IAudioStream : IDisposable
{
    void Submit(ReadOnlySpan<byte> pcm16);

    void SetPaused(bool paused);

    /// <summary>Drops what was submitted but not yet played (a seek or a restart).</summary>
    void Flush();
}
