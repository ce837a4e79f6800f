using System.Runtime.InteropServices;

namespace Checkpoint.Host;

/// <summary>What reading a file of the data folder found.</summary>
public enum DataFileState
{
    /// <summary>Nothing at that name (a link to nothing counts as nothing).</summary>
    Missing,
    /// <summary>A regular file of at most <see cref="DataFiles.MaxFileBytes"/>, read whole.</summary>
    Read,
    /// <summary>Something is there but it is not read: a folder, a pipe, a device, a file too large or one that cannot be opened.</summary>
    Refused,
}

/// <summary>
/// Reading and writing the small files of the data folder so that nothing planted there can hang or
/// mislead the game: only regular files of a bounded size are read (a pipe would wait for a writer for
/// ever, a device never ends), and new contents go to a temporary file created new, never through a link,
/// then renamed over the old file.
/// </summary>
public static class DataFiles
{
    /// <summary>The stored progress and the configuration are a few hundred bytes; anything this large is not one of them.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    public const string TempSuffix = ".tmp";

    /// <summary>Reads the whole file at <paramref name="path"/>, following links, when it is a regular file of at most the cap.</summary>
    public static DataFileState TryRead(string path, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        var kind = KindOf(path, followLinks: true, out long size);
        switch (kind)
        {
            case FileKind.Missing:
                // A link that leads nowhere is not nothing: it holds the name.
                if (KindOf(path, followLinks: false, out _) == FileKind.Missing) return DataFileState.Missing;
                problem = "it is a link to nothing";
                return DataFileState.Refused;
            case FileKind.Regular or FileKind.Unknown:
                break;
            default:
                problem = $"it cannot be opened as a file: it is {Describe(kind)}";
                return DataFileState.Refused;
        }
        if (size > MaxFileBytes)
        {
            problem = $"it is too large to be one ({size} bytes, more than {MaxFileBytes / 1024} KiB)";
            return DataFileState.Refused;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            // Read one byte past the cap, so a file that grew since it was looked at is still refused.
            var buffer = new byte[Math.Min(MaxFileBytes + 1, Math.Max(size, 0) + 4096)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes)
            {
                problem = $"it is too large to be one (more than {MaxFileBytes / 1024} KiB)";
                return DataFileState.Refused;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return DataFileState.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return DataFileState.Missing; // removed meanwhile
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be opened: " + e.Message;
            return DataFileState.Refused;
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> by <paramref name="bytes"/>: a leftover temporary file (or
    /// whatever holds its name) is removed, the temporary file is created new (exclusively, so never through a
    /// link), flushed to the disk and renamed over the old file. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot; the old file is then untouched.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        RemoveTemp(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryRemoveTemp(temp);
            throw;
        }
    }

    /// <summary>Removes what holds the temporary name <paramref name="tempPath"/>; false when it cannot be removed.</summary>
    public static bool TryRemoveTemp(string tempPath)
    {
        try { RemoveTemp(tempPath); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the name is a regular file itself (not a link to one).</summary>
    public static bool IsRegularFile(string path) => KindOf(path, followLinks: false, out _) is FileKind.Regular or FileKind.Unknown;

    /// <summary>
    /// What is at <paramref name="path"/>, links followed, when it is there but is no regular file ("a named pipe
    /// (FIFO)", "a folder", ...); null for a regular file or nothing at all.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        var kind = KindOf(path, followLinks: true, out _);
        if (kind == FileKind.Missing)
            return KindOf(path, followLinks: false, out _) == FileKind.Link ? "a link to nothing" : null;
        return kind is FileKind.Regular or FileKind.Unknown ? null : Describe(kind);
    }

    /// <summary>Whether the name is a symbolic link (to anything or nothing).</summary>
    public static bool IsLink(string path) => KindOf(path, followLinks: false, out _) == FileKind.Link;

    /// <summary>Whether anything (a link to nothing included) holds the name.</summary>
    public static bool Occupied(string path) => KindOf(path, followLinks: false, out _) != FileKind.Missing;

    private static void RemoveTemp(string temp)
    {
        // A link is removed itself, never what it points at; a folder is not ours to remove and makes the write fail.
        var kind = KindOf(temp, followLinks: false, out _);
        if (kind == FileKind.Missing || kind == FileKind.Folder) return;
        File.Delete(temp);
    }

    private enum FileKind { Missing, Regular, Folder, Link, Pipe, CharDevice, BlockDevice, Socket, Unknown }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Pipe => "a named pipe (FIFO)",
        FileKind.CharDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private static FileKind KindOf(string path, bool followLinks, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && s_statxWorks)
        {
            try
            {
                const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
                const uint StatxType = 0x1, StatxSize = 0x200;
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, out var st) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    const int ENOENT = 2, ENOTDIR = 20;
                    if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
                    return FileKind.Unknown; // permission and the like: opening will say what is wrong
                }
                size = (long)st.Size;
                return (st.Mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0xA000 => FileKind.Link,
                    0x1000 => FileKind.Pipe,
                    0x2000 => FileKind.CharDevice,
                    0x6000 => FileKind.BlockDevice,
                    0xC000 => FileKind.Socket,
                    _ => FileKind.Unknown,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_statxWorks = false; // an old C library: the portable look below
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null && !followLinks) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!info.Exists) return FileKind.Missing;
        size = info.Length;
        return FileKind.Unknown;
    }

    private static bool s_statxWorks = true;

    /// <summary>The device and file number of the regular file at <paramref name="path"/> itself (not through a link); null otherwise.</summary>
    public static (ulong Device, ulong Inode)? IdentityOf(string path)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        if (!OperatingSystem.IsLinux() || statx(AtFdCwd, path, AtSymlinkNoFollow, StatxTypeAndInode, out var st) != 0) return null;
        return (st.Mode & 0xF000) == 0x8000 ? (st.Device, st.Inode) : null;
    }

    /// <summary>The device and file number of the open file <paramref name="handle"/>, where it may have been renamed or deleted since.</summary>
    public static (ulong Device, ulong Inode)? IdentityOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int AtEmptyPath = 0x1000;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxTypeAndInode, out var st) == 0 ? (st.Device, st.Inode) : null;
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    private const uint StatxTypeAndInode = 0x1 | 0x100;

    // The layout of struct statx is the same on every Linux architecture, unlike struct stat.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
        public readonly ulong Device => ((ulong)DeviceMajor << 32) | DeviceMinor;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxBuffer buffer);
}
