/*
 * Compiles one variant of the lit shader, with or without surface textures and shadows, and looks
 * up its uniform locations once so that drawing code need not search by name. The constructor also
 * sets the uniforms that stay constant, which the GL program then remembers. It needs the window's
 * GL context, and the owner must dispose of the program while that context still exists.
 */
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>One build of the lit program and where its uniforms are.</summary>
internal sealed class LitProgram : IDisposable
{
    /// <summary>Texture units of the surface atlas and the shadow map (unit 0 stays raylib's).</summary>
    public const int AtlasUnit = 1, ShadowUnit = 2;

    public readonly Shader Shader;
    public readonly bool Textured, Shadowed;
    /// <summary>
    /// A location is -1 when this variant has no such active uniform; GL ignores values set there.
    /// </summary>
    public readonly int LightDir, LightColor, Ambient, FogColor, FogDensity, ViewPos, ViewForward, Unlit;
    public readonly int LampPos, LampCount, LampLight, Wetness, SkyTint, Roofs, RoofCount;
    public readonly int Mvp, Model, Normal, Diffuse;
    public readonly int LightVP;

    public LitProgram(bool textured, bool shadowed)
    {
        Textured = textured;
        Shadowed = shadowed;
        // The two switches are joined into one argument, giving four possible variants.
        var (vs, fs) = Shaders.Lit((textured ? Shaders.Textured : "") + (shadowed ? Shaders.Shadowed : ""));
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        Ambient = Loc("ambientColor");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        ViewPos = Loc("viewPos");
        ViewForward = Loc("viewForward");
        Unlit = Loc("unlit");
        Mvp = Loc("mvp");
        Model = Loc("matModel");
        Normal = Loc("matNormal");
        Diffuse = Loc("colDiffuse");
        LampPos = Loc("lampPos");
        LampCount = Loc("lampCount");
        LampLight = Loc("lampLight");
        Wetness = Loc("wetness");
        SkyTint = Loc("skyTint");
        Roofs = Loc("roofs");
        RoofCount = Loc("roofCount");
        LightVP = Loc("lightVP");
        if (textured)
        {
            Raylib.SetShaderValue(Shader, Loc("surfaceAtlas"), AtlasUnit, ShaderUniformDataType.Int);
            // The cast matters: raylib reads the raw bytes as the type named, so an int's bits
            // would be misread as a float.
            Raylib.SetShaderValue(Shader, Loc("atlasTiles"), (float)SurfaceTextures.Tiles.Length, ShaderUniformDataType.Float);
            // Half a texel as a fraction of a tile's side; a side of 256 would give about 0.002.
            Raylib.SetShaderValue(Shader, Loc("atlasInset"), 0.5f / SurfaceTextures.TileSize, ShaderUniformDataType.Float);
        }
        if (shadowed) Raylib.SetShaderValue(Shader, Loc("shadowMap"), ShadowUnit, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// The constructor does not throw on a failed build, so the result is asked for here.
    /// </summary>
    public bool Valid => Raylib.IsShaderValid(Shader);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
