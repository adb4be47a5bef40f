using Engine;

namespace App;

/// <summary>
/// One copy of the app per data folder: the lock file is held open without sharing for the whole run,
/// so a second copy on the same folder is told so and stops before it reads or writes anything there.
/// The operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";
    readonly FileStream _stream;

    DataFolderLock(FileStream stream) { _stream = stream; }

    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // CreateNew-or-open without following a planted link: a link in its place is not ours.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsLocked(e))
        {
            throw new StartupException($"The app is already running with the data folder {dataDir}; only one copy can use it at a time.",
                Program.AlreadyRunning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The data folder {dataDir} cannot be written ({Log.OneLine(e.Message)}). Choose another with --data-dir DIR.");
        }
    }

    // .NET reports a lock held by another process as EWOULDBLOCK (HResult 11) on Unix.
    static bool IsLocked(IOException e) => e.HResult == 11 || e.HResult == 0x20 || e.Message.Contains("used by another process", StringComparison.Ordinal);

    public void Dispose() => _stream.Dispose();
}
