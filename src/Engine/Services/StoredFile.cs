using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Opens the app's own stored files only when they are plain files. A named pipe blocks whoever opens
/// it until something writes, and a device such as /dev/zero never ends, so the kind of the path is
/// looked at first, without following a link and without opening it; what is read is capped.
/// </summary>
public static partial class StoredFile
{
    /// <summary>
    /// Why the path must not be opened as a stored file ("it is a named pipe, not a plain file"), or
    /// null when it is a plain file or nothing is there.
    /// </summary>
    public static string? NotPlainFile(string path)
    {
        var info = new FileInfo(path);
        // A link is never followed, even to a plain file: the app makes none, so it was put there.
        if (info.LinkTarget is { } target) return $"it is a link to {target}, which is not followed";
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!info.Exists) return null;
        var kind = KindOnLinux(path) switch
        {
            null or FileKind.Regular => null,
            FileKind.Fifo => "a named pipe",
            FileKind.CharDevice => "a character device",
            FileKind.BlockDevice => "a block device",
            FileKind.Socket => "a socket",
            var other => $"a file of type {(int)other:X4}",
        };
        return kind == null ? null : $"it is {kind}, not a plain file";
    }

    /// <summary>
    /// The plain file at the path opened for reading, or null when nothing is there. A path that is not a
    /// plain file is not opened: null with <paramref name="refused"/> saying what it is. Errors of the
    /// opening itself (no permission) reach the caller.
    /// </summary>
    public static Stream? OpenPlain(string path, out string? refused, FileShare share = FileShare.Read)
    {
        refused = NotPlainFile(path);
        var info = new FileInfo(path);
        if (refused != null || !info.Exists) return null;
        // An empty file has nothing to read. Where the kind cannot be asked, this also keeps pipes,
        // devices and sockets shut: they all say they are empty.
        if (info.Length == 0) return Stream.Null;
        return new FileStream(path, FileMode.Open, FileAccess.Read, share);
    }

    /// <summary>
    /// The bytes of the plain file at the path, or null when nothing is there or it is refused
    /// (<paramref name="refused"/> says why: not a plain file, or over <paramref name="maxBytes"/>).
    /// </summary>
    public static byte[]? ReadPlain(string path, long maxBytes, out string? refused)
    {
        using var stream = OpenPlain(path, out refused);
        if (stream == null) return null;
        if (stream.Length > maxBytes)
        {
            refused = $"it is {stream.Length} bytes, more than {maxBytes}";
            return null;
        }
        // Read to the end, but never past the cap, should the file grow meanwhile.
        using var copy = new MemoryStream((int)stream.Length);
        var chunk = new byte[64 * 1024];
        for (int n; (n = stream.Read(chunk)) > 0;)
        {
            if (copy.Length + n > maxBytes)
            {
                refused = $"it grew past {maxBytes} bytes while being read";
                return null;
            }
            copy.Write(chunk, 0, n);
        }
        return copy.ToArray();
    }

    enum FileKind { Fifo = 0x1000, CharDevice = 0x2000, Directory = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Link = 0xA000, Socket = 0xC000 }

    static bool s_noStatx = !OperatingSystem.IsLinux();

    /// <summary>The file's type from statx without following a link; null where that cannot be asked.</summary>
    static FileKind? KindOnLinux(string path)
    {
        if (s_noStatx) return null;
        // struct statx has the same layout on every Linux: stx_mask at 0, stx_mode (16 bits) at 28.
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 1;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, ref buffer[0]) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noStatx = true;
            return null;
        }
        if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0) return null;
        return (FileKind)(BitConverter.ToUInt16(buffer, 28) & 0xF000);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
