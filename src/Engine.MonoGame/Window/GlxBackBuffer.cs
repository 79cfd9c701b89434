using System.Runtime.InteropServices;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// The back buffer of the window's GLX context: puts a part of it on screen without swapping
/// (GLX_MESA_copy_sub_buffer), which leaves it as it is, so the next frame can redraw only what changed on
/// top of it.
/// </summary>
internal sealed class GlxBackBuffer
{
    private const string Library = "libGL.so.1";
    private const uint Renderer = 0x1F01;
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    [DllImport(Library)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Library)] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Library)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Library)] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Library)] private static extern IntPtr glGetString(uint name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // Held for as long as the program runs: Xlib keeps the pointer while the handler is set.
    private static readonly ErrorHandler OnError = (_, _) =>
    {
        failed = true;
        return 0;
    };
    private static readonly IntPtr OnErrorPointer = Marshal.GetFunctionPointerForDelegate(OnError);
    private static bool failed;

    private readonly IntPtr display;
    private readonly CopySubBuffer copy;

    private GlxBackBuffer(IntPtr display, CopySubBuffer copy)
    {
        this.display = display;
        this.copy = copy;
    }

    /// <summary>The GL renderer's name, or null when the current context is not a GLX one.</summary>
    public static string? RendererName()
    {
        try { return glXGetCurrentDisplay() == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(glGetString(Renderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The copy for the current GLX context, or null (with the reason) when it has none.</summary>
    public static GlxBackBuffer? TryCreate(out string? failure)
    {
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) { failure = "no GLX context"; return null; }
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension)) { failure = $"no {Extension}"; return null; }
            var function = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (function == IntPtr.Zero) { failure = "glXCopySubBufferMESA not found"; return null; }
            failure = null;
            return new GlxBackBuffer(display, Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(function));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Shows the given back-buffer pixels (y down from the top of a window <paramref name="height"/> tall);
    /// false when the X server refused the copy, so the caller presents the frame another way.
    /// </summary>
    public bool Show(Microsoft.Xna.Framework.Rectangle area, int width, int height)
    {
        area = Microsoft.Xna.Framework.Rectangle.Intersect(area, new(0, 0, width, height));
        if (area.Width <= 0 || area.Height <= 0) return true;
        // A window resized behind the driver's back makes the server refuse the copy; Xlib's own handler
        // would end the program, so the copy runs under one that only notes it. The driver waits for the
        // server's answer, so the error arrives before the copy returns.
        failed = false;
        var previous = XSetErrorHandler(OnErrorPointer);
        try
        {
            // The drawable is looked up each time: a resize may give the context a new one.
            copy(display, glXGetCurrentDrawable(), area.X, height - area.Bottom, area.Width, area.Height);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return !failed;
    }
}
