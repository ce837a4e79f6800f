namespace Checkpoint.Desktop;

/// <summary>GLSL sources of the programs the renderer uses.</summary>
internal static class Shaders
{
    // Vertex colours carry the material colour in batches; colDiffuse carries it for single draws.
    // Lighting is per vertex (our geometry is flat-shaded boxes and low-poly shapes, where it looks the
    // same) and fog per pixel from the interpolated view depth: software GL pays for every varying.
    // The lit program in three builds: plain (Low), with surface textures (Medium), and with the sun's shadow
    // map as well (High). The plain build is the program as it always was; the others add to it.
    public const string Textured = "#define TEXTURED\n", Shadowed = "#define SHADOWED\n";

    /// <summary>The lit program's sources with the given builds (<see cref="Textured"/>, <see cref="Shadowed"/>) switched on.</summary>
    public static (string Vertex, string Fragment) Lit(string defines)
        => (LitVertex.Replace("#version 330\n", "#version 330\n" + defines), LitFragment.Replace("#version 330\n", "#version 330\n" + defines).Replace("SURFACE_TILES", SurfaceTileMetres));

    /// <summary>Metres one tile of each surface's texture covers, by <see cref="Host.SurfaceKind"/> (the first is the plain colour's).</summary>
    public const string SurfaceTileMetres = "float[7](1.0, 3.0, 1.5, 3.0, 1.5, 3.0, 1.2)";

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        out vec2 fragUv;
        flat out int fragSurface;
        #endif
        #ifdef SHADOWED
        uniform mat4 lightVP;
        out vec3 shadowPos;
        out vec3 fragSun;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform vec4 lampPos[12];
        uniform int lampCount;
        uniform vec3 lampLight;
        uniform float wetness;
        uniform vec3 skyTint;
        uniform vec4 roofs[8];
        uniform int roofCount;
        out float fragDepth;
        out vec4 fragColor;
        void main()
        {
            // Depth along the view is linear across a triangle, so one varying gives exact fog.
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragDepth = max(dot(world - viewPos, viewForward), 0.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = vertexColor * colDiffuse;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Sky-and-ground ambient keeps faces away from the sun readable.
            // Street lamps: a pool that fades to nothing at each lamp's reach, brightest on what faces it.
            float lamp = 0.0;
            for (int i = 0; i < lampCount; i++)
            {
                vec3 d = lampPos[i].xyz - world;
                float k = max(1.0 - dot(d, d) / (lampPos[i].w * lampPos[i].w), 0.0);
                lamp += k * k * (0.35 + 0.65 * max(dot(n, normalize(d)), 0.0));
            }
        #ifdef SHADOWED
            // The sun's share goes to the fragment on its own, where the shadow map takes it away.
            vec3 sun = base.rgb * lightColor * diffuse;
            vec3 lit = base.rgb * (ambientColor * (0.8 + 0.2 * n.y) + lampLight * lamp);
            // Pushed off the surface along its normal, so a face never shadows itself.
            shadowPos = vec3(lightVP * vec4(world + n * 0.06, 1.0)) * 0.5 + 0.5;
        #else
            vec3 lit = base.rgb * (ambientColor * (0.8 + 0.2 * n.y) + lightColor * diffuse + lampLight * lamp);
        #endif
            // Wet ground: darker, with the sky shining in it at a glancing look and the lamps' glints.
            float wet = wetness * clamp((n.y - 0.7) * 3.3, 0.0, 1.0);
            // The ground under a roof stays dry; the roofs' own tops are wet.
            if (wet > 0.0 && world.y < 2.0)
                for (int i = 0; i < roofCount; i++)
                    if (world.x >= roofs[i].x && world.x <= roofs[i].z && world.z >= roofs[i].y && world.z <= roofs[i].w) wet = 0.0;
            if (wet > 0.0)
            {
                vec3 v = normalize(viewPos - world);
                float fresnel = pow(1.0 - max(dot(v, n), 0.0), 4.0);
                vec3 glint = vec3(0.0);
                for (int i = 0; i < lampCount; i++)
                {
                    vec3 d = lampPos[i].xyz - world;
                    float k = max(1.0 - dot(d, d) / (4.0 * lampPos[i].w * lampPos[i].w), 0.0);
                    glint += lampLight * (k * pow(max(dot(reflect(-v, n), normalize(d)), 0.0), 12.0));
                }
                lit = mix(lit, lit * 0.62 + skyTint * fresnel * 0.55 + glint * 0.5, wet);
        #ifdef SHADOWED
                sun *= mix(1.0, 0.62, wet);
        #endif
            }
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
        #ifdef SHADOWED
            fragSun = sun * (1.0 - unlit);
        #endif
        #ifdef TEXTURED
            fragUv = vertexTexCoord;
            fragSurface = int(vertexTexCoord2.x + 0.5);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in float fragDepth;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragUv;
        flat in int fragSurface;
        // The surfaces side by side in one texture, a square tile each.
        uniform sampler2D surfaceAtlas;
        uniform float atlasTiles;
        uniform float atlasInset;
        #endif
        #ifdef SHADOWED
        in vec3 shadowPos;
        in vec3 fragSun;
        uniform sampler2DShadow shadowMap;
        #endif
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb;
        #ifdef SHADOWED
            float light = 1.0;
            if (all(greaterThan(shadowPos, vec3(0.0))) && all(lessThan(shadowPos, vec3(1.0))))
                light = texture(shadowMap, vec3(shadowPos.xy, shadowPos.z - 0.0015));
            c += fragSun * light;
        #endif
        #ifdef TEXTURED
            float tiles[7] = SURFACE_TILES;
            vec2 t = fragUv / tiles[fragSurface];
            // Gradients of the unwrapped coordinates: the wrap inside the atlas must not pick the smallest mip.
            vec2 gx = dFdx(t) * vec2(1.0 / atlasTiles, 1.0), gy = dFdy(t) * vec2(1.0 / atlasTiles, 1.0);
            if (fragSurface > 0)
            {
                vec2 f = clamp(fract(t), atlasInset, 1.0 - atlasInset);
                // Stored at half strength, so a texel can brighten as well as darken.
                c *= textureGrad(surfaceAtlas, vec2((float(fragSurface - 1) + f.x) / atlasTiles, f.y), gx, gy).rgb * 2.0;
            }
        #endif
            float fog = clamp(exp(-fogDensity * fragDepth), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, c, fog), fragColor.a);
        }
        """;

    // Smooth normals ride in the tangent attribute; the offset is made in clip space so the
    // width is in pixels whatever the distance.
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matVP;
        uniform vec2 viewport;
        uniform float outlineWidth;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 n = mat3(matNormal) * vertexTangent.xyz;
            vec2 dir = (matVP * vec4(n, 0.0)).xy;
            if (outlineWidth > 0.0 && dot(dir, dir) > 1e-12)
                clip.xy += normalize(dir) / viewport * (outlineWidth * 2.0) * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    // The sky: one quad on the far plane drawn after the opaque scene, so only pixels nothing covered pay
    // for it. The view direction comes from the inverse view-projection; the gradient runs from the fog
    // colour at the horizon (where the fogged distance meets it) to the sky colour overhead, with a sun glow.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        out vec3 ray;
        void main()
        {
            // Points of the far plane are affine in the screen's coordinates, so the ray to the corners,
            // interpolated, is the ray of every pixel: no matrix a pixel.
            vec4 far = invViewProj * vec4(vertexTexCoord, 1.0, 1.0);
            ray = far.xyz / far.w - viewPos;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>The sky with clouds (Medium and High); the plain build leaves them out, not just switched off.</summary>
    public const string Clouds = "#define CLOUDS\n";

    /// <summary>The sky program's sources with the given builds (<see cref="Clouds"/>) switched on.</summary>
    public static (string Vertex, string Fragment) Sky(string defines) => (SkyVertex, SkyFragment.Replace("#version 330\n", "#version 330\n" + defines));

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float cloudCover;
        uniform vec3 cloudColor;
        uniform float sunDisc;
        out vec4 finalColor;
        #ifdef CLOUDS
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        #endif
        void main()
        {
            vec3 dir = normalize(ray);
            float up = smoothstep(-0.02, 0.6, dir.y);
            vec3 c = mix(horizonColor, zenithColor, up);
            float s = max(dot(dir, sunDir), 0.0);
            // The sun's (or the moon's) disc with its glow, behind the clouds. Powers by products: software GL
            // runs both sides of a branch, and its pow is dear.
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s128 = s64 * s64, s256 = s128 * s128, s512 = s256 * s256;
            float glow = s512 * s64 * s16 * s8;
            c += sunColor * (mix(glow * 0.9, smoothstep(0.99955, 0.9997, s) * 1.4 + glow * 0.5, sunDisc) + s8 * s4 * 0.18);
        #ifdef CLOUDS
            if (cloudCover > 0.0 && dir.y > 0.0)
            {
                // Clouds on a plane overhead, thinning towards the horizon where the haze takes them.
                vec2 p = dir.xz / (dir.y + 0.12) * 1.6;
                float n = noise(p) * 0.6 + noise(p * 2.3 + 7.1) * 0.3 + noise(p * 5.1 - 3.7) * 0.1;
                float cover = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.35, n) * smoothstep(0.0, 0.25, dir.y);
                c = mix(c, cloudColor * (0.85 + 0.25 * n), cover * 0.9);
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
