/*
 * Resolves alcGetString from a native OpenAL library once, in a static initializer, and keeps the
 * delegate for name queries; if no candidate library exports it, queries return null.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>Asks OpenAL (the library MonoGame ships) for the name of the default output device.</summary>
internal static class OpenAlDevices
{
    private const int DefaultAllDevicesSpecifier = 0x1012;
    private const int DefaultDeviceSpecifier = 0x1004;

    /// <summary>
    /// Returns a raw pointer because a string return type would make the marshaller free memory
    /// that OpenAL owns.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr AlcGetString(IntPtr device, int parameter);

    private static readonly AlcGetString? getString = Resolve();

    /// <summary>
    /// The second specifier is asked only when the first gives a null pointer; an empty name is
    /// returned as it is.
    /// </summary>
    public static string? DefaultOutputName()
    {
        if (getString == null) return null;
        var name = getString(IntPtr.Zero, DefaultAllDevicesSpecifier);
        if (name == IntPtr.Zero) name = getString(IntPtr.Zero, DefaultDeviceSpecifier);
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }

    private static AlcGetString? Resolve()
    {
        foreach (var name in new[] { "openal", "libopenal.so", "libopenal.so.1" })
        {
            // The library must stay loaded, since the delegate calls into it.
            if (NativeLibrary.TryLoad(name, typeof(SoundEffect).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var library)
                && NativeLibrary.TryGetExport(library, "alcGetString", out var export))
                return Marshal.GetDelegateForFunctionPointer<AlcGetString>(export);
        }
        return null;
    }
}
