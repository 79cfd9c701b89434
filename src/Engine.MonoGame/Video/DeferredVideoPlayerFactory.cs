using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;

namespace Hwatu.Engine.MonoGame.Video;

/// <summary>
/// Makes the real factory, and each real player, only when a video is first prepared or played: screens
/// make their players when they open, and most never play anything.
/// </summary>
internal sealed class DeferredVideoPlayerFactory(Func<IVideoPlayerFactory> load) : IVideoPlayerFactory, IDisposable
{
    private IVideoPlayerFactory? loaded;

    private IVideoPlayerFactory Loaded => loaded ??= load();

    public bool IsAvailable => Loaded.IsAvailable;

    public IVideoPlayer Create() => new DeferredVideoPlayer(() => Loaded.Create());

    public void Dispose() => (loaded as IDisposable)?.Dispose();

    /// <summary>Keeps the settings until the first Prepare or Play, then hands them to the real player and forwards to it.</summary>
    private sealed class DeferredVideoPlayer(Func<IVideoPlayer> create) : IVideoPlayer
    {
        private IVideoPlayer? inner;
        private string? url;
        private bool looping;
        private VideoAudioOutputMode audioMode;
        private IAudioSource? audioSource;

        public string? Url { get => inner?.Url ?? url; set { url = value; if (inner is not null) inner.Url = value; } }
        public bool IsLooping { get => inner?.IsLooping ?? looping; set { looping = value; if (inner is not null) inner.IsLooping = value; } }
        public VideoAudioOutputMode AudioOutputMode { get => inner?.AudioOutputMode ?? audioMode; set { audioMode = value; if (inner is not null) inner.AudioOutputMode = value; } }
        public IAudioSource? TargetAudioSource { get => inner?.TargetAudioSource ?? audioSource; set { audioSource = value; if (inner is not null) inner.TargetAudioSource = value; } }
        public bool IsPrepared => inner?.IsPrepared ?? false;
        public bool IsPlaying => inner?.IsPlaying ?? false;
        public RgbaImage? Frame => inner?.Frame;
        public long FrameNumber => inner?.FrameNumber ?? 0;
        public UI.Texture? Texture => inner?.Texture;

        public event Action<IVideoPlayer>? Prepared;
        public event Action<IVideoPlayer>? LoopPointReached;
        public event Action<IVideoPlayer, string>? ErrorReceived;

        public void Prepare() => Real().Prepare();
        public void Play() => Real().Play();
        public void Pause() => inner?.Pause();
        public void Stop() => inner?.Stop();
        public void Update() => inner?.Update();
        public void Dispose() => inner?.Dispose();

        private IVideoPlayer Real()
        {
            if (inner is not null) return inner;
            inner = create();
            inner.Url = url;
            inner.IsLooping = looping;
            inner.AudioOutputMode = audioMode;
            inner.TargetAudioSource = audioSource;
            // Listeners hold this player, so it is the one they are told about.
            inner.Prepared += _ => Prepared?.Invoke(this);
            inner.LoopPointReached += _ => LoopPointReached?.Invoke(this);
            inner.ErrorReceived += (_, message) => ErrorReceived?.Invoke(this, message);
            return inner;
        }
    }
}
