using System.Runtime.InteropServices;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Limits the worker threads of the software OpenGL rasteriser (llvmpipe) to two, unless the user chose a
/// number. By default it starts one thread per core, and for a 1280×720 UI frame the threads spend more time
/// handing work to each other than drawing: measured here, two threads draw the same 60 frames a second for
/// about a third less CPU than fifteen. A GPU driver ignores the variable.
/// </summary>
internal static class SoftwareRasterizerThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Default = "2";

    /// <summary>Call before the first window makes its GL context; the rasteriser reads the variable then.</summary>
    public static void ApplyDefault()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        // The runtime's own environment is not the C library's, which is where the driver reads it.
        try { _ = setenv(Variable, Default, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
