namespace Dashblade.Hosting;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataDirInUseException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// One game per data folder: a lock file held open under an exclusive lock, taken without waiting, which
/// goes away with the process, however it ends. Two games writing one prefs.json would
/// each overwrite the other's progress.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream handle;

    private DataDirLock(FileStream handle) => this.handle = handle;

    public static DataDirLock Acquire(string dir)
    {
        string path = Path.Combine(dir, FileName);
        FileStream handle;
        bool locked;
        try
        {
            // Read access only, made without following a link and opened without waiting: a FIFO or a device
            // planted at the name is refused by its kind, never opened to block.
            handle = FolderFiles.OpenLock(path, out locked);
        }
        catch (UnsafeFileException e)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be locked for this game: its {FileName} cannot be used ({e.Reason}); remove it or pass another --data-dir.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be locked for this game: {e.Message}", e);
        }
        if (!locked)
            throw new DataDirInUseException($"The data folder '{dir}' is in use by another running game (its {FileName} is locked); close that game or pass another --data-dir.");
        return new DataDirLock(handle);
    }

    public void Dispose() => handle.Dispose();
}
