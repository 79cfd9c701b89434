using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Diagnostics;
using LibVLCSharp.Shared;

namespace Hwatu.Engine.MonoGame.Video;

/// <summary>
/// Video players on the system's libvlc. When libvlc cannot be loaded, <see cref="Create(string, IEnumerable{string}?, Action?)"/>
/// gives a factory whose players only report "no video", after one log line.
/// </summary>
public sealed class LibVlcVideoPlayerFactory : IVideoPlayerFactory, IDisposable
{
    public const string NoVideo = "no video";

    /// <summary>No window of its own, software decoding, quiet: libvlc only decodes into our buffers.</summary>
    public static readonly string[] BaseOptions = ["--no-xlib", "--quiet", "--avcodec-hw=none", "--no-video-title-show", "--no-stats", "--no-snapshot-preview"];

    private readonly LibVLC libVlc;
    private readonly string assetsRoot;

    private LibVlcVideoPlayerFactory(LibVLC libVlc, string assetsRoot)
    {
        this.libVlc = libVlc;
        this.assetsRoot = assetsRoot;
    }

    public bool IsAvailable => true;

    /// <summary>
    /// A factory that loads libvlc when the first player is made (or availability is asked): libvlc maps
    /// several hundred plugin libraries, tens of megabytes that a session without video never needs.
    /// </summary>
    /// <param name="assetsRoot">The folder that local video paths are resolved in (and confined to).</param>
    /// <param name="extraOptions">More libvlc options, e.g. "--aout=adummy" where there is no sound device.</param>
    /// <param name="initialize">Loads the native library; replaceable so tests can simulate its absence.</param>
    public static IVideoPlayerFactory Create(string assetsRoot, IEnumerable<string>? extraOptions = null, Action? initialize = null)
    {
        var options = extraOptions?.ToArray();
        return new DeferredVideoPlayerFactory(() => Load(assetsRoot, options, initialize));
    }

    private static IVideoPlayerFactory Load(string assetsRoot, IEnumerable<string>? extraOptions, Action? initialize)
    {
        try
        {
            (initialize ?? (() => Core.Initialize()))();
            var libVlc = new LibVLC([.. BaseOptions, .. extraOptions ?? []]);
            return new LibVlcVideoPlayerFactory(libVlc, Path.GetFullPath(assetsRoot));
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException or InvalidOperationException)
        {
            EngineConsole.Warning($"[WARNING] Video is off: libvlc could not be loaded ({e.GetType().Name}: {e.Message})");
            return new ScriptedVideoPlayerFactory(NoVideo);
        }
    }

    public IVideoPlayer Create() => new LibVlcVideoPlayer(libVlc, assetsRoot);

    public void Dispose() => libVlc.Dispose();
}
