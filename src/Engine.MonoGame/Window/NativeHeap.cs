using System.Runtime.InteropServices;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Keeps the C library's heap (where the GL driver, SDL and the runtime allocate) from holding memory the
/// program no longer uses. Only glibc on Linux is touched; elsewhere, or where the calls are missing, nothing
/// happens.
/// </summary>
public static class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int MmapThresholdOption = -3;
    private const int Arenas = 2;
    private const int MmapThreshold = 128 * 1024;

    /// <summary>
    /// Call at start, before the threads exist. By default glibc gives threads that meet in malloc arenas of
    /// their own, up to eight per core, and each keeps its freed memory; the runtime's, the rasteriser's and
    /// the servers' threads made a dozen here, and two are enough for a program whose allocations mostly come
    /// from one thread. And by default each freed large block raises the size from which blocks get pages of
    /// their own, so that after the first texture or picture buffer is freed, later ones are carved out of
    /// the heap and leave holes in it when freed; a fixed threshold gives every large block back on free.
    /// </summary>
    public static void Configure()
    {
        Call(() => mallopt(ArenaMaxOption, Arenas));
        Call(() => mallopt(MmapThresholdOption, MmapThreshold));
    }

    /// <summary>Returns free memory at the top of the heap and free whole pages inside every arena to the system.</summary>
    public static void Trim() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    private static extern int mallopt(int option, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
