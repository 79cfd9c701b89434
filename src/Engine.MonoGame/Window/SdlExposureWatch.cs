using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Tells when the window's pixels were uncovered and must be drawn again: frames are drawn only when the
/// picture changes, so without this a window uncovered on a screen without a compositor would stay blank.
/// </summary>
internal sealed class SdlExposureWatch : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const byte Exposed = 3;

    private readonly Action onExposed;
    private SdlEventWatch? watch;

    private SdlExposureWatch(Action onExposed) => this.onExposed = onExposed;

    /// <summary>Installs the watch; null when SDL cannot be reached.</summary>
    public static SdlExposureWatch? TryStart(Action onExposed)
    {
        var exposure = new SdlExposureWatch(onExposed);
        exposure.watch = SdlEventWatch.TryStart(exposure.OnEvent, out var failure);
        if (exposure.watch is not null) return exposure;
        EngineConsole.Warning($"An uncovered window is drawn again only when its picture changes (no SDL event watch: {failure}).");
        return null;
    }

    // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's kind in one byte.
    private void OnEvent(IntPtr sdlEvent)
    {
        if (SdlEventWatch.TypeOf(sdlEvent) == WindowEvent && System.Runtime.InteropServices.Marshal.ReadByte(sdlEvent, 12) == Exposed) onExposed();
    }

    public void Dispose() => watch?.Dispose();
}
