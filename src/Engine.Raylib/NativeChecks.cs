using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>Checks and quieting done straight against system libraries, before raylib gets to them.</summary>
static unsafe class NativeChecks
{
    /// <summary>
    /// On X11 systems, connects to the display the way raylib will (same native environment) and keeps
    /// that connection until disposed; throws with the reason when it cannot. raylib crashes the process
    /// inside InitWindow when its own connection fails, so this is done first. Holding the connection
    /// over InitWindow also stops an X server started without -noreset from resetting in between (it
    /// resets when its last client leaves and refuses connections meanwhile), so a failed attempt is
    /// retried for a moment.
    /// </summary>
    public static IDisposable HoldX11Display()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return NoHold.Instance;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) throw new InvalidOperationException("No usable display: libX11.so.6 is not installed");
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            throw new InvalidOperationException("No usable display: libX11.so.6 lacks XOpenDisplay");
        }
        var name = Marshal.PtrToStringUTF8(getenv("DISPLAY"));
        IntPtr display = IntPtr.Zero;
        for (int attempt = 0; attempt < 20 && !string.IsNullOrEmpty(name); attempt++)
        {
            display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display != IntPtr.Zero) break;
            Thread.Sleep(100);
        }
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            throw new InvalidOperationException(string.IsNullOrEmpty(name)
                ? "No usable display: DISPLAY is not set (this build talks to X11 or XWayland only)"
                : $"No usable display: cannot connect to X display '{name}'");
        }
        return new X11Hold(lib, (delegate* unmanaged<IntPtr, int>)close, display);
    }

    sealed class X11Hold(IntPtr lib, delegate* unmanaged<IntPtr, int> close, IntPtr display) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            close(display);
            NativeLibrary.Free(lib);
        }
    }

    sealed class NoHold : IDisposable
    {
        public static readonly NoHold Instance = new();
        public void Dispose() { }
    }

    // The native environment: .NET keeps its own copy on Unix, and the X library reads this one.
    [DllImport("libc")] static extern IntPtr getenv(string name);

    static IntPtr s_alsa;

    /// <summary>
    /// Stops the ALSA library printing to stderr while the audio device is probed: without a sound card it
    /// writes dozens of lines per attempt. Pass false to restore its normal reporting.
    /// </summary>
    public static void QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (s_alsa == IntPtr.Zero && !NativeLibrary.TryLoad("libasound.so.2", out s_alsa)) return;
        if (!NativeLibrary.TryGetExport(s_alsa, "snd_lib_error_set_handler", out var set)) return;
        delegate* unmanaged<IntPtr, int> setHandler = (delegate* unmanaged<IntPtr, int>)set;
        setHandler(quiet ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError : IntPtr.Zero);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
