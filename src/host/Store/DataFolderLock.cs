using System.Runtime.InteropServices;

namespace Checkpoint.Host;

/// <summary>
/// One running game per data folder: an advisory lock on "checkpoint.lock" in the folder, held while the
/// game runs and let go by the system when the process ends, however it ends. Two copies on one folder
/// would each write their own copy of the progress over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "checkpoint.lock";

    private Microsoft.Win32.SafeHandles.SafeFileHandle? _handle;
    private FileStream? _stream;

    private DataFolderLock(Microsoft.Win32.SafeHandles.SafeFileHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    public enum Outcome
    {
        /// <summary>This process holds the folder now.</summary>
        Acquired,
        /// <summary>Another running copy holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock can be made there (a read-only folder, say); the reason says why.</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="folder"/> without waiting; the lock is held until disposed.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? reason)
    {
        held = null;
        reason = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // The lock file holds nothing; anything else planted at its name (a link, a pipe) is removed first.
            if (DataFiles.Occupied(path) && !DataFiles.IsRegularFile(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        if (OperatingSystem.IsLinux()) return LockWithFlock(path, out held, out reason);
        try
        {
            held = new DataFolderLock(null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return Outcome.HeldElsewhere;
        }
    }

    private static Outcome LockWithFlock(string path, out DataFolderLock? held, out string? reason)
    {
        held = null;
        reason = null;
        const int ReadWrite = 0x2, Create = 0x40, CloseOnExec = 0x80000;
        int fd = open(path, ReadWrite | Create | CloseOnExec, 0x1A4 /* rw-r--r-- */);
        if (fd < 0)
        {
            reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return Outcome.Unavailable;
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        const int Exclusive = 2, NoWait = 4;
        if (flock(fd, Exclusive | NoWait) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            const int EWOULDBLOCK = 11;
            reason = Marshal.GetPInvokeErrorMessage(errno);
            return errno == EWOULDBLOCK ? Outcome.HeldElsewhere : Outcome.Unavailable;
        }
        held = new DataFolderLock(handle, null);
        return Outcome.Acquired;
    }

    /// <summary>Lets the folder go (the lock file stays: removing it could let two copies lock two different files).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _stream?.Dispose();
        _stream = null;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "flock")]
    private static extern int flock(int fd, int operation);
}
