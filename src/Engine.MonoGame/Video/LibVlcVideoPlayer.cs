/*
 * Runs a video through idle, preparing and prepared states, with the caller's main loop on one
 * side and libvlc's threads on the other. Prepare builds a media player and wires its callbacks;
 * OnFormat sizes the buffers, OnLock lends one out for decoding, and OnDisplay copies the finished
 * picture and posts the first-picture notice. Events from libvlc are queued with a generation
 * number, and Update, which the owner must keep calling, runs that queue and then publishes the
 * newest picture. Stop, Prepare and Dispose raise the number, so late work from an earlier run is
 * dropped.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;
using LibVLCSharp.Shared;

namespace Hwatu.Engine.MonoGame.Video;

/// <summary>
/// One video on libvlc. libvlc decodes on its own threads into a pinned RGBA buffer through the
/// memory video callbacks; the newest picture is copied out under a lock and published to
/// <see cref="Frame"/> on the main loop, where every notification is raised too. Preparing plays
/// the video up to its first picture and holds it there until <see cref="Play"/>.
/// </summary>
internal sealed class LibVlcVideoPlayer : IVideoPlayer
{
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;
    private const int AudioRate = 44100;
    private const int AudioChannels = 2;

    private readonly LibVLC libVlc;
    private readonly string assetsRoot;
    private readonly ConcurrentQueue<Action> mainLoopWork = new();
    /// <summary>
    /// Guards the decode buffer, its pin, the latest copy, its size and its new flag, which
    /// libvlc's threads and the main loop share.
    /// </summary>
    private readonly object frameGate = new();

    // The delegates libvlc calls must stay reachable while it may call them.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb audioPlayCallback;
    private readonly MediaPlayer.LibVLCAudioPauseCb audioPauseCallback;
    private readonly MediaPlayer.LibVLCAudioResumeCb audioResumeCallback;
    private readonly MediaPlayer.LibVLCAudioFlushCb audioFlushCallback;
    private readonly MediaPlayer.LibVLCAudioDrainCb audioDrainCallback;

    private MediaPlayer? player;
    private Media? media;
    private IAudioStream? audioStream;
    private byte[]? decodeBuffer;
    /// <summary>
    /// Keeps the garbage collector from moving the buffer while libvlc writes through its raw
    /// address.
    /// </summary>
    private GCHandle decodePin;
    private byte[]? latest;
    private int decodeWidth, decodeHeight;
    private bool latestIsNew;
    private bool firstPictureSeen;
    /// <summary>
    /// Names the current run. A first Prepare leaves it at 2 (one step in ReleasePlayer, one in
    /// Prepare); a Stop makes it 3, so an end notice stamped 2 is dropped when Update reaches it.
    /// </summary>
    private long generation;
    private bool preparing;
    /// <summary>
    /// The last wish from Play or Pause, kept while preparing so that OnFirstPicture can tell
    /// whether to hold the video or let it run.
    /// </summary>
    private bool wantPlay;
    private bool disposed;

    public LibVlcVideoPlayer(LibVLC libVlc, string assetsRoot)
    {
        this.libVlc = libVlc;
        this.assetsRoot = assetsRoot;
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        audioPlayCallback = OnAudioPlay;
        audioPauseCallback = (_, _) => audioStream?.SetPaused(true);
        audioResumeCallback = (_, _) => audioStream?.SetPaused(false);
        audioFlushCallback = (_, _) => audioStream?.Flush();
        audioDrainCallback = _ => { };
    }

    private string? url;

    /// <summary>Changing the source stops what plays; the next Prepare or Play opens the new one.</summary>
    public string? Url
    {
        get => url;
        set
        {
            if (url == value) return;
            if (preparing || IsPrepared) Stop();
            url = value;
        }
    }

    public bool IsLooping { get; set; }

    /// <summary>
    /// Read with the target source only while Prepare runs, so a change takes effect at the next
    /// preparation; IsLooping is read at each end and can change during play.
    /// </summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public IAudioSource? TargetAudioSource { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying => IsPrepared && wantPlay;

    /// <summary>
    /// The same image is overwritten until the picture size changes, so compare FrameNumber, not
    /// the reference, to notice a new picture.
    /// </summary>
    public RgbaImage? Frame { get; private set; }

    public long FrameNumber { get; private set; }

    private readonly FrameTexture texture = new("video");

    public Hwatu.Engine.UI.Texture? Texture => texture.Texture;

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer>? LoopPointReached;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (preparing || IsPrepared) return;
        var source = UrlPolicy.ResolveMediaSource(Url, assetsRoot);
        if (source == null)
        {
            // Queued rather than raised here, so listeners hear of it in the next Update and not
            // inside their own call. The state stays idle, and a later Prepare tries again.
            mainLoopWork.Enqueue(() => ErrorReceived?.Invoke(this, "The video address is not http, https or a packaged file."));
            return;
        }
        if (!source.StartsWith("http", StringComparison.Ordinal) && !File.Exists(source))
        {
            mainLoopWork.Enqueue(() => ErrorReceived?.Invoke(this, $"The video file {Url} does not exist."));
            return;
        }

        ReleasePlayer();
        var myGeneration = ++generation;
        media = source.StartsWith("http", StringComparison.Ordinal)
            ? new Media(libVlc, new Uri(source))
            : new Media(libVlc, source, FromType.FromPath);
        player = new MediaPlayer(libVlc) { Media = media };
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, null, displayCallback);
        ConfigureAudio(player, media);
        player.EndReached += (_, _) => Post(myGeneration, OnEnd);
        player.EncounteredError += (_, _) => Post(myGeneration, () => Fail("The video could not be played."));
        preparing = true;
        // Must be cleared before playback starts: OnDisplay runs on another thread, and a flag
        // left from the last run would keep Prepared from being raised.
        firstPictureSeen = false;
        if (!player.Play()) Fail("The video could not be started.");
    }

    private void ConfigureAudio(MediaPlayer mediaPlayer, Media item)
    {
        switch (AudioOutputMode)
        {
            case VideoAudioOutputMode.None:
                item.AddOption(":no-audio");
                break;
            // A target that cannot open a stream fails this guard and falls to the silent case
            // below; Direct matches no case and leaves the sound to libvlc's own output.
            case VideoAudioOutputMode.AudioSource when TargetAudioSource is IAudioStreamSource target:
                audioStream = target.OpenStream(AudioRate, AudioChannels);
                mediaPlayer.SetAudioFormat("S16N", AudioRate, AudioChannels);
                mediaPlayer.SetAudioCallbacks(audioPlayCallback, audioPauseCallback, audioResumeCallback, audioFlushCallback, audioDrainCallback);
                break;
            case VideoAudioOutputMode.AudioSource:
                // A target that cannot take a stream (or none) means the sound is not heard.
                item.AddOption(":no-audio");
                break;
        }
    }

    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        wantPlay = true;
        if (IsPrepared) player?.SetPause(false);
        else if (!preparing) Prepare();
    }

    public void Pause()
    {
        wantPlay = false;
        if (IsPrepared) player?.SetPause(true);
    }

    public void Stop()
    {
        wantPlay = false;
        IsPrepared = false;
        preparing = false;
        // Drops notices already queued. The media player itself is kept until the next Prepare or
        // Dispose releases it.
        generation++;
        player?.Stop();
        audioStream?.Flush();
    }

    public void Update()
    {
        if (disposed) return;
        while (mainLoopWork.TryDequeue(out var work)) work();
        // Runs after the queued work, so Frame may still be null inside a Prepared listener.
        PublishLatestPicture();
    }

    /// <summary>
    /// The number is compared when the work runs, not when it is queued, so a Stop in between still
    /// cancels it.
    /// </summary>
    private void Post(long forGeneration, Action work) =>
        mainLoopWork.Enqueue(() => { if (forGeneration == generation && !disposed) work(); });

    private void OnFirstPicture()
    {
        // A picture shown just after Stop carries the new number and passes the check in Post;
        // this flag is what turns it away. It does the same after Fail, which leaves the number
        // alone.
        if (!preparing) return;
        preparing = false;
        IsPrepared = true;
        if (!wantPlay) player?.SetPause(true);
        Prepared?.Invoke(this);
    }

    private void OnEnd()
    {
        if (IsLooping && player != null)
        {
            // libvlc must not be called back from its own event thread; here we are on the main loop.
            audioStream?.Flush();
            // An ended player has to be stopped before it can play again. The generation and
            // firstPictureSeen stay as they are, so the handlers remain valid and Prepared is not
            // raised for each loop.
            player.Stop();
            player.Play();
            if (!wantPlay) player.SetPause(true);
        }
        else
        {
            wantPlay = false;
        }
        // Raised at the end of a video that does not loop, too.
        LoopPointReached?.Invoke(this);
    }

    private void Fail(string message)
    {
        preparing = false;
        IsPrepared = false;
        wantPlay = false;
        ErrorReceived?.Invoke(this, message);
    }

    private void PublishLatestPicture()
    {
        lock (frameGate)
        {
            if (!latestIsNew || latest == null) return;
            latestIsNew = false;
            if (Frame == null || Frame.Width != decodeWidth || Frame.Height != decodeHeight)
                Frame = new RgbaImage(decodeWidth, decodeHeight, new byte[latest.Length]);
            Buffer.BlockCopy(latest, 0, Frame.Pixels, 0, latest.Length);
        }
        // Counts published pictures, not decoded ones: if three arrive between two updates, only
        // the last is copied and this grows by one.
        FrameNumber++;
        // Outside the lock, so an upload does not hold up libvlc's threads.
        texture.Upload(Frame);
    }

    // ---- libvlc's threads from here on ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The sizes offered here may include the decoder's padding; the track knows the visible picture.
        var (visibleWidth, visibleHeight) = VisibleSize((int)width, (int)height);
        var (w, h) = Fit(visibleWidth, visibleHeight);
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (frameGate)
        {
            FreeDecodeBuffer();
            // Four bytes a pixel with no row padding, matching the pitch given above; the largest
            // picture, 1920 by 1080, takes 8,294,400 bytes.
            decodeBuffer = new byte[w * h * 4];
            decodePin = GCHandle.Alloc(decodeBuffer, GCHandleType.Pinned);
            latest = new byte[decodeBuffer.Length];
            decodeWidth = w;
            decodeHeight = h;
        }
        return 1;
    }

    private (int Width, int Height) VisibleSize(int offeredWidth, int offeredHeight)
    {
        try
        {
            foreach (var track in media?.Tracks ?? [])
            {
                if (track.TrackType != TrackType.Video) continue;
                var video = track.Data.Video;
                if (video.Width == 0 || video.Height == 0) continue;
                var width = (double)video.Width;
                // Widens or narrows the picture to square pixels: 720 by 576 with a 16:15 pixel
                // shape becomes 768 by 576.
                if (video.SarNum > 0 && video.SarDen > 0) width = width * video.SarNum / video.SarDen;
                return ((int)Math.Round(width), (int)video.Height);
            }
        }
        catch (Exception e) when (e is VLCException or InvalidOperationException or ObjectDisposedException)
        {
        }
        return (offeredWidth, offeredHeight);
    }

    private static (int Width, int Height) Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // Shrinks to the limits but never enlarges: 3840 by 2160 is halved to 1920 by 1080, and
        // 1080 by 1920 is scaled by 0.5625 to 607 by 1080. A side that would round down to 0
        // becomes 1.
        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / width, (double)MaxHeight / height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        lock (frameGate) FreeDecodeBuffer();
    }

    /// <summary>
    /// Only the address is handed over under the lock; decoding goes on after it is released, which
    /// is why readers use the copy made in OnDisplay.
    /// </summary>
    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (frameGate)
            Marshal.WriteIntPtr(planes, decodePin.IsAllocated ? decodePin.AddrOfPinnedObject() : IntPtr.Zero);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (frameGate)
        {
            if (decodeBuffer == null || latest == null) return;
            Buffer.BlockCopy(decodeBuffer, 0, latest, 0, decodeBuffer.Length);
            latestIsNew = true;
        }
        if (!firstPictureSeen)
        {
            firstPictureSeen = true;
            var myGeneration = Interlocked.Read(ref generation);
            Post(myGeneration, OnFirstPicture);
        }
    }

    private void OnAudioPlay(IntPtr data, IntPtr samples, uint count, long pts)
    {
        // Read once into a local, because ReleasePlayer may clear the field on the main loop
        // between the check and Submit.
        var stream = audioStream;
        if (stream == null || samples == IntPtr.Zero || count == 0) return;
        // The count is per channel, at two bytes a sample: 1024 samples of stereo make 4096 bytes.
        // The block is copied because libvlc's memory is only lent for this call.
        var bytes = new byte[checked((int)count * AudioChannels * 2)];
        Marshal.Copy(samples, bytes, 0, bytes.Length);
        stream.Submit(bytes);
    }

    /// <summary>
    /// Callers hold frameGate. The latest copy is left alone, so a last picture can still be
    /// published after libvlc's cleanup.
    /// </summary>
    private void FreeDecodeBuffer()
    {
        if (decodePin.IsAllocated) decodePin.Free();
        decodeBuffer = null;
    }

    private void ReleasePlayer()
    {
        generation++;
        var oldPlayer = player;
        var oldMedia = media;
        player = null;
        media = null;
        if (oldPlayer != null)
        {
            // The player goes first, since its callbacks use the audio stream until it has
            // stopped.
            oldPlayer.Stop();
            oldPlayer.Dispose();
        }
        oldMedia?.Dispose();
        audioStream?.Dispose();
        audioStream = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        wantPlay = false;
        IsPrepared = false;
        ReleasePlayer();
        // Only after the player is released, because libvlc writes into this memory while it
        // decodes.
        lock (frameGate) FreeDecodeBuffer();
        texture.Dispose();
    }
}
