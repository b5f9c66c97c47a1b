namespace Dashblade.Hosting;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataDirInUseException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// One game per data folder: a lock file held open under an exclusive lock, which goes away with the
/// process, however it ends. Two games writing one prefs.json would each overwrite the other's progress.
/// A lock found taken is tried again for a moment before the folder is called in use: a process being
/// started by this one holds a copy of every open file until it runs its program (the lock of a game just
/// closed in this process included), and a game that is exiting lets go of it a moment later.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream handle;

    private DataDirLock(FileStream handle) => this.handle = handle;

    /// <summary>How long a lock found taken is tried again for, and how often.</summary>
    private const int WaitMilliseconds = 250, TryEveryMilliseconds = 10;

    public static DataDirLock Acquire(string dir)
    {
        string path = Path.Combine(dir, FileName);
        long giveUpAt = Environment.TickCount64 + WaitMilliseconds;
        while (true)
        {
            var handle = TryLock(dir, path);
            if (handle != null) return new DataDirLock(handle);
            if (Environment.TickCount64 >= giveUpAt)
                throw new DataDirInUseException($"The data folder '{dir}' is in use by another running game (its {FileName} is locked); close that game or pass another --data-dir.");
            Thread.Sleep(TryEveryMilliseconds);
        }
    }

    /// <summary>The lock file held under the lock, or null when another holds it.</summary>
    private static FileStream TryLock(string dir, string path)
    {
        try
        {
            // Read access only, made without following a link and opened without waiting: a FIFO or a device
            // planted at the name is refused by its kind, never opened to block.
            var handle = FolderFiles.OpenLock(path, out bool locked);
            return locked ? handle : null;
        }
        catch (UnsafeFileException e)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be locked for this game: its {FileName} cannot be used ({e.Reason}); remove it or pass another --data-dir.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be locked for this game: {e.Message}", e);
        }
    }

    public void Dispose() => handle.Dispose();
}
