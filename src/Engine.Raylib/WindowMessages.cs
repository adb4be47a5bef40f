using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Windows: our procedure goes in front of the window's own one and sees each message first. Button
/// messages are kept as they come (raylib would only see the state at the next poll), and the end of
/// the user's session runs the app's quit at once, since Windows ends the process soon after.
/// </summary>
static unsafe partial class ButtonEvents
{
    const int GWLP_WNDPROC = -4;
    const uint WM_ENDSESSION = 0x0016;
    const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_RBUTTONDOWN = 0x0204, WM_RBUTTONUP = 0x0205,
        WM_MBUTTONDOWN = 0x0207, WM_MBUTTONUP = 0x0208;

    static IntPtr s_windowProc;

    /// <summary>Runs on the main thread when the user logs off or shuts down (Windows only).</summary>
    internal static Action? SessionEnding;

    static string? TryInstallWindows()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        if (s_windowProc != IntPtr.Zero) return null;   // already in front of this window
        var ours = (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, nint, nint, nint>)&WindowProc;
        Marshal.SetLastPInvokeError(0);
        var previous = SetWindowLongPtrW(window, GWLP_WNDPROC, ours);
        if (previous == IntPtr.Zero) return $"the window's procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
        s_windowProc = previous;
        return null;
    }

    /// <summary>Lets the window's own procedure have the window back (before it closes).</summary>
    internal static void UninstallWindows()
    {
        if (!OperatingSystem.IsWindows() || s_windowProc == IntPtr.Zero) return;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window != IntPtr.Zero) SetWindowLongPtrW(window, GWLP_WNDPROC, s_windowProc);
        s_windowProc = IntPtr.Zero;
        Installed = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static nint WindowProc(IntPtr window, uint message, nint wParam, nint lParam)
    {
        // Nothing may be thrown back into the window system.
        try
        {
            switch (message)
            {
                case WM_LBUTTONDOWN: Record(0, true); break;
                case WM_LBUTTONUP: Record(0, false); break;
                case WM_RBUTTONDOWN: Record(1, true); break;
                case WM_RBUTTONUP: Record(1, false); break;
                case WM_MBUTTONDOWN: Record(2, true); break;
                case WM_MBUTTONUP: Record(2, false); break;
                case WM_ENDSESSION when wParam != 0: SessionEnding?.Invoke(); break;
            }
        }
        catch (Exception e) { Log.Error($"Window message {message:X4} failed: {Log.OneLine(e.Message)}"); }
        return CallWindowProcW(s_windowProc, window, message, wParam, lParam);
    }

    [DllImport("user32.dll", SetLastError = true)]
    static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll")]
    static extern nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nint wParam, nint lParam);
}
