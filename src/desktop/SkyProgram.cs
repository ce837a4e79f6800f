/*
 * Compiles the sky shader with or without the cloud source and looks up its uniform locations
 * once, so a caller can set them by number until Dispose unloads the program.
 */
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>One build of the sky program and where its uniforms are.</summary>
internal sealed class SkyProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly bool Clouds;
    /// <summary>
    /// A location is -1 when the linked program has no active uniform of that name, which can
    /// happen to the cloud ones when Clouds is false.
    /// </summary>
    public readonly int InvViewProj, ViewPos, Zenith, Horizon, SunDir, SunColor, CloudCover, CloudColor, SunDisc;

    public SkyProgram(bool clouds)
    {
        Clouds = clouds;
        var (vs, fs) = Shaders.Sky(clouds ? Shaders.Clouds : "");
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        InvViewProj = Loc("invViewProj");
        ViewPos = Loc("viewPos");
        Zenith = Loc("zenithColor");
        Horizon = Loc("horizonColor");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        CloudCover = Loc("cloudCover");
        CloudColor = Loc("cloudColor");
        SunDisc = Loc("sunDisc");
    }

    public bool Valid => Raylib.IsShaderValid(Shader);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
