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

    /// <summary>
    /// Lets the C heap keep at most <paramref name="arenas"/> separate pools for its threads. Each pool
    /// holds on to what its thread once used (a font drawn on a worker, a decoder's buffers), and a
    /// program that mallocs little in parallel gains nothing from more. Call it before threads start.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (s_unavailable) return;
        const int M_ARENA_MAX = -8;
        // An explicit choice in the environment wins.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX"))) return;
        try { mallopt(M_ARENA_MAX, arenas); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
