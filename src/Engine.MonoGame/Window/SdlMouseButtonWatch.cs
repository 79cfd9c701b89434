using System.Runtime.InteropServices;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Watches SDL's event queue for mouse button events, which the window's polled mouse state loses when a
/// click goes down and up between two frames. SDL calls the watch as it queues each event, on the thread
/// that pumps the window (the main thread).
/// </summary>
internal sealed class SdlMouseButtonWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    private readonly Action<int, bool, int, int> onButton;
    private SdlEventWatch? watch;

    private SdlMouseButtonWatch(Action<int, bool, int, int> onButton) => this.onButton = onButton;

    /// <summary>Installs the watch; null when SDL cannot be reached (the caller then polls the buttons).</summary>
    /// <param name="onButton">Engine button (0 primary, 1 secondary, 2 middle), pressed, window x and y.</param>
    public static SdlMouseButtonWatch? TryStart(Action<int, bool, int, int> onButton)
    {
        var buttons = new SdlMouseButtonWatch(onButton);
        buttons.watch = SdlEventWatch.TryStart(buttons.OnEvent, out var failure);
        if (buttons.watch is not null) return buttons;
        EngineConsole.Warning($"Mouse buttons are polled once a frame (no SDL event watch: {failure}).");
        return null;
    }

    private void OnEvent(IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = SdlEventWatch.TypeOf(sdlEvent);
        if (type is not (MouseButtonDown or MouseButtonUp)) return;
        var button = Marshal.ReadByte(sdlEvent, 16) switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button >= 0) onButton(button, type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
    }

    public void Dispose() => watch?.Dispose();
}
