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
    private string _path = "";
    private string? _lost;

    private DataFolderLock(Microsoft.Win32.SafeHandles.SafeFileHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    /// <summary>Something other than a file at the lock's name, moved out of the way when the lock was taken.</summary>
    public MovedAsideFile? MovedAside { get; private set; }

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
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        var outcome = TryAcquirePath(path, out held, out reason);
        if (held != null) held._path = path;
        return outcome;
    }

    private static Outcome TryAcquirePath(string path, out DataFolderLock? held, out string? reason)
    {
        held = null;
        reason = null;
        MovedAsideFile? moved = null;
        try
        {
            // The lock file holds nothing; anything else at its name (a folder, a link, a pipe) is kept aside as a
            // damaged file is, never followed, and a fresh lock file made. Left there, it could not be locked at all.
            if (DataFiles.Occupied(path) && !DataFiles.IsRegularFile(path)) moved = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        var outcome = OperatingSystem.IsLinux() ? LockWithFlock(path, out held, out reason) : LockWithShare(path, out held, out reason);
        if (held != null) held.MovedAside = moved;
        return outcome;
    }

    private static MovedAsideFile MoveAside(string path)
    {
        var what = DataFiles.NotARegularFile(path) ?? (DataFiles.IsLink(path) ? "a link" : "not a regular file");
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int i = 2; DataFiles.Occupied(target); i++) target = path + ".damaged-" + stamp + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Directory.Exists(path) && !DataFiles.IsLink(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return new MovedAsideFile(path, target, DataFiles.IsLink(target) ? "it is a link" : "it is " + what);
    }

    private static Outcome LockWithShare(string path, out DataFolderLock? held, out string? reason)
    {
        held = null;
        reason = null;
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

    /// <summary>What <see cref="Check"/> found.</summary>
    public enum Standing
    {
        /// <summary>The lock path is still the file this game holds.</summary>
        Held,
        /// <summary>The lock file had gone: this game holds a fresh one now.</summary>
        Retaken,
        /// <summary>Another game holds the lock now, or it cannot be taken again: this game must write nothing more.</summary>
        Lost,
    }

    /// <summary>Why the lock was lost, once <see cref="Check"/> found it so; it is never held again in this run.</summary>
    public string? Lost => _lost;

    /// <summary>
    /// Before a save: is the lock path still the very file this game locked (the same file on the same device)?
    /// A lock file deleted meanwhile is taken again; another in its place means another game took the folder
    /// meanwhile, and this one must write no more.
    /// </summary>
    public Standing Check()
    {
        if (_lost != null) return Standing.Lost;
        if (_handle == null) return _stream != null ? Standing.Held : Standing.Lost; // elsewhere an open file cannot be deleted
        if (DataFiles.IdentityOf(_handle) is { } mine && DataFiles.IdentityOf(_path) is { } now && mine == now) return Standing.Held;
        if (DataFiles.Occupied(_path))
        {
            // Another lock file in its place: another game made it, and may have saved its progress since, even if
            // it has quit. Whatever this game would write now is older than that.
            _lost = "another copy of the game has taken the data folder";
            return Standing.Lost;
        }
        var outcome = TryAcquirePath(_path, out var fresh, out var reason);
        if (fresh != null)
        {
            _handle.Dispose();
            _handle = fresh._handle;
            fresh._handle = null;
            return Standing.Retaken;
        }
        _lost = outcome == Outcome.HeldElsewhere
            ? "another copy of the game has taken the data folder"
            : "the data folder can no longer be locked (" + reason + ")";
        return Standing.Lost;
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
