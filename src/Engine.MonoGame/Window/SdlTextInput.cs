using System.Runtime.InteropServices;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Text from the window's SDL library, read where MonoGame does not look: besides committed text it
/// delivers what the system's input method is still composing (SDL_TEXTEDITING), which MonoGame drops.
/// An SDL event watch sees both kinds as SDL queues them, so a commit and the composition that follows
/// it keep their order (MonoGame would raise the commit only later, when it drains the queue). It also
/// switches SDL's text input, and with it the input method, on only while a text field is edited, and
/// tells the input method where that field is for its candidate window.
/// </summary>
internal sealed class SdlTextInput : IDisposable
{
    private const uint TextEditing = 0x302, TextInput = 0x303;
    // SDL_TextEditingEvent and SDL_TextInputEvent: Uint32 type, timestamp, windowID, then char text[32].
    private const int TextOffset = 12;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RectFn(ref SdlRect rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    private readonly Action<string> commit;
    private readonly Action<string> compose;
    private readonly WatchFn deleteWatch;
    private readonly VoidFn start;
    private readonly VoidFn stop;
    private readonly RectFn setRect;
    // Kept alive as long as SDL holds its function pointer.
    private readonly EventFilter watch;
    private readonly IntPtr watchPointer;
    private bool? on;
    private SdlRect? area;
    private bool disposed;

    private SdlTextInput(IntPtr sdl, Action<string> commit, Action<string> compose)
    {
        this.commit = commit;
        this.compose = compose;
        var addWatch = Export<WatchFn>(sdl, "SDL_AddEventWatch");
        deleteWatch = Export<WatchFn>(sdl, "SDL_DelEventWatch");
        start = Export<VoidFn>(sdl, "SDL_StartTextInput");
        stop = Export<VoidFn>(sdl, "SDL_StopTextInput");
        setRect = Export<RectFn>(sdl, "SDL_SetTextInputRect");
        watch = OnEvent;
        watchPointer = Marshal.GetFunctionPointerForDelegate(watch);
        addWatch(watchPointer, IntPtr.Zero);
    }

    /// <summary>
    /// Watches the SDL library MonoGame has loaded (call once the window exists); null, with a log line,
    /// when it cannot be reached, and then MonoGame's own committed text is all there is.
    /// </summary>
    public static SdlTextInput? TryInstall(Action<string> commit, Action<string> compose)
    {
        try
        {
            if (LoadedSdl() is { } sdl) return new SdlTextInput(sdl, commit, compose);
            EngineConsole.Warning("Input method composition is not shown: the window's SDL library was not found");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException)
        {
            EngineConsole.Warning("Input method composition is not shown: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Between frames: text input on while a field asked for it in the last frame, off otherwise, so the
    /// input method does not compose keys meant for the remote's navigation. <paramref name="windowArea"/>
    /// is the edited text's place in window pixels.
    /// </summary>
    public void Follow(bool wanted, Rect? windowArea)
    {
        if (disposed) return;
        if (wanted != on)
        {
            on = wanted;
            area = null;
            if (wanted) start();
            else stop();
        }
        if (!wanted || windowArea is not { } r) return;
        var rect = new SdlRect { X = (int)MathF.Round(r.X), Y = (int)MathF.Round(r.Y), W = (int)MathF.Round(r.Width), H = (int)MathF.Round(r.Height) };
        if (area is { } last && last.X == rect.X && last.Y == rect.Y && last.W == rect.W && last.H == rect.H) return;
        area = rect;
        setRect(ref rect);
    }

    // Runs on the thread that pumps SDL's events (the window's thread), as each event is queued.
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(sdlEvent);
            if (type != TextEditing && type != TextInput) return 1;
            var text = Printable(Marshal.PtrToStringUTF8(sdlEvent + TextOffset));
            if (type == TextEditing) compose(text);
            else if (text.Length > 0) commit(text);
        }
        catch (Exception e)
        {
            // An exception must not unwind into SDL.
            EngineConsole.Error("Text input event failed: " + e.Message);
        }
        return 1;
    }

    // Backspace and Enter arrive as keys; only printable text is committed or composed text.
    private static string Printable(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : new string(text.Where(c => !char.IsControl(c)).ToArray());

    // The very copy MonoGame loaded (its bundled SDL); failing that, by its bare name, which the dynamic
    // loader matches against the libraries already loaded.
    private static IntPtr? LoadedSdl()
    {
        var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary");
        if (field?.GetValue(null) is IntPtr handle && handle != IntPtr.Zero) return handle;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib" })
            if (NativeLibrary.TryLoad(name, out var loaded)) return loaded;
        return null;
    }

    private static T Export<T>(IntPtr library, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        deleteWatch(watchPointer, IntPtr.Zero);
    }
}
