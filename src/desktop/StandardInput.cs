using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>Whether the game was started with its standard input closed.</summary>
internal static class StandardInput
{
    /// <summary>
    /// A descriptor inherited from the starting process never closes on exec; one the runtime opened itself does.
    /// Started with standard input closed, the runtime's first pipe takes its number, and reading it would wait for ever.
    /// </summary>
    public static bool IsClosed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        const int F_GETFD = 1, FD_CLOEXEC = 1;
        try
        {
            int flags = fcntl(0, F_GETFD);
            return flags < 0 || (flags & FD_CLOEXEC) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    private static extern int fcntl(int fd, int cmd);
}
