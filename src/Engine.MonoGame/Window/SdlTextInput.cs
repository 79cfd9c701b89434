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
    private const string Sdl = SdlEventWatch.Library;
    private const uint TextEditing = 0x302, TextInput = 0x303;
    // SDL_TextEditingEvent and SDL_TextInputEvent: Uint32 type, timestamp, windowID, then char text[32].
    private const int TextOffset = 12;

    [StructLayout(LayoutKind.Sequential)]
    private record struct SdlRect(int X, int Y, int W, int H);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_StartTextInput();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_StopTextInput();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetTextInputRect(ref SdlRect rect);

    private readonly Action<string> commit;
    private readonly Action<string> compose;
    private SdlEventWatch? watch;
    private bool? on;
    private SdlRect? area;
    private bool disposed;

    private SdlTextInput(Action<string> commit, Action<string> compose)
    {
        this.commit = commit;
        this.compose = compose;
    }

    /// <summary>
    /// Watches the window's SDL (call once the window exists); null, with a log line, when SDL cannot be
    /// reached, and then MonoGame's own committed text is all there is.
    /// </summary>
    public static SdlTextInput? TryInstall(Action<string> commit, Action<string> compose)
    {
        var text = new SdlTextInput(commit, compose);
        text.watch = SdlEventWatch.TryStart(text.OnEvent, out var failure);
        if (text.watch is not null) return text;
        EngineConsole.Warning($"Text being composed by an input method is not shown (no SDL event watch: {failure}).");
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
            if (wanted) SDL_StartTextInput();
            else SDL_StopTextInput();
        }
        if (!wanted || windowArea is not { } r) return;
        var rect = new SdlRect((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
        if (area == rect) return;
        area = rect;
        SDL_SetTextInputRect(ref rect);
    }

    // Runs on the thread that pumps SDL's events (the window's thread), as each event is queued.
    private void OnEvent(IntPtr sdlEvent)
    {
        var type = SdlEventWatch.TypeOf(sdlEvent);
        if (type != TextEditing && type != TextInput) return;
        try
        {
            var text = Printable(Marshal.PtrToStringUTF8(sdlEvent + TextOffset));
            if (type == TextEditing) compose(text);
            else if (text.Length > 0) commit(text);
        }
        catch (Exception e)
        {
            // An exception must not unwind into SDL: it would end the process.
            EngineConsole.Error("Typed text was lost: " + e.Message);
        }
    }

    // Backspace and Enter arrive as keys; only printable text is committed or composed text.
    private static string Printable(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : new string(text.Where(c => !char.IsControl(c)).ToArray());

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        watch?.Dispose();
    }
}
