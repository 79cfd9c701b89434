using System.Runtime.InteropServices;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// An SDL event watch on the window's SDL (the copy MonoGame loads): SDL calls it as it queues each event,
/// on the thread that pumps the window (the main thread), before MonoGame drains the queue.
/// </summary>
internal sealed class SdlEventWatch : IDisposable
{
    public const string Library = "libSDL2-2.0.so.0";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    // Held in a field: SDL keeps the pointer for as long as the watch is installed.
    private readonly EventFilter filter;
    private bool stopped;

    private SdlEventWatch(Action<IntPtr> onEvent) => filter = (_, sdlEvent) =>
    {
        onEvent(sdlEvent);
        return 1;
    };

    /// <summary>Installs a watch that sees every event (a pointer to SDL_Event); null, with the reason, when SDL cannot be reached.</summary>
    public static SdlEventWatch? TryStart(Action<IntPtr> onEvent, out string? failure)
    {
        var watch = new SdlEventWatch(onEvent);
        try
        {
            SDL_AddEventWatch(watch.filter, IntPtr.Zero);
            failure = null;
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>The event's type, the first field of every SDL_Event.</summary>
    public static uint TypeOf(IntPtr sdlEvent) => (uint)Marshal.ReadInt32(sdlEvent, 0);

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        SDL_DelEventWatch(filter, IntPtr.Zero);
    }
}
