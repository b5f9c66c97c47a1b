namespace Dashblade.Hosting;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataDirInUseException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// One game per data folder: a lock file held open with no sharing, which the system turns into an
/// exclusive lock that goes away with the process, however it ends. Two games writing one prefs.json would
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
        try
        {
            // Read access only: a link planted at the name can make us lock its target but never write it.
            return new DataDirLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new DataDirInUseException($"The data folder '{dir}' is in use by another running game (its {FileName} is locked); close that game or pass another --data-dir.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be locked for this game: {e.Message}", e);
        }
    }

    public void Dispose() => handle.Dispose();
}
