using Engine;
using Microsoft.Win32.SafeHandles;

namespace App;

/// <summary>
/// One copy of the app per data folder: the lock file is held open without sharing for the whole run,
/// so a second copy on the same folder is told so and stops before it reads or writes anything there.
/// The folder itself is locked too, so deleting the lock file under a running copy lets no second one
/// in. The operating system lets go of both when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";
    const string ProbeName = "app.lock.probe";
    readonly FileStream _stream;
    readonly SafeFileHandle? _folder;

    DataFolderLock(FileStream stream, SafeFileHandle? folder) { _stream = stream; _folder = folder; }

    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        SafeFileHandle? folder = null;
        FileStream? stream = null;
        try
        {
            // Another copy may hold the folder even when the lock file was deleted under it.
            folder = FolderLock.TryLock(dataDir, out var heldElsewhere);
            if (heldElsewhere) throw new IOException("the data folder is locked by another process", 11);
            // CreateNew-or-open without following a planted link: a link in its place is not ours.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // A lock file left by an earlier run opens even where nothing new can be made: find that out
            // now, rather than start and save nothing for the whole run.
            var probe = Path.Combine(dataDir, ProbeName);
            File.Delete(probe);
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
            return new DataFolderLock(stream, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            folder?.Dispose();
            if (e is IOException io && IsLocked(io))
                throw new StartupException($"The app is already running with the data folder {dataDir}; only one copy can use it at a time.",
                    Program.AlreadyRunning);
            throw new StartupException($"The data folder {dataDir} cannot be written ({Log.OneLine(e.Message)}). Choose another with --data-dir DIR.");
        }
    }

    // .NET reports a lock held by another process as EWOULDBLOCK (HResult 11) on Unix.
    static bool IsLocked(IOException e) => e.HResult == 11 || e.HResult == 0x20 || e.Message.Contains("used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        _stream.Dispose();
        _folder?.Dispose();
    }
}
