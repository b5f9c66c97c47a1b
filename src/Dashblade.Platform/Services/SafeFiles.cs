using System.Runtime.InteropServices;

namespace Dashblade.Platform;

/// <summary>What a path names, as far as reading it safely is concerned.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The few file operations besides opening (which <see cref="FolderFiles"/> does) that keep the data folder
/// safe from what may be planted in it: telling a regular file from a FIFO or a device by its name, names
/// that never overwrite an earlier one, and flushing a folder so that a rename survives a power cut.
/// </summary>
public static class SafeFiles
{
    /// <summary>The kind of what the path finally names, links followed, with its size for a regular file.</summary>
    public static FileKind Kind(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux()) return LinuxKind(path, out size);
        // Elsewhere the framework does not tell a FIFO from a file; a link to a device is still caught by
        // the size limit of the reader.
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return Directory.Exists(target?.FullName ?? "") ? FileKind.Directory : FileKind.Missing;
            info = new FileInfo(target.FullName);
        }
        if (Directory.Exists(info.FullName)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        size = info.Length;
        return FileKind.Regular;
    }

    /// <summary>
    /// Moves the path (of any kind: file, link, FIFO, folder) to <paramref name="basePath"/>-1, -2 ... , taking
    /// the first name that is free, so an earlier copy is never overwritten. Returns the name used.
    /// </summary>
    public static string MoveAside(string path, string basePath)
    {
        bool folder = Kind(path, out _) == FileKind.Directory && new FileInfo(path).LinkTarget == null;
        for (int n = 1; ; n++)
        {
            string candidate = basePath + "-" + n;
            if (File.Exists(candidate) || Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget != null) continue;
            try
            {
                if (folder) Directory.Move(path, candidate); else File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken in the meantime: try the next name.
            }
        }
    }

    /// <summary>Copies a file to the first free name from <paramref name="basePath"/>-1 on, never overwriting.</summary>
    public static string CopyAside(byte[] content, string basePath)
    {
        for (int n = 1; ; n++)
        {
            string candidate = basePath + "-" + n;
            try
            {
                using var fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(content);
                fs.Flush(flushToDisk: true);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget != null)
            {
            }
        }
    }

    /// <summary>A UTC time for names of kept-aside files: sortable and free of characters file systems dislike.</summary>
    public static string Stamp(DateTime utc) => utc.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Flushes a folder's entries to disk, so a rename done in it is durable. Best effort.</summary>
    public static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    private static FileKind LinuxKind(string path, out long size)
    {
        size = 0;
        var buf = new byte[256];
        const int AtFdCwd = -100;
        const uint StatxType = 0x1, StatxSize = 0x200;
        if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
        {
            // A missing file or a dangling link; any other failure (no permission) reads as "not a file".
            int errno = Marshal.GetLastPInvokeError();
            return errno == 2 /* ENOENT */ || errno == 20 /* ENOTDIR */ ? FileKind.Missing : FileKind.Other;
        }
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        size = BitConverter.ToInt64(buf, 40);
        return mode switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Directory, _ => FileKind.Other };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
