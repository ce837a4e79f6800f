using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// Without a sound device the ALSA library prints some thirty lines to standard error while raylib probes it.
/// The game reports the missing device itself in one line, so ALSA's own messages are dropped.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; the trailing arguments are never read, so this shorter signature is safe to call.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
