using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;

namespace Hwatu.Engine.Device.Video;

public enum VideoAudioOutputMode
{
    /// <summary>The video plays without sound.</summary>
    None,
    /// <summary>The sound goes straight to the audio device.</summary>
    Direct,
    /// <summary>The sound goes through <see cref="IVideoPlayer.TargetAudioSource"/> (its volume and mixer group apply).</summary>
    AudioSource,
}

/// <summary>
/// Plays one video from an http/https address or a path inside the packaged assets, decoding its
/// picture into <see cref="Frame"/>. Notifications are raised on the main loop from <see cref="Update"/>.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The source: an http or https address, or a path relative to the assets folder.</summary>
    string? Url { get; set; }

    /// <summary>Start again at the end; the loop point is still reported each time.</summary>
    bool IsLooping { get; set; }

    VideoAudioOutputMode AudioOutputMode { get; set; }

    /// <summary>The source that carries the sound in <see cref="VideoAudioOutputMode.AudioSource"/> mode (track 0).</summary>
    IAudioSource? TargetAudioSource { get; set; }

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    /// <summary>The latest decoded picture, or null before the first one.</summary>
    RgbaImage? Frame { get; }

    /// <summary>Counts the pictures published to <see cref="Frame"/>.</summary>
    long FrameNumber { get; }

    /// <summary>The engine texture that shows <see cref="Frame"/>, updated with it on the main loop; null before the first picture.</summary>
    Hwatu.Engine.UI.Texture? Texture { get; }

    event Action<IVideoPlayer>? Prepared;

    /// <summary>The video reached its end (with looping on, each time round).</summary>
    event Action<IVideoPlayer>? LoopPointReached;

    event Action<IVideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the source and starts decoding; <see cref="Prepared"/> follows. A refused source raises <see cref="ErrorReceived"/>.</summary>
    void Prepare();

    /// <summary>Plays (preparing first when needed).</summary>
    void Play();

    void Pause();

    void Stop();

    /// <summary>Called once per frame on the main loop: publishes the newest picture and raises the notifications.</summary>
    void Update();
}

/// <summary>Makes video players; <see cref="IsAvailable"/> is false where no decoder could be loaded ("no video").</summary>
public interface IVideoPlayerFactory
{
    bool IsAvailable { get; }

    IVideoPlayer Create();
}
