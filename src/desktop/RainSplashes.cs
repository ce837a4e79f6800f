using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Checkpoint.Desktop;

/// <summary>
/// Splashes where the rain's drops land: small rings that spring up and fade on the ground round the player.
/// One fixed mesh of quads, one draw; where and when each splash shows is worked out in the vertex program
/// from the time, so a frame writes nothing. The ground is cut into cells fixed in the world and each cell
/// splashes on its own beat, so the splashes stay where they land as the player walks.
/// </summary>
internal sealed class RainSplashes : IDisposable
{
    /// <summary>Cells along each side of the square round the player; one splash slot each.</summary>
    public const int Side = 22;
    /// <summary>Cell size in metres.</summary>
    public const float Cell = 1.1f;
    /// <summary>Height of the rings: over the road's paint and the contact shadows.</summary>
    public const float Lift = 0.058f;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform vec3 eye;
        uniform vec3 viewForward;
        uniform float time;
        uniform float cell;
        uniform float side;
        uniform float lift;
        uniform vec4 roofs[8];
        uniform int roofCount;
        out vec2 corner;
        out float life;
        out float depth;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        void main()
        {
            // The slot's cell in the world: the square of cells moves with the player a whole cell at a time.
            float slot = vertexPosition.z;
            vec2 offset = vec2(mod(slot, side), floor(slot / side)) - vec2(side * 0.5);
            vec2 c = floor(eye.xz / cell) + offset;
            float period = 0.45 + hash(c + 3.7) * 0.5;
            float t = time / period + hash(c);
            float beat = floor(t);
            life = fract(t);
            vec2 at = (c + vec2(hash(c + beat * 1.37), hash(c - beat * 2.11)) * 0.9 + 0.05) * cell;
            // A ring that widens as it fades; gone before its next beat.
            float size = 0.05 + 0.11 * life;
            // None under a roof: the slot stays shut there.
            for (int i = 0; i < roofCount; i++)
                if (at.x >= roofs[i].x && at.x <= roofs[i].z && at.y >= roofs[i].y && at.y <= roofs[i].w) size = 0.0;
            corner = vertexPosition.xy;
            vec3 world = vec3(at.x + corner.x * size, lift, at.y + corner.y * size);
            depth = max(dot(world - eye, viewForward), 0.0);
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 corner;
        in float life;
        in float depth;
        uniform vec4 splashColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            float r = length(corner);
            float ring = smoothstep(0.55, 0.8, r) * (1.0 - smoothstep(0.8, 1.0, r));
            float a = ring * (1.0 - life) * (1.0 - life) * splashColor.a;
            if (a < 0.01) discard;
            float fog = clamp(exp(-fogDensity * depth), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, splashColor.rgb, fog), a * fog);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locViewProj, _locEye, _locForward, _locTime, _locCell, _locSide, _locLift, _locColor, _locFogColor, _locFogDensity, _locRoofs, _locRoofCount;
    private RlMesh _mesh;
    private bool _uploaded;

    public RainSplashes()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _locViewProj = Raylib.GetShaderLocation(_shader, "viewProj");
        _locEye = Raylib.GetShaderLocation(_shader, "eye");
        _locForward = Raylib.GetShaderLocation(_shader, "viewForward");
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _locCell = Raylib.GetShaderLocation(_shader, "cell");
        _locSide = Raylib.GetShaderLocation(_shader, "side");
        _locLift = Raylib.GetShaderLocation(_shader, "lift");
        _locColor = Raylib.GetShaderLocation(_shader, "splashColor");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locRoofs = Raylib.GetShaderLocation(_shader, "roofs");
        _locRoofCount = Raylib.GetShaderLocation(_shader, "roofCount");
    }

    public bool Valid => Raylib.IsShaderValid(_shader);
    public Shader Shader => _shader;
    public const int Count = Side * Side;

    private unsafe void Upload()
    {
        _uploaded = true;
        _mesh = new RlMesh(Count * 4, Count * 2);
        _mesh.AllocVertices();
        _mesh.AllocIndices();
        var v = _mesh.VerticesAs<Vector3>();
        var idx = _mesh.IndicesAs<ushort>();
        for (int i = 0; i < Count; i++)
        {
            v[i * 4] = new Vector3(-1, -1, i); v[i * 4 + 1] = new Vector3(1, -1, i);
            v[i * 4 + 2] = new Vector3(1, 1, i); v[i * 4 + 3] = new Vector3(-1, 1, i);
            int b = i * 4, o = i * 6;
            idx[o] = (ushort)b; idx[o + 1] = (ushort)(b + 1); idx[o + 2] = (ushort)(b + 2);
            idx[o + 3] = (ushort)b; idx[o + 4] = (ushort)(b + 2); idx[o + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref _mesh, false);
    }

    /// <summary>The splashes over the scene drawn so far (blended, depth tested, not written), <paramref name="time"/> wrapped by the caller well inside a float's precision. Returns the draw calls made.</summary>
    public unsafe int Draw(in Matrix4x4 viewProjRl, Vector3 eye, Vector3 forward, float time, float wetness, Vector3 fogColor, float fogDensity, Vector3 light,
        Vector4[] roofs, int roofCount)
    {
        if (!_uploaded) Upload();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProj, viewProjRl);
        Raylib.SetShaderValue(_shader, _locEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locCell, Cell, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locSide, (float)Side, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locLift, Lift, ShaderUniformDataType.Float);
        // Pale water lit by the scene's light; stronger the wetter the ground.
        var tint = Vector3.Clamp(light * 0.9f + new Vector3(0.25f), Vector3.Zero, Vector3.One);
        Raylib.SetShaderValue(_shader, _locColor, new Vector4(tint, 0.75f * Math.Clamp(wetness, 0f, 1f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        int n = Math.Clamp(roofCount, 0, Math.Min(roofs.Length, 8));
        fixed (Vector4* r = roofs) Rlgl.SetUniform(_locRoofs, r, (int)ShaderUniformDataType.Vec4, Math.Max(1, n));
        Raylib.SetShaderValue(_shader, _locRoofCount, n, ShaderUniformDataType.Int);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_mesh.VaoId);
        GlNative.glDrawElements(GlNative.GL_TRIANGLES, Count * 6, GlNative.GL_UNSIGNED_SHORT, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
    }
}
