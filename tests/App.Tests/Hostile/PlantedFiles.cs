using System.Runtime.InteropServices;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>Things put in the data folder's place of a stored file that are not plain files.</summary>
public static class PlantedFiles
{
    public enum Kind { NamedPipe, LinkToDevZero }

    public static void Plant(string path, Kind kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case Kind.NamedPipe:
                Assert.True(mkfifo(path, 0x1B6) == 0, $"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                break;
            case Kind.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    /// <summary>
    /// Lets go of whoever is stuck opening or reading the pipe: opening it for reading and writing never
    /// waits, and closing it again gives the other side the end of the file.
    /// </summary>
    public static void Unblock(string pipe)
    {
        using var fs = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a worker; when it has not ended within <paramref name="seconds"/>
    /// the pipe is unblocked so the worker can end, and the test fails.
    /// </summary>
    public static T WithinSeconds<T>(double seconds, string pipe, Func<T> action)
    {
        var task = Task.Run(action);
        if (task.Wait(TimeSpan.FromSeconds(seconds))) return task.Result;
        Unblock(pipe);
        task.Wait(TimeSpan.FromSeconds(seconds));
        throw new Xunit.Sdk.XunitException($"still waiting on the named pipe {pipe} after {seconds} s");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
