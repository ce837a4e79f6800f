using System.Numerics;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// The sun's shadow map: depth seen from the sun over a square of ground round the player. What never moves is
/// drawn into a map of its own once (when the scene is built, or when the player walks far from the square's
/// centre); each frame that map is copied and the moving objects are drawn over the copy, so a frame pays for a
/// copy and a few movers, not the whole site.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;
    /// <summary>Half the side of the shadowed square, in metres: the bay, the booth and the hall fit inside.</summary>
    public const float Reach = 36f;
    // The square follows a player who walks this far from its centre.
    private const float Recentre = 18f;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _depth;
    private readonly int _locMvp;
    private uint _staticFbo, _staticTex, _frameFbo, _frameTex;
    private Vector3 _centre;
    private Vector3 _lightDir;
    private bool _staticValid;

    public ShadowMap()
    {
        _depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _locMvp = Raylib.GetShaderLocation(_depth, "mvp");
    }

    public bool Valid => Raylib.IsShaderValid(_depth) && _frameTex != 0;
    /// <summary>The depth program, for drawing once ahead of use.</summary>
    public Shader DepthShader => _depth;

    /// <summary>Makes the depth targets on first use; false when the driver cannot give them (High then draws without shadows).</summary>
    public bool EnsureTargets()
    {
        if (!_tried)
        {
            _tried = true;
            Create();
        }
        return Valid;
    }

    private bool _tried;
    /// <summary>The sun's view-projection (raylib's layout) the map was drawn with.</summary>
    public Matrix4x4 LightViewProj { get; private set; }
    /// <summary>The depth texture to sample this frame (the static map with the movers drawn over it).</summary>
    public uint Texture => _frameTex;

    /// <summary>Whether a sphere (centre, radius in metres) reaches into the map's square: what lies outside casts nothing there.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        // The sun's view is orthographic: the square is [-1, 1] on both axes, Reach metres to each side.
        var p = Vector4.Transform(new Vector4(centre, 1f), Matrix4x4.Transpose(LightViewProj));
        float r = radius / Reach;
        return MathF.Abs(p.X) <= 1f + r && MathF.Abs(p.Y) <= 1f + r;
    }

    /// <summary>The static map is drawn again at the next frame (a new scene, static geometry changed).</summary>
    public void Invalidate() => _staticValid = false;

    /// <summary>Whether the static map must be drawn this frame for a player at <paramref name="eye"/> under a sun along <paramref name="lightDir"/>.</summary>
    public bool NeedsStatic(Vector3 eye, Vector3 lightDir)
    {
        var flat = new Vector2(eye.X - _centre.X, eye.Z - _centre.Z);
        if (_staticValid && flat.LengthSquared() < Recentre * Recentre && Vector3.DistanceSquared(lightDir, _lightDir) < 1e-6f) return false;
        _centre = new Vector3(eye.X, 0f, eye.Z);
        _lightDir = lightDir;
        LightViewProj = ViewProj(_centre, lightDir);
        return true;
    }

    /// <summary>The sun's orthographic view of the square round <paramref name="centre"/>, in raylib's layout.</summary>
    public static Matrix4x4 ViewProj(Vector3 centre, Vector3 lightDir)
    {
        var dir = lightDir.LengthSquared() > 0 ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - dir * 120f;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var proj = Raymath.MatrixOrtho(-Reach, Reach, -Reach, Reach, 1.0, 260.0);
        return Raymath.MatrixMultiply(view, proj);
    }

    private void Create()
    {
        (_staticFbo, _staticTex) = DepthTarget();
        (_frameFbo, _frameTex) = DepthTarget();
        if (_staticTex == 0 || _frameTex == 0) return;
        // Compare against the stored depth in the sampler, with the driver's bilinear filtering of the result.
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, _frameTex);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_COMPARE_MODE, GlNative.GL_COMPARE_REF_TO_TEXTURE);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_COMPARE_FUNC, GlNative.GL_LEQUAL);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, GlNative.GL_LINEAR);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, GlNative.GL_LINEAR);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_S, GlNative.GL_CLAMP_TO_EDGE);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_T, GlNative.GL_CLAMP_TO_EDGE);
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, 0);
    }

    private static (uint Fbo, uint Tex) DepthTarget()
    {
        uint tex = Rlgl.LoadTextureDepth(Size, Size, false);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return (0, 0);
        }
        return (fbo, tex);
    }

    /// <summary>Starts drawing the static map: its target bound and cleared, the depth program in use.</summary>
    public void BeginStatic() => Begin(_staticFbo, clear: true);

    /// <summary>Starts the frame's map: the static map copied in, the depth program in use for the movers.</summary>
    public void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, _staticFbo);
        Rlgl.BindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, _frameFbo);
        GlNative.glBlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, GlNative.GL_DEPTH_BUFFER_BIT, GlNative.GL_NEAREST);
        Begin(_frameFbo, clear: false);
    }

    private void Begin(uint fbo, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        if (clear) GlNative.glClear(GlNative.GL_DEPTH_BUFFER_BIT);
        // Both faces: the sun's view is mirrored against the scene's winding, and thin parts must cast from either side.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        SetModel(Matrix4x4.Identity);
    }

    /// <summary>The next draws' model matrix (raylib's layout); world-space batches take the identity.</summary>
    public void SetModel(in Matrix4x4 modelRl) => Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixMultiply(modelRl, LightViewProj));

    /// <summary>Back to the window's framebuffer at its size.</summary>
    public void End(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The static map stands until the scene's static geometry changes or the player walks far from its centre.</summary>
    public void StaticDone() => _staticValid = true;

    public void Dispose()
    {
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        if (_frameFbo != 0) Rlgl.UnloadFramebuffer(_frameFbo);
        if (_staticTex != 0) Rlgl.UnloadTexture(_staticTex);
        if (_frameTex != 0) Rlgl.UnloadTexture(_frameTex);
        Raylib.UnloadShader(_depth);
    }
}
