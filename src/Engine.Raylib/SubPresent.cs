using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Puts one rectangle of the back buffer on screen without a full swap, where the GL driver offers it
/// (GLX_MESA_copy_sub_buffer). Without a graphics card every pixel of a frame costs processor time, so a
/// frame in which only a small picture moves draws and shows just that part.
/// </summary>
sealed unsafe class SubPresent
{
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;
    readonly delegate* unmanaged<IntPtr> _currentDrawable;
    readonly IntPtr _display;

    SubPresent(IntPtr copy, IntPtr currentDrawable, IntPtr display)
    {
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
        _currentDrawable = (delegate* unmanaged<IntPtr>)currentDrawable;
        _display = display;
    }

    /// <summary>On the main thread with the window's GL context current; null where the driver lacks it.</summary>
    public static SubPresent? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The GLX library the window already loaded; the older all-in-one libGL only where it is missing.
            if ((!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl)) ||
                !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay) ||
                !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable) ||
                !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query) ||
                !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc) ||
                !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)) return null;
            var display = ((delegate* unmanaged<IntPtr>)getDisplay)();
            if (display == IntPtr.Zero || ((delegate* unmanaged<IntPtr>)getDrawable)() == IntPtr.Zero) return null;
            int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
            var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)query)(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var name = Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
            IntPtr copy;
            fixed (byte* n = name) copy = ((delegate* unmanaged<byte*, IntPtr>)getProc)(n);
            return copy == IntPtr.Zero ? null : new SubPresent(copy, getDrawable, display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Shows the rectangle (framebuffer pixels, origin at the bottom left, as GL counts).</summary>
    public void Copy(int x, int y, int width, int height) => _copy(_display, _currentDrawable(), x, y, width, height);
}
