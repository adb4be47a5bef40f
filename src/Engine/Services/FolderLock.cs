using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>An exclusive lock on a folder itself, held by an open handle on it until that is closed.</summary>
public static partial class FolderLock
{
    /// <summary>
    /// The handle holding the lock, or null: with <paramref name="heldElsewhere"/> set when another
    /// process holds it, otherwise where no lock can be had (another system, a folder that cannot be
    /// opened).
    /// </summary>
    public static SafeFileHandle? TryLock(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        // Closed on exec, so a browser the app starts does not keep the folder locked after it quits.
        int closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;
        if (closeOnExec == 0) return null;
        const int ReadOnly = 0, Exclusive = 2, NoWait = 4;
        int fd;
        try { fd = open(folder, ReadOnly | closeOnExec); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, Exclusive | NoWait) == 0) return handle;
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        heldElsewhere = error == (OperatingSystem.IsLinux() ? 11 : 35); // EWOULDBLOCK
        return null;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
