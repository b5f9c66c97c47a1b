using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dashblade.Platform;

/// <summary>A file in the data folder that is not one the game may use: a link, a folder, a FIFO, a device, too big.</summary>
public sealed class UnsafeFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    /// <summary>What is wrong, in a few words ("it is a symbolic link, which the game does not follow").</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// The one way the game opens its files in the data folder, for reading and for writing alike. Only regular
/// files are opened, and the check never blocks: a FIFO or a device is opened without waiting
/// (O_NONBLOCK) and refused on the type its open handle reports, so no name can be swapped between a
/// check and the open. No link is followed, neither at the file's own name nor at any folder between the
/// data folder and it (each folder is opened with O_NOFOLLOW and the next name looked up under it), so
/// nothing planted in the folder makes the game read or write elsewhere. Reads are capped in size.
/// <para>
/// On Linux this uses the system's <c>openat</c>; on other systems the framework has no no-follow open, so
/// each name is checked not to be a link just before it is opened, and reads are capped all the same.
/// </para>
/// </summary>
public static class FolderFiles
{
    /// <summary>
    /// The whole of a regular file, or null when there is none. Throws <see cref="UnsafeFileException"/> for a
    /// link, a folder, a FIFO, a device, or a file over <paramref name="maxBytes"/>, and IOException or
    /// UnauthorizedAccessException when it cannot be read.
    /// </summary>
    /// <param name="root">The data folder; folders under it on the way to the file are never links. Null: the file's own folder.</param>
    public static byte[] ReadAll(string path, int maxBytes, string root = null)
    {
        FileStream fs;
        try { fs = Open(path, root, Mode.Read); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        using (fs)
        {
            if (fs.Length > maxBytes) throw TooLarge(path, maxBytes);
            // The file may grow while it is read: the cap holds for what is read, not for what the size said.
            var buffer = new MemoryStream((int)fs.Length);
            var chunk = new byte[Math.Min(64 * 1024, maxBytes + 1)];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
            }
            return buffer.ToArray();
        }
    }

    private static UnsafeFileException TooLarge(string path, int maxBytes)
        => new(path, $"it holds more than {maxBytes} bytes, more than the game ever writes there");

    /// <summary>Opens a regular file for appending, made if missing; every write lands at its end, whoever else appends.</summary>
    public static FileStream OpenAppend(string path, string root = null, int bufferSize = 4096)
    {
        var fs = Open(path, root, Mode.Append, bufferSize);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>
    /// Creates a new file for writing. Whatever is at the name already (a stale file, a link, a FIFO) is
    /// removed first, never opened; a folder there is refused.
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096, string root = null)
        => Open(path, root, Mode.CreateNew, bufferSize);

    /// <summary>
    /// Opens or makes a lock file and takes an exclusive lock on it without waiting; false in
    /// <paramref name="locked"/> when another process holds it (the stream is then closed and null).
    /// </summary>
    public static FileStream OpenLock(string path, out bool locked, string root = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            CheckNoLinks(path, root);
            try
            {
                locked = true;
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                locked = false;
                return null;
            }
        }
        var fs = Open(path, root, Mode.Lock);
        const int LockExclusive = 2, LockNoWait = 4;
        if (flock((int)fs.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0)
        {
            locked = true;
            return fs;
        }
        int errno = Marshal.GetLastPInvokeError();
        fs.Dispose();
        if (errno == EWOULDBLOCK) { locked = false; return null; }
        throw Failure(path, errno);
    }

    /// <summary>Makes a folder under the data folder if missing; throws when the name, or a folder on the way, is a link or not a folder.</summary>
    public static void CreateFolder(string path, string root)
    {
        if (!OperatingSystem.IsLinux())
        {
            CheckNoLinks(Path.Combine(path, "x"), root);
            Directory.CreateDirectory(path);
            CheckNoLinks(Path.Combine(path, "x"), root);
            return;
        }
        int dir = OpenParent(Path.Combine(path, "x"), root, create: true, out _);
        close(dir);
    }

