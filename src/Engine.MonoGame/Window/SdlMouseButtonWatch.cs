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
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    private readonly EventFilter filter;
    private readonly Action<int, bool, int, int> onButton;

    private SdlMouseButtonWatch(Action<int, bool, int, int> onButton)
    {
        this.onButton = onButton;
        // Held in a field: SDL keeps the pointer for as long as the watch is installed.
        filter = OnEvent;
    }

    /// <summary>Installs the watch; null when SDL cannot be reached (the caller then polls the buttons).</summary>
    /// <param name="onButton">Engine button (0 primary, 1 secondary, 2 middle), pressed, window x and y.</param>
    public static SdlMouseButtonWatch? TryStart(Action<int, bool, int, int> onButton)
    {
        var watch = new SdlMouseButtonWatch(onButton);
        try
        {
            SDL_AddEventWatch(watch.filter, IntPtr.Zero);
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineConsole.Warning($"Mouse buttons are polled once a frame (no SDL event watch: {e.Message}).");
            return null;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        var button = Marshal.ReadByte(sdlEvent, 16) switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button >= 0) onButton(button, type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
        return 1;
    }

    public void Dispose() => SDL_DelEventWatch(filter, IntPtr.Zero);
}
