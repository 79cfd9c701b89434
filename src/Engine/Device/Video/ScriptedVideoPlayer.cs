using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;

namespace Hwatu.Engine.Device.Video;

/// <summary>
/// A video player driven by the test: it prepares on the next <see cref="Update"/>, and the test
/// reaches the end or fails it. Also what runs where no decoder exists: then every Prepare fails
/// with "no video".
/// </summary>
public sealed class ScriptedVideoPlayer : IVideoPlayer
{
    private readonly Queue<Action> pending = new();
    private readonly string? unavailableReason;

    public ScriptedVideoPlayer(string? unavailableReason = null)
    {
        this.unavailableReason = unavailableReason;
    }

    private string? url;

    public string? Url
    {
        get => url;
        set
        {
            if (url == value) return;
            if (IsPrepared) Stop();
            url = value;
        }
    }

    public bool IsLooping { get; set; }

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public IAudioSource? TargetAudioSource { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public RgbaImage? Frame { get; private set; }

    public long FrameNumber { get; private set; }

    private readonly FrameTexture texture = new("video");

    public Hwatu.Engine.UI.Texture? Texture => texture.Texture;

    public int PrepareCalls { get; private set; }

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer>? LoopPointReached;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        PrepareCalls++;
        if (unavailableReason != null)
        {
            pending.Enqueue(() => ErrorReceived?.Invoke(this, unavailableReason));
            return;
        }
        if (UrlPolicy.ResolveMediaSource(Url, AppContext.BaseDirectory) == null)
        {
            pending.Enqueue(() => ErrorReceived?.Invoke(this, "The video address is not http, https or a packaged file."));
            return;
        }
        pending.Enqueue(() =>
        {
            IsPrepared = true;
            Prepared?.Invoke(this);
        });
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            Prepare();
            pending.Enqueue(() => IsPlaying = IsPrepared);
            return;
        }
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
    }

    public void Update()
    {
        if (disposed) return;
        var count = pending.Count;
        for (var i = 0; i < count; i++) pending.Dequeue()();
    }

    /// <summary>Shows a picture, as a decoded frame would.</summary>
    public void ShowFrame(RgbaImage frame)
    {
        Frame = frame;
        FrameNumber++;
        texture.Upload(frame);
    }

    /// <summary>The video reaches its end: raised on the next Update.</summary>
    public void ReachEnd() => pending.Enqueue(() =>
    {
        if (!IsLooping) IsPlaying = false;
        LoopPointReached?.Invoke(this);
    });

    /// <summary>The player reports an error on the next Update.</summary>
    public void Fail(string message) => pending.Enqueue(() =>
    {
        IsPlaying = false;
        ErrorReceived?.Invoke(this, message);
    });

    private bool disposed;

    public void Dispose()
    {
        Stop();
        disposed = true;
        pending.Clear();
        texture.Dispose();
    }
}

/// <summary>Makes scripted players; with a reason, a factory of players that never play ("no video").</summary>
public sealed class ScriptedVideoPlayerFactory(string? unavailableReason = null) : IVideoPlayerFactory
{
    public bool IsAvailable => unavailableReason == null;

    public List<ScriptedVideoPlayer> Created { get; } = new();

    public IVideoPlayer Create()
    {
        var player = new ScriptedVideoPlayer(unavailableReason);
        Created.Add(player);
        return player;
    }
}
