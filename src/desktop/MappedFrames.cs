using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// Vertex memory that the game thread writes straight into, mapped once for good (buffer storage, GL 4.4 or
/// its extension), in <see cref="Copies"/> copies used in turn, one a frame, each behind a fence of the frame
/// that last drew from it. With Mesa's driver on its own thread, every upload call is queued behind the frame's
/// earlier GL calls and a large one waits for them all: writing into mapped memory needs no call at all.
/// Null from <see cref="TryCreate"/> where the driver lacks it; the batches then upload as before.
/// </summary>
internal sealed unsafe class MappedFrames : IDisposable
{
    public const int Copies = 3;

    private const int GL_ARRAY_BUFFER = 0x8892, GL_ELEMENT_ARRAY_BUFFER = 0x8893;
    private const int GL_MAP_WRITE_BIT = 0x0002, GL_MAP_PERSISTENT_BIT = 0x0040, GL_MAP_COHERENT_BIT = 0x0080;
    private const int GL_SYNC_GPU_COMMANDS_COMPLETE = 0x9117, GL_SYNC_FLUSH_COMMANDS_BIT = 0x0001;
    private const int GL_MAJOR_VERSION = 0x821B, GL_MINOR_VERSION = 0x821C, GL_NUM_EXTENSIONS = 0x821D, GL_EXTENSIONS = 0x1F03;

    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(byte* name);

    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<int, nint, void*, int, void> _bufferStorage;
    private readonly delegate* unmanaged<int, nint, nint, int, void*> _mapBufferRange;
    private readonly delegate* unmanaged<int, int, IntPtr> _fenceSync;
    private readonly delegate* unmanaged<IntPtr, int, ulong, int> _clientWaitSync;
    private readonly delegate* unmanaged<IntPtr, void> _deleteSync;

    private readonly IntPtr[] _fences = new IntPtr[Copies];
    private bool _begun;

    /// <summary>The copy this frame writes and draws.</summary>
    public int Current { get; private set; }

    private MappedFrames(IntPtr[] f)
    {
        _genBuffers = (delegate* unmanaged<int, uint*, void>)f[0];
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)f[1];
        _bindBuffer = (delegate* unmanaged<int, uint, void>)f[2];
        _bufferStorage = (delegate* unmanaged<int, nint, void*, int, void>)f[3];
        _mapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)f[4];
        _fenceSync = (delegate* unmanaged<int, int, IntPtr>)f[5];
        _clientWaitSync = (delegate* unmanaged<IntPtr, int, ulong, int>)f[6];
        _deleteSync = (delegate* unmanaged<IntPtr, void>)f[7];
    }

    private static readonly string[] Entries =
    {
        "glGenBuffers", "glDeleteBuffers", "glBindBuffer", "glBufferStorage", "glMapBufferRange",
        "glFenceSync", "glClientWaitSync", "glDeleteSync", "glGetStringi",
    };

    /// <summary>The ring, where the current context offers buffer storage; null where it does not. Needs the window's context.</summary>
    public static MappedFrames? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var f = new IntPtr[Entries.Length];
            for (int i = 0; i < f.Length; i++)
            {
                f[i] = Lookup(Entries[i]);
                if (f[i] == IntPtr.Zero) return null;
            }
            if (!Offered((delegate* unmanaged<int, uint, byte*>)f[8])) return null;
            return new MappedFrames(f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static IntPtr Lookup(string name)
    {
        var bytes = new byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    /// <summary>GL 4.4 or later, or the buffer-storage extension: a driver may hand out entry points it does not offer.</summary>
    private static bool Offered(delegate* unmanaged<int, uint, byte*> getStringi)
    {
        GlNative.glGetIntegerv(GL_MAJOR_VERSION, out int major);
        GlNative.glGetIntegerv(GL_MINOR_VERSION, out int minor);
        if (major > 4 || (major == 4 && minor >= 4)) return true;
        GlNative.glGetIntegerv(GL_NUM_EXTENSIONS, out int count);
        for (uint i = 0; i < count; i++)
            if (Marshal.PtrToStringAnsi((IntPtr)getStringi(GL_EXTENSIONS, i)) == "GL_ARB_buffer_storage") return true;
        return false;
    }

    /// <summary>
    /// The frame starts, before any GL call of its own: the last frame's copy gets its fence, and the next copy
    /// is taken once the frame that drew from it has finished (long since, three frames back). Placed where the
    /// driver's queue is empty (just after the last present), so the calls that wait for it cost nothing.
    /// </summary>
    public void BeginFrame()
    {
        if (_begun) _fences[Current] = _fenceSync(GL_SYNC_GPU_COMMANDS_COMPLETE, 0);
        _begun = true;
        Current = (Current + 1) % Copies;
        var fence = _fences[Current];
        if (fence == IntPtr.Zero) return;
        _fences[Current] = IntPtr.Zero;
        // A second at most: a driver that never signals costs a stall, not a hang.
        _ = _clientWaitSync(fence, GL_SYNC_FLUSH_COMMANDS_BIT, 1_000_000_000UL);
        _deleteSync(fence);
    }

    /// <summary>One buffer of <paramref name="bytes"/> bytes, mapped for writing for as long as it lives.</summary>
    public uint NewBuffer(nint bytes, bool indices, out nint memory)
    {
        uint id;
        _genBuffers(1, &id);
        int target = indices ? GL_ELEMENT_ARRAY_BUFFER : GL_ARRAY_BUFFER;
        _bindBuffer(target, id);
        const int flags = GL_MAP_WRITE_BIT | GL_MAP_PERSISTENT_BIT | GL_MAP_COHERENT_BIT;
        _bufferStorage(target, bytes, null, flags);
        memory = (nint)_mapBufferRange(target, 0, bytes, flags);
        // An element buffer stays bound to whatever vertex array is bound: the caller binds its own first.
        if (!indices) _bindBuffer(target, 0);
        return id;
    }

    public void Bind(bool indices, uint id) => _bindBuffer(indices ? GL_ELEMENT_ARRAY_BUFFER : GL_ARRAY_BUFFER, id);

    /// <summary>Buffers go with their mapping; the driver keeps them until the frames that draw from them are done.</summary>
    public void DeleteBuffer(uint id)
    {
        if (id != 0) _deleteBuffers(1, &id);
    }

    public void Dispose()
    {
        for (int i = 0; i < Copies; i++)
            if (_fences[i] != IntPtr.Zero) { _deleteSync(_fences[i]); _fences[i] = IntPtr.Zero; }
    }
}