    /// <summary>
    /// Removes a file, link or FIFO at the name without following it; false when there was nothing. A folder
    /// at the name is left alone and reported by an IOException.
    /// </summary>
    public static bool Remove(string path, string root = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            CheckNoLinks(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)), "x"), root);
            bool there = File.Exists(path) || new FileInfo(path).LinkTarget != null;
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) throw new UnsafeFileException(path, "it is a folder");
            if (there) File.Delete(path);
            return there;
        }
        int dirFd;
        try { dirFd = OpenParent(path, root, create: false, out _); }
        catch (DirectoryNotFoundException) { return false; }
        try
        {
            if (unlinkat(dirFd, Path.GetFileName(path), 0) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return false;
            if (errno == EISDIR) throw new UnsafeFileException(path, "it is a folder");
            throw Failure(path, errno);
        }
        finally { close(dirFd); }
    }

    private enum Mode { Read, Append, CreateNew, Lock }

    private static FileStream Open(string path, string root, Mode mode, int bufferSize = 4096)
    {
        if (!OperatingSystem.IsLinux()) return OpenChecked(path, root, mode, bufferSize);
        int dirFd = OpenParent(path, root, create: mode is Mode.Append or Mode.CreateNew, out _);
        string name = Path.GetFileName(path);
        int fd;
        try
        {
            int flags = O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC | O_NOCTTY | mode switch
            {
                Mode.Read => O_RDONLY,
                Mode.Append => O_WRONLY | O_APPEND | O_CREAT,
                Mode.CreateNew => O_WRONLY | O_CREAT | O_EXCL,
                _ => O_RDONLY | O_CREAT,
            };
            for (int attempt = 0; ; attempt++)
            {
                fd = openat(dirFd, name, flags, 0x1B6 /* 0666, less the umask */);
                if (fd >= 0) break;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                if (mode == Mode.CreateNew && errno == EEXIST && attempt < 3)
                {
                    // A stale file or something planted: removed by name, never opened.
                    if (unlinkat(dirFd, name, 0) == 0 || Marshal.GetLastPInvokeError() == ENOENT) continue;
                    errno = Marshal.GetLastPInvokeError();
                    throw errno == EISDIR ? new UnsafeFileException(path, "it is a folder, not a file") : Failure(path, errno);
                }
                throw Failure(path, errno);
            }
        }
        finally { close(dirFd); }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            string wrong = KindProblem(fd);
            if (wrong != null) throw new UnsafeFileException(path, wrong);
            // A regular file never waits; clear the flag so the stream sees an ordinary blocking handle.
            int fl = fcntl(fd, F_GETFL, 0);
            if (fl >= 0) fcntl(fd, F_SETFL, fl & ~O_NONBLOCK);
            return new FileStream(handle, mode == Mode.Read || mode == Mode.Lock ? FileAccess.Read : FileAccess.Write, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Null for a regular file; else what the open handle is.</summary>
    private static string KindProblem(int fd)
    {
        var buf = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, StatxType, buf) != 0) return "its kind cannot be told (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
        return (BitConverter.ToUInt16(buf, 28) & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "it is a folder, not a file",
            0x1000 => "it is a FIFO, not a regular file",
            0x2000 or 0x6000 => "it is a device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    /// <summary>
    /// Opens the folder that holds <paramref name="path"/>: the data folder itself as named (the player chose
    /// it, links and all), then each folder under it by name with O_NOFOLLOW, made first when
    /// <paramref name="create"/> is set. Returns its descriptor, which the caller closes.
    /// </summary>
    private static int OpenParent(string path, string root, bool create, out string parent)
    {
        string full = Path.GetFullPath(path);
        parent = Path.GetDirectoryName(full) ?? throw new UnsafeFileException(path, "it names no file in a folder");
        string top = root == null ? parent : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!string.Equals(parent, top, StringComparison.Ordinal) && !parent.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnsafeFileException(path, $"it is outside the data folder {top}");
        int fd = open(top, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
        if (fd < 0) throw Failure(top, Marshal.GetLastPInvokeError(), folder: true);
        if (parent.Length == top.Length) return fd;
        string walked = top;
        foreach (var part in parent[(top.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            walked = Path.Combine(walked, part);
            if (create && mkdirat(fd, part, 0x1FF /* 0777, less the umask */) != 0)
            {
                int made = Marshal.GetLastPInvokeError();
                if (made != EEXIST)
                {
                    close(fd);
                    throw Failure(walked, made, folder: true);
                }
            }
            int next = openat(fd, part, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC, 0);
            int errno = Marshal.GetLastPInvokeError();
            // A link opened as a folder with O_NOFOLLOW fails as "not a folder": tell it apart for the message.
            if (next < 0 && errno == ENOTDIR && IsLink(fd, part)) errno = ELOOP;
            close(fd);
            if (next < 0) throw Failure(walked, errno, folder: true);
            fd = next;
        }
        return fd;
    }

    private static bool IsLink(int dirFd, string name)
    {
        var buf = new byte[256];
        return statx(dirFd, name, AT_SYMLINK_NOFOLLOW, StatxType, buf) == 0 && (BitConverter.ToUInt16(buf, 28) & 0xF000) == 0xA000;
    }

    private static Exception Failure(string path, int errno, bool folder = false) => errno switch
    {
        // With O_NOFOLLOW a link at the name fails as a loop; a folder opened as one fails as not a folder.
        ELOOP => new UnsafeFileException(path, "it is a symbolic link, which the game does not follow in its data folder"),
        ENOTDIR when folder => new UnsafeFileException(path, "it is not a folder"),
        EISDIR => new UnsafeFileException(path, "it is a folder, not a file"),
        // A FIFO opened to write without waiting for a reader.
        ENXIO => new UnsafeFileException(path, "it is a FIFO or a device, not a regular file"),
        ENOENT => folder ? new DirectoryNotFoundException($"{path}: no such folder") : new FileNotFoundException($"{path}: no such file", path),
        EACCES or EPERM => new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    /// <summary>Elsewhere than Linux: each name from the data folder down is checked not to be a link just before the open.</summary>
    private static FileStream OpenChecked(string path, string root, Mode mode, int bufferSize)
    {
        CheckNoLinks(path, root);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (mode is Mode.Append or Mode.CreateNew) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new UnsafeFileException(path, "it is a folder, not a file");
        var info = new FileInfo(path);
        if (mode == Mode.CreateNew && (info.Exists || info.LinkTarget != null)) File.Delete(path);
        var fs = mode switch
        {
            Mode.Read => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize),
            Mode.Append => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize),
            _ => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize),
        };
        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new UnsafeFileException(path, "it is not a regular file");
        }
        return fs;
    }

    private static void CheckNoLinks(string path, string root)
    {
        string full = Path.GetFullPath(path);
        string top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root ?? Path.GetDirectoryName(full)));
        if (!full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnsafeFileException(path, $"it is outside the data folder {top}");
        string walked = top;
        foreach (var part in full[(top.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            walked = Path.Combine(walked, part);
            FileSystemInfo info = Directory.Exists(walked) ? new DirectoryInfo(walked) : new FileInfo(walked);
            if (info.LinkTarget != null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint)))
                throw new UnsafeFileException(walked, "it is a symbolic link, which the game does not follow in its data folder");
        }
    }

    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    // These two differ between the x86 and the Arm families.
    private static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
    private static readonly int O_DIRECTORY = ArmFlags ? 0x4000 : 0x10000;
    private static readonly int O_NOFOLLOW = ArmFlags ? 0x8000 : 0x20000;
    private const int AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100, F_GETFL = 3, F_SETFL = 4;
    private const uint StatxType = 0x1;
    private const int EPERM = 1, ENOENT = 2, EINTR = 4, ENXIO = 6, EWOULDBLOCK = 11, EACCES = 13, EEXIST = 17, ENOTDIR = 20,
        EISDIR = 21, ELOOP = 40;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int openat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkdirat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlinkat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
