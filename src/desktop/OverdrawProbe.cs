using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Counts the fragments each pass of one frame writes, by occlusion queries, for the frame benchmark's overdraw
/// figure: fragments a pixel of the window, pass by pass. Armed for a single frame after the measured ones; the
/// game never arms it.
/// </summary>
internal sealed class OverdrawProbe
{
    public enum Pass { Opaque, Shadows, Sky, Glass, Outlines, Ui }
    private static readonly string[] Names = { "opaque", "shadows", "sky", "glass", "outlines", "UI" };
    private readonly uint[] _ids = new uint[Names.Length];
    private readonly bool[] _used = new bool[Names.Length];
    private bool _made, _open;

    /// <summary>Counts during the next frame drawn.</summary>
    public bool Armed { get; set; }

    public unsafe void Begin(Pass pass)
    {
        if (!Armed) return;
        if (!_made)
        {
            _made = true;
            fixed (uint* ids = _ids) GlNative.glGenQueries(_ids.Length, ids);
        }
        // What raylib still holds in its batch belongs to the pass before.
        Rlgl.DrawRenderBatchActive();
        GlNative.glBeginQuery(GlNative.GL_SAMPLES_PASSED, _ids[(int)pass]);
        _used[(int)pass] = true;
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        Rlgl.DrawRenderBatchActive();
        GlNative.glEndQuery(GlNative.GL_SAMPLES_PASSED);
        _open = false;
    }

    /// <summary>The counts of the frame drawn while armed, as fragments a pixel of a <paramref name="width"/> by <paramref name="height"/> window; disarms.</summary>
    public unsafe string Read(int width, int height)
    {
        Armed = false;
        double pixels = Math.Max(1, width * (double)height), total = 0;
        var parts = new List<string>();
        for (int i = 0; i < _ids.Length; i++)
        {
            if (!_used[i]) continue;
            _used[i] = false;
            GlNative.glGetQueryObjectuiv(_ids[i], GlNative.GL_QUERY_RESULT, out uint n);
            total += n;
            parts.Add(FormattableString.Invariant($"{Names[i]} {n / pixels:F2}"));
        }
        if (_made) fixed (uint* ids = _ids) GlNative.glDeleteQueries(_ids.Length, ids);
        _made = false;
        return FormattableString.Invariant($"fragments a pixel {total / pixels:F2} ({string.Join(", ", parts)})");
    }
}
