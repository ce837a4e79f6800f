using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap: stencil state and depth-compare functions for the outline.
/// Only valid while raylib's context is current (between InitWindow and CloseWindow).
/// </summary>
internal static class GlNative
{
    private const string Lib = "libGL.so.1";

    public const int GL_NEVER = 0x0200, GL_LESS = 0x0201, GL_EQUAL = 0x0202, GL_LEQUAL = 0x0203, GL_GREATER = 0x0204,
        GL_NOTEQUAL = 0x0205, GL_GEQUAL = 0x0206, GL_ALWAYS = 0x0207;
    public const int GL_STENCIL_TEST = 0x0B90, GL_DEPTH_TEST = 0x0B71, GL_CULL_FACE = 0x0B44;
    public const int GL_KEEP = 0x1E00, GL_REPLACE = 0x1E01;
    public const int GL_STENCIL_BUFFER_BIT = 0x00000400;
    public const int GL_TRIANGLES = 0x0004, GL_UNSIGNED_SHORT = 0x1403;
    public const int GL_STENCIL_BITS = 0x0D57;

    [DllImport(Lib)] public static extern void glEnable(int cap);
    [DllImport(Lib)] public static extern void glDisable(int cap);
    [DllImport(Lib)] public static extern void glStencilFunc(int func, int reference, uint mask);
    [DllImport(Lib)] public static extern void glStencilOp(int sfail, int dpfail, int dppass);
    [DllImport(Lib)] public static extern void glStencilMask(uint mask);
    [DllImport(Lib)] public static extern void glDepthFunc(int func);
    [DllImport(Lib)] public static extern void glDepthMask(byte flag);
    [DllImport(Lib)] public static extern void glDepthRange(double near, double far);
    [DllImport(Lib)] public static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib)] public static extern void glClear(int mask);
    [DllImport(Lib)] public static extern void glClearStencil(int s);
    public const int GL_SAMPLES_PASSED = 0x8914, GL_QUERY_RESULT = 0x8866;
    [DllImport(Lib)] public static extern unsafe void glGenQueries(int n, uint* ids);
    [DllImport(Lib)] public static extern unsafe void glDeleteQueries(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBeginQuery(int target, uint id);
    [DllImport(Lib)] public static extern void glEndQuery(int target);
    [DllImport(Lib)] public static extern void glGetQueryObjectuiv(uint id, int pname, out uint value);
    [DllImport(Lib)] public static extern unsafe void glDrawElements(int mode, int count, int type, void* indices);
    [DllImport(Lib)] public static extern void glDrawArrays(int mode, int first, int count);
    [DllImport(Lib)] public static extern void glGetIntegerv(int pname, out int value);
    [DllImport(Lib)] private static extern IntPtr glGetString(int name);

    // Textures and framebuffers: the surface atlas's filter and the sun's shadow map.
    public const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601,
        GL_LINEAR_MIPMAP_NEAREST = 0x2701, GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D,
        GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;
    public const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_DEPTH_BUFFER_BIT = 0x00000100, GL_NEAREST = 0x2600;
    [DllImport(Lib)] public static extern void glBindTexture(int target, uint texture);
    [DllImport(Lib)] public static extern void glTexParameteri(int target, int pname, int param);
    [DllImport(Lib)] public static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    public const int GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name as the driver gives it ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when it gives none.</summary>
    public static string RendererName() => Marshal.PtrToStringAnsi(glGetString(GL_RENDERER)) ?? "";

    private const int GL_SAMPLES = 0x80A9;

    /// <summary>The samples a pixel of the window's framebuffer has: 1 without multisampling.</summary>
    public static int WindowSamples()
    {
        glGetIntegerv(GL_SAMPLES, out int samples);
        return Math.Max(1, samples);
    }

    /// <summary>
    /// Maps a depth-compare number as the outline materials store it (1 never .. 8 always, 4 less-or-equal,
    /// 5 greater) to the GL function; 0 and unknown values mean less-or-equal, the usual test.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Asks Mesa to run the driver's side of the GL calls (vertex processing and triangle setup, which software
    /// GL does inside each draw call) on a thread of its own, so the game thread only queues them. Read when the
    /// context is made, so called before the window opens; a value the user set wins. Other drivers ignore it.
    /// </summary>
    public static void PreferDriverThread()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("mesa_glthread") != null) return;
        try
        {
            _ = SetEnv("mesa_glthread", "true", 0);
            // Mesa says on standard error that the option came from the environment; the player set nothing.
            _ = SetEnv("MESA_DEBUG", "silent", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static int DepthFunc(float zTest) => (int)MathF.Round(zTest) switch
    {
        1 => GL_NEVER,
        2 => GL_LESS,
        3 => GL_EQUAL,
        4 => GL_LEQUAL,
        5 => GL_GREATER,
        6 => GL_NOTEQUAL,
        7 => GL_GEQUAL,
        8 => GL_ALWAYS,
        _ => GL_LEQUAL,
    };
}
