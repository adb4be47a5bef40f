using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C library's heap. Textures, fonts and sounds freed by the window layer leave free pages in it
/// that glibc keeps unless asked to give them back.
/// </summary>
public static partial class NativeHeap
{
    static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the heap's free pages to the system; does nothing where there is no glibc.</summary>
    public static void Trim()
    {
        if (s_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
