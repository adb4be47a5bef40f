using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Hears every mouse button press and release as it arrives, with the pointer position at that
/// moment. raylib only keeps the button state once per frame, so a press and its release inside one
/// frame (a plain click, a touchpad tap, every click while the window idles at a low rate) are lost
/// to it. Each system has its own way in:
/// - Linux: the bundled library exports none of its window-system functions, but it keeps its symbol
///   table (the packages ship it unstripped for this): the button-callback setter is found there, its
///   address checked against functions the library does export, and our callback goes in front of
///   raylib's own (which must be what it replaces), and then calls it.
/// - Windows: the window's own message procedure is wrapped (see WindowMessages.cs).
/// - Elsewhere raylib's per-frame state is all there is.
/// Anything that does not check out leaves raylib alone and says so once.
/// </summary>
static unsafe partial class ButtonEvents
{
    public struct Event
    {
        public int Button;
        public bool Pressed;
        public System.Numerics.Vector2 Position;
    }

    const int Capacity = 256;
    static readonly Event[] s_events = new Event[Capacity];
    static int s_count, s_dropped;
    static IntPtr s_previous;
    static bool s_warned;
    static readonly string[] Checked = ["InitWindow", "GetMousePosition", "EndDrawing"];

    /// <summary>True when the callback sits on the current window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Puts the callback on the window raylib just opened. Returns false (after one warning line per
    /// run) when the library cannot be read or does not check out; input then works as raylib gives it.
    /// </summary>
    public static bool Install()
    {
        Installed = false;
        s_count = 0;
        string? why;
        try { why = TryInstall(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            why = e.Message;
        }
        if (why == null) { Installed = true; return true; }
        if (!s_warned) Log.Warning($"Quick clicks may be missed: button events not hooked ({why})");
        s_warned = true;
        return false;
    }

    static string? TryInstall()
    {
        if (OperatingSystem.IsWindows()) return TryInstallWindows();
        if (!OperatingSystem.IsLinux()) return $"no button hook on {RuntimeInformation.OSDescription}";
        var path = LoadedLibraryPath();
        if (path == null) return "raylib library not found among the loaded files";
        var lib = NativeLibrary.Load(path);
        try
        {
            var symbols = ElfSymbols.ReadFunctions(path, "glfwSetMouseButtonCallback", "MouseButtonCallback", "GetWindowHandle", "InitWindow", "GetMousePosition", "EndDrawing");
            foreach (var (name, value) in symbols)
                if (value == 0) return $"no single function {name} in {Path.GetFileName(path)}";
            // The exported functions must all sit at the same distance from their table values.
            long bas = (long)NativeLibrary.GetExport(lib, "GetWindowHandle") - (long)symbols["GetWindowHandle"];
            foreach (var name in Checked)
                if ((long)NativeLibrary.GetExport(lib, name) - (long)symbols[name] != bas)
                    return $"{Path.GetFileName(path)} is not laid out as its symbol table says";
            if ((bas & 0xFFF) != 0) return "library base not page aligned";

            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window";
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bas + (long)symbols["glfwSetMouseButtonCallback"]);
            var ours = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
            var previous = set(window, ours);
            if (previous == ours) return null;
            // What was there must be raylib's own handler, or this is not the window we think it is.
            if (previous != (IntPtr)(bas + (long)symbols["MouseButtonCallback"]))
            {
                set(window, previous);
                return "the window's button handler is not raylib's";
            }
            s_previous = previous;
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }

    /// <summary>The raylib library file this process has loaded (the window is open, so it is), from its memory map.</summary>
    static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Press is 1, release 0 (2 would be a repeat, which buttons do not send).
        if (action is 0 or 1) Record(button, action == 1);
        if (s_previous != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)s_previous)(window, button, action, mods);
    }

    /// <summary>
    /// Keeps one event with where the pointer is now: the window system reported the pointer's moves
    /// before this press or release, so raylib's position is the one it happened at.
    /// </summary>
    static void Record(int button, bool pressed)
    {
        if (s_count < Capacity)
            s_events[s_count++] = new Event { Button = button, Pressed = pressed, Position = Raylib.GetMousePosition() };
        else s_dropped++;
    }

    /// <summary>The events heard since the last call, oldest first; the span is valid until the next poll.</summary>
    public static ReadOnlySpan<Event> Take()
    {
        int n = s_count;
        s_count = 0;
        if (s_dropped > 0)
        {
            Log.Warning($"{s_dropped} mouse button events dropped in one frame");
            s_dropped = 0;
        }
        return s_events.AsSpan(0, n);
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
static class ElfSymbols
{
    /// <summary>Each name's value, or 0 when the table does not hold exactly one function of that name.</summary>
    public static Dictionary<string, ulong> ReadFunctions(string path, params string[] names)
    {
        var found = names.ToDictionary(n => n, _ => 0UL);
        var seen = names.ToDictionary(n => n, _ => 0);
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[64];
        f.ReadExactly(head);
        if (head[0] != 0x7F || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F')
            throw new BadImageFormatException("not an ELF file");
        if (head[4] != 2 || head[5] != 1) throw new BadImageFormatException("not a 64-bit little-endian ELF file");
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(head[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(head[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(head[0x3C..]);
        if (shentsize < 64 || shnum == 0 || shoff <= 0 || shoff + (long)shentsize * shnum > f.Length)
            throw new BadImageFormatException("bad section table");
        var sections = Read(f, shoff, shentsize * shnum);
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (link >= shnum || off + size > f.Length) throw new BadImageFormatException("bad symbol table");
            var strSh = sections.AsSpan(link * shentsize, 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[24..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[32..]);
            if (strOff + strSize > f.Length || size > int.MaxValue || strSize > int.MaxValue) throw new BadImageFormatException("bad string table");
            var syms = Read(f, off, (int)size);
            var strs = Read(f, strOff, (int)strSize);
            for (int s = 0; s + 24 <= syms.Length; s += 24)
            {
                var e = syms.AsSpan(s, 24);
                if ((e[4] & 0xF) != 2) continue;   // functions only
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(e);
                if (nameAt <= 0 || nameAt >= strs.Length) continue;
                int end = Array.IndexOf(strs, (byte)0, nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(strs, nameAt, end - nameAt);
                if (!seen.TryGetValue(name, out int count)) continue;
                seen[name] = count + 1;
                found[name] = BinaryPrimitives.ReadUInt64LittleEndian(e[8..]);
            }
        }
        foreach (var n in names) if (seen[n] != 1) found[n] = 0;
        return found;
    }

    static byte[] Read(FileStream f, long offset, int length)
    {
        var b = new byte[length];
        f.Position = offset;
        f.ReadExactly(b);
        return b;
    }
}
