using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Checkpoint.Game;
using Checkpoint.Host;
using Raylib_cs;
using HostMaterial = Checkpoint.Host.Material;
using RlMaterial = Raylib_cs.Material;

namespace Checkpoint.Desktop;

/// <summary>
/// Draws the 3D view from the host's renderers. Static renderers are merged into one mesh per kind of
/// material when the scene changes, with ambient occlusion baked into their vertex colours then; small moving
/// meshes have fixed places in a few moving batches, and a part is transformed and uploaded again only when it
/// moved; only large moving meshes and outlines are drawn one by one, so a frame costs tens of draw calls, not
/// hundreds. What to draw is listed again only when the scene's live components change. Movers stand on soft
/// contact shadows (one batch), and a sky gradient fills what the scene leaves uncovered (one quad on the far
/// plane, drawn after the opaque scene); glass blends last.
/// World convention: X right, Y up, Z forward (left-handed); the view matrix turns it into GL's eye space.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private enum Kind { Lit = 0, Unlit = 1, Transparent = 2 }
    private const int KindCount = 3;
    // Expanded vertices above which a moving submesh gets its own draw instead of a CPU transform.
    private const int BatchVertexLimit = 2048;

    // The lit program's builds by preset (plain, textured, textured and shadowed), made when first drawn with.
    private readonly LitProgram?[] _programs = new LitProgram?[3];
    private LitProgram _p;
    private Texture2D _atlas;
    private ShadowMap? _sunShadow;
    private RainSplashes? _splashes;
    private readonly Shader _outline;
    // The sky's builds: plain (Low), with clouds (Medium and High), the latter made when first drawn with.
    private readonly SkyProgram _skyPlain;
    private SkyProgram? _skyClouds;
    private SkyProgram _sky;
    // Contact shadows: one patch mesh per footprint, all of a frame's patches in one batch.
    private readonly List<ContactShadow> _shadowCasters = new();
    private readonly BatchBuffer _shadows = new(true, partial: true);
    private readonly Dictionary<(Vector2 Size, float Soft), SubmeshData> _shadowMeshes = new();
    private bool _warmed;
    private RlMaterial _outlineMaterial;
    private readonly int _locMatVP, _locViewport, _locWidth;
    // The frame's view-projection in raylib's layout, and what the lit program was last given.
    private Matrix4x4 _viewProj;
    private Vector4 _diffuse;
    private bool _litWorld;
    private readonly MeshCache _meshes = new();
    private readonly ProceduralPoses _poses = new();
    // Static geometry in square cells of the ground plan, each cell one batch per kind, so cells out of
    // view cost nothing. Small scenes get one cell.
    private const float CellSize = 40f;
    private sealed class StaticCell
    {
        public readonly BatchBuffer[] Batches = { new(false), new(false), new(false) };
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public bool Visible;
    }
    private readonly Dictionary<(int, int), StaticCell> _cells = new();
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly List<(StaticCell Cell, float Dist)> _cellOrder = new();
    // Moving opaque geometry, each part rewritten only when it moves (lit, unlit); the glass is refilled every frame.
    private readonly BatchBuffer[] _dynamic;
    // Mapped memory the moving batches write straight into, where the driver offers it.
    private readonly MappedFrames? _frames;
    private BatchBuffer Glass => _dynamic[(int)Kind.Transparent];
    private readonly Dictionary<Renderer, int> _staticStamps = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, int> _staticChanges = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> _demoted = new(ReferenceEqualityComparer.Instance);
    private bool _staticDirty = true;
    private bool _dropUnusedAfterFrame;
    private readonly bool _stencil;

    private readonly List<Renderer> _staticVisible = new();
    private readonly List<Renderer> _dynamicVisible = new();
    private readonly List<(Renderer R, HostMaterial Mask, HostMaterial Fill)> _outlined = new();
    private readonly List<(Renderer R, float Dist)> _transparent = new();
    private readonly List<PoseRig> _rigs = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(Host.Mesh Mesh, SubmeshData S, Matrix4x4 World, HostMaterial M)> _single = new();
    /// <summary>Renderers held in the view (<see cref="Renderer.DrawnOverWorld"/>), drawn last, in front of everything.</summary>
    private readonly List<Renderer> _overWorld = new();
    // Static submeshes too big for a batch of their own kind.
    private readonly List<(SubmeshData S, Matrix4x4 World, HostMaterial M)> _staticSingles = new();

    public SceneRenderer(bool stencilAvailable)
    {
        _stencil = stencilAvailable;
        _frames = MappedFrames.TryCreate();
        _dynamic = new BatchBuffer[] { new(false, partial: true, _frames), new(false, partial: true, _frames), new(false, partial: true, _frames) };
        _p = _programs[0] = new LitProgram(textured: false, shadowed: false);
        _outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        _outlineMaterial = Raylib.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;
        _locMatVP = Raylib.GetShaderLocation(_outline, "matVP");
        _locViewport = Raylib.GetShaderLocation(_outline, "viewport");
        _locWidth = Raylib.GetShaderLocation(_outline, "outlineWidth");
        _sky = _skyPlain = new SkyProgram(clouds: false);
    }

    /// <summary>Milliseconds the last ambient-occlusion bake took (at the last rebuild of the static batches).</summary>
    public double LastOcclusionBakeMs { get; private set; }
    /// <summary>The quality preset the frame is drawn at (Low when the game has none).</summary>
    public QualityPreset Quality { get; set; } = QualityPreset.Low;

    /// <summary>Draw calls of the 3D view in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame, the sun's shadow pass among them.</summary>
    public int Triangles { get; private set; }
    /// <summary>Triangles the last frame sent into the sun's shadow map.</summary>
    public int ShadowTriangles { get; private set; }
    /// <summary>Stopwatch ticks the 3D step spent in its parts, summed over frames (for the frame benchmark).</summary>
    public sealed class StepTimings
    {
        public long Collect, Pose, Batch, Submit;
        public void Reset() => Collect = Pose = Batch = Submit = 0;
    }
    public StepTimings Parts { get; } = new();
    /// <summary>Fragments written by each pass of one frame, when the frame benchmark arms it.</summary>
    public OverdrawProbe Overdraw { get; } = new();

    /// <summary>Whether the moving batches write into mapped memory (else they upload each change).</summary>
    public bool WritesMapped => _frames != null;

    public bool ShadersValid => _p.Valid && Raylib.IsShaderValid(_outline) && _skyPlain.Valid;

    /// <summary>A new scene: rebuild the static batches and free meshes the old scene left behind.</summary>
    public void OnSceneLoaded()
    {
        _staticDirty = true;
        _firstStartsOwed = true;
        _prepareAll = true;
        _staticStamps.Clear();
        _staticChanges.Clear();
        _demoted.Clear();
        _dropUnusedAfterFrame = true;
    }

    /// <summary>The camera the player sees through: the first live main camera, else the first enabled one.</summary>
    public static Camera? PickCamera(IReadOnlyList<Camera> cameras)
    {
        // By index: a foreach over the interface would box its enumerator every frame.
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsMain && cameras[i].IsActiveAndEnabled) return cameras[i];
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsActiveAndEnabled) return cameras[i];
        return null;
    }

    /// <summary>Draws the 3D view into the current frame (between BeginDrawing and the UI).</summary>
    public void Draw(GameHost host, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        ShadowTriangles = 0;
        _meshes.Frame++;
        long t0 = Stopwatch.GetTimestamp();
        // Before the frame's first GL call, while the driver's queue is empty since the last present.
        _frames?.BeginFrame();
        var env = host.Scenes.ActiveScene?.Environment ?? new SceneEnvironment();
        Collect(host);
        if (_prepareAll) PrepareAll(host);
        long t1 = Stopwatch.GetTimestamp();
        Parts.Collect += t1 - t0;
        var camera = PickCamera(_cameras);
        Raylib.ClearBackground(MeshCache.Convert(camera != null ? env.FogColor : new Host.Color(0.08f, 0.09f, 0.11f)));
        if (_stencil)
        {
            // The outlines' stencil, cleared with colour and depth before any draw: software GL then clears all
            // three at once, where a clear of the stencil alone in mid-frame is a pass over the whole window.
            GlNative.glStencilMask(0xFF);
            GlNative.glClearStencil(0);
            GlNative.glClear(GlNative.GL_STENCIL_BUFFER_BIT);
        }
        // llvmpipe compiles a program at its first draw: pay for the sky in a menu frame, not in the level's first,
        // and for the preset's programs while a loading panel covers the next scene's build. A scene loaded
        // without one, or a preset changed in a level (from the pause's settings), pays in that frame.
        if (!_warmed) WarmUp();
        if (_warmedFor != Quality && (camera != null || host.Scenes.LoadingInBackground)) WarmPreset(host.Scenes.LoadingInBackground);
        // A scene switched in at the end of the last frame has not run its first starts, which set up what it
        // shows (the level played switches itself on): its frame shows the clear colour alone, and its static
        // geometry is built once, in the next frame, as it will stand.
        bool owed = _firstStartsOwed && host.Lifecycle.StartsPending;
        _firstStartsOwed = false;
        if (camera == null || width <= 0 || height <= 0 || owed) { FinishFrame(); Parts.Submit += Stopwatch.GetTimestamp() - t1; return; }

        // View: camera space is left-handed (Z forward); GL eye space looks down -Z.
        var camTransform = camera.Transform;
        var camWorld = Matrix4x4.CreateFromQuaternion(camTransform.Rotation) * Matrix4x4.CreateTranslation(camTransform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        view *= Matrix4x4.CreateScale(1f, 1f, -1f);
        var viewRl = Matrix4x4.Transpose(view);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        var projRl = Raymath.MatrixPerspective(fov, (float)width / height, Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 0.1f, camera.FarClip));
        SetFrustum(view * Matrix4x4.Transpose(projRl));

        // Poses once a frame, for the rigs in view: one out of view keeps its parts as the game left them.
        _poses.Begin();
        float dt = host.Clock.DeltaTime;
        for (int i = 0; i < _rigs.Count; i++) if (RigInView(_rigs[i])) _poses.Pose(_rigs[i], host.Clock.Time, dt);
        long t2 = Stopwatch.GetTimestamp();
        Parts.Pose += t2 - t1;

        if (_staticDirty || StaticChanged()) RebuildStatic();
        _cellOrder.Clear();
        foreach (var cell in _cells.Values)
        {
            cell.Visible = InFrustum(cell.Min, cell.Max);
            if (cell.Visible) _cellOrder.Add((cell, Vector3.DistanceSquared(Vector3.Clamp(camTransform.Position, cell.Min, cell.Max), camTransform.Position)));
        }
        // Near to far, so the depth test rejects hidden pixels before they are shaded.
        _cellOrder.Sort((a, b) => a.Dist.CompareTo(b.Dist));

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(viewRl);
        Rlgl.SetMatrixProjection(projRl);
        _p = ProgramFor(Quality);
        var forward = Vector3.Transform(Vector3.UnitZ, camTransform.Rotation);
        SetEnvironment(env, camTransform.Position, forward);

        // Everything the frame writes into GPU buffers is written before its first draw: with the driver on a
        // thread of its own, an upload behind queued draws would wait for them.
        BuildDynamic(camTransform.Position);
        BuildShadows();
        Rlgl.DrawRenderBatchActive();
        foreach (var b in _dynamic) b.Upload();
        _shadows.Upload();
        if (_p.Shadowed) DrawSunShadow(env, camTransform.Position);
        long t3 = Stopwatch.GetTimestamp();
        Parts.Batch += t3 - t2;

        // The passes, each with its state set once: opaque (lit, then unlit), the contact shadows, the sky where
        // nothing was drawn, then what blends (glass), far to near, over all of it.
        _viewProj = Raymath.MatrixMultiply(viewRl, projRl);
        Overdraw.Begin(OverdrawProbe.Pass.Opaque);
        UseLit();
        DrawOpaque();
        Overdraw.End();
        Overdraw.Begin(OverdrawProbe.Pass.Shadows);
        Rlgl.DisableDepthMask();
        DrawShadows();
        EndLit();
        Overdraw.End();
        Overdraw.Begin(OverdrawProbe.Pass.Sky);
        DrawSky(env, viewRl, projRl, camTransform.Position);
        Overdraw.End();
        // Where the rain's drops land, from Medium up: over the ground, under the glass.
        if (Quality >= QualityPreset.Medium && env.Wetness > 0f)
        {
            _splashes ??= new RainSplashes();
            if (_splashes.Valid)
                DrawCalls += _splashes.Draw(_viewProj, camTransform.Position, forward, (float)(host.Clock.Time % 3600.0), env.Wetness,
                    Rgb(env.FogColor), Math.Max(0f, env.FogDensity), Rgb(env.LightColor), env.Roofs, env.RoofCount);
        }
        Overdraw.Begin(OverdrawProbe.Pass.Glass);
        UseLit();
        DrawTransparent();
        EndLit();
        Rlgl.EnableDepthMask();
        Overdraw.End();

        Overdraw.Begin(OverdrawProbe.Pass.Outlines);
        if (_outlined.Count > 0) DrawOutlines(viewRl, projRl, width, height);
        Overdraw.End();
        if (_overWorld.Count > 0) DrawOverWorld();
        Raylib.EndMode3D();
        FinishFrame();
        Parts.Submit += Stopwatch.GetTimestamp() - t3;
    }

    /// <summary>Static cells near to far (the depth test then rejects hidden pixels before they are shaded), the moving batches, the large meshes drawn alone.</summary>
    private void DrawOpaque()
    {
        for (int k = 0; k < 2; k++)
        {
            SetUnlit(k == (int)Kind.Unlit);
            foreach (var (cell, _) in _cellOrder) DrawBatch(cell.Batches[k]);
            foreach (var (s, world, m) in _staticSingles)
                if (KindOf(m) == (Kind)k) DrawSingle(s, world, m);
            DrawBatch(_dynamic[k]);
            foreach (var (mesh, s, world, m) in _single)
                if (KindOf(m) == (Kind)k) DrawSingle(s, world, m);
        }
    }

    /// <summary>What blends, without writing depth, so what stands behind shows through: static glass, then the moving glass far to near.</summary>
    private void DrawTransparent()
    {
        SetUnlit(false);
        foreach (var cell in _cells.Values) if (cell.Visible) DrawBatch(cell.Batches[(int)Kind.Transparent]);
        foreach (var (s, world, m) in _staticSingles)
            if (KindOf(m) == Kind.Transparent) DrawSingle(s, world, m);
        DrawBatch(Glass);
        foreach (var (mesh, s, world, m) in _single)
            if (KindOf(m) == Kind.Transparent) DrawSingle(s, world, m);
    }

    /// <summary>
    /// What the player holds, after everything else, its depth squeezed into the front of the range: it hides
    /// itself properly and stands in front of every wall and panel, however close the player is to them.
    /// </summary>
    private void DrawOverWorld()
    {
        GlNative.glDepthRange(0.0, 0.002);
        UseLit();
        SetUnlit(false);
        foreach (var r in _overWorld)
        {
            var mesh = r.RenderMesh!;
            var data = _meshes.Get(mesh);
            var world = r.Transform.LocalToWorld;
            var mats = r.SharedMaterials;
            for (int s = 0; s < data.SubmeshCount && s < mats.Length; s++)
                if (mats[s] is { } m && !IsOutline(m)) DrawSingle(_meshes.Submesh(mesh, data, s), world, m);
        }
        EndLit();
        GlNative.glDepthRange(0.0, 1.0);
    }

    // ---- a new scene's meshes, made before they are first seen ----

    private bool _prepareAll = true;
    private bool _firstStartsOwed;
    private int _prepParts;
    private int _prepRenderers, _prepSingles, _prepRigs, _prepShadows, _prepCameras, _prepVertices, _prepIndices;

    /// <summary>
    /// Right after a scene load: every mesh of the scene, shown or not yet, is expanded and (where drawn alone)
    /// uploaded, the contact-shadow patches made, and the frame's lists and moving batches sized for all of it,
    /// so a car that drives in later costs its first frame nothing.
    /// </summary>
    private void PrepareAll(GameHost host)
    {
        _prepareAll = false;
        _prepParts = 0;
        _prepRenderers = _prepSingles = _prepRigs = _prepShadows = _prepCameras = _prepVertices = _prepIndices = 0;
        var scene = host.Scenes.ActiveScene;
        if (scene != null) for (int i = 0; i < scene.Roots.Count; i++) Prepare(scene.Roots[i]);
        var persistent = host.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) Prepare(persistent[i]);
        _staticVisible.EnsureCapacity(_prepRenderers);
        _dynamicVisible.EnsureCapacity(_prepRenderers);
        _outlined.EnsureCapacity(_prepRenderers);
        _transparent.EnsureCapacity(_prepRenderers);
        _single.EnsureCapacity(_prepSingles);
        _rigs.EnsureCapacity(_prepRigs);
        _cameras.EnsureCapacity(_prepCameras);
        _empty.EnsureCapacity(_prepRenderers);
        _shadowCasters.EnsureCapacity(_prepShadows);
        foreach (var b in _dynamic) b.Reserve(_prepVertices, _prepIndices);
        while (_glassEntries.Count < _prepRenderers) _glassEntries.Add(new MovingEntry());
        _glassParts.EnsureCapacity(_prepParts);
        if (_glassTints.Length < _prepParts) _glassTints = new Host.Color[_prepParts];
        while (_movingEntries.Count < _prepRenderers) _movingEntries.Add(new MovingEntry());
        _movingParts.EnsureCapacity(_prepParts);
        if (_partTints.Length < _prepParts) _partTints = new Host.Color[_prepParts];
        _movingLayoutDirty = _glassLayoutDirty = true;
        _shadows.Reserve(_prepShadows * ShadowVertices, _prepShadows * ShadowIndices);
    }

    private void Prepare(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Renderer r when r.RenderMesh is { VertexCount: > 0 } mesh:
                    _prepRenderers++;
                    var data = _meshes.Get(mesh);
                    // Static meshes go into the scene's batches; the moving batches are sized for the rest.
                    bool moving = !(r.IsStatic && r is MeshRenderer);
                    for (int s = 0; s < data.SubmeshCount; s++)
                    {
                        var sub = _meshes.Submesh(mesh, data, s);
                        if (sub.Count > BatchVertexLimit)
                        {
                            _meshes.SubmeshGpu(sub);
                            _prepSingles++;
                        }
                        else if (moving)
                        {
                            _prepParts++;
                            _prepVertices += sub.Count;
                            _prepIndices += sub.Indices.Length;
                        }
                    }
                    break;
                case PoseRig: _prepRigs++; break;
                case Camera: _prepCameras++; break;
                case ContactShadow shadow:
                    _prepShadows++;
                    ShadowMesh(shadow.Size, shadow.Softness);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Prepare(children[i]);
    }

    private void FinishFrame()
    {
        if (_dropUnusedAfterFrame)
        {
            _dropUnusedAfterFrame = false;
            _meshes.DropUnused();
        }
    }

    // ---- gathering ----

    private int _collectedChanges = -1;
    private Scene? _collectedScene;
    // Live renderers whose mesh has no vertices yet: the lists are made again when one gets some.
    private readonly List<Renderer> _empty = new();

    /// <summary>
    /// What to draw: the live renderers, rigs, cameras and shadow casters. The lists stay while nothing was
    /// enabled, disabled or given another mesh or material (the lifecycle counts those changes), so a steady
    /// frame does not walk the scene.
    /// </summary>
    private void Collect(GameHost host)
    {
        var scene = host.Scenes.ActiveScene;
        int changes = host.Lifecycle.Changes;
        if (changes == _collectedChanges && scene == _collectedScene && !_prepareAll && !EmptyFilled()) return;
        _collectedChanges = changes;
        _collectedScene = scene;
        _movingLayoutDirty = _glassLayoutDirty = true;
        _staticVisible.Clear(); _dynamicVisible.Clear(); _overWorld.Clear(); _outlined.Clear(); _rigs.Clear(); _cameras.Clear(); _shadowCasters.Clear(); _empty.Clear();
        // By index: a foreach over the read-only lists would box their enumerators every frame.
        if (scene != null) for (int i = 0; i < scene.Roots.Count; i++) Visit(scene.Roots[i]);
        var persistent = host.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) Visit(persistent[i]);
    }

    private bool EmptyFilled()
    {
        for (int i = 0; i < _empty.Count; i++) if (_empty[i].RenderMesh is { VertexCount: > 0 }) return true;
        return false;
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Renderer r:
                    if (r.RenderMesh is not { VertexCount: > 0 }) { _empty.Add(r); break; }
                    if (r.DrawnOverWorld) { _overWorld.Add(r); break; }
                    if (r.IsStatic && r is MeshRenderer && !_demoted.Contains(r)) _staticVisible.Add(r);
                    else _dynamicVisible.Add(r);
                    FindOutline(r);
                    break;
                case PoseRig rig: _rigs.Add(rig); break;
                case Camera cam: _cameras.Add(cam); break;
                case ContactShadow shadow: _shadowCasters.Add(shadow); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void FindOutline(Renderer r)
    {
        HostMaterial? mask = null, fill = null;
        foreach (var m in r.SharedMaterials)
        {
            if (m == null) continue;
            if (mask == null && m.Shading == ShadingKind.OutlineMask) mask = m;
            else if (fill == null && m.Shading == ShadingKind.OutlineFill) fill = m;
        }
        if (mask != null || fill != null) _outlined.Add((r, mask!, fill!));
    }

    private static Kind KindOf(HostMaterial m) => m.Shading switch
    {
        ShadingKind.Unlit => Kind.Unlit,
        ShadingKind.Transparent => Kind.Transparent,
        _ => m.Color.A < 0.999f ? Kind.Transparent : Kind.Lit,
    };

    private static bool IsOutline(HostMaterial? m) => m == null || m.IsOutline;

    // ---- static batches ----

    private static int Stamp(Renderer r)
    {
        var h = new HashCode();
        h.Add(r.Transform.Version);
        var mesh = r.RenderMesh!;
        h.Add(RuntimeHelpers.GetHashCode(mesh));
        h.Add(mesh.Version);
        var mats = r.SharedMaterials;
        int n = Math.Min(mats.Length, mesh.SubMeshCount);
        for (int i = 0; i < n; i++)
        {
            var m = mats[i];
            if (m == null) { h.Add(0); continue; }
            h.Add(RuntimeHelpers.GetHashCode(m));
            h.Add(m.Version);
            h.Add(m.Shading);
        }
        return h.ToHashCode();
    }

    private bool StaticChanged()
    {
        if (_staticVisible.Count != _staticStamps.Count) return true;
        bool changed = false;
        foreach (var r in _staticVisible)
        {
            if (_staticStamps.TryGetValue(r, out var s) && s == Stamp(r)) continue;
            changed = true;
            // Something marked static that keeps moving is drawn as a moving object from now on.
            if (_staticStamps.ContainsKey(r))
            {
                int n = _staticChanges.GetValueOrDefault(r) + 1;
                _staticChanges[r] = n;
                if (n >= 3) _demoted.Add(r);
            }
        }
        return changed;
    }

    private readonly HashSet<SceneObject> _rigParts = new(ReferenceEqualityComparer.Instance);

    private bool UnderRigPart(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (_rigParts.Contains(p)) return true;
        return false;
    }

    /// <summary>Builds of the static batches so far (each scene's first frame, and a static renderer changed).</summary>
    public int StaticBuilds { get; private set; }
    /// <summary>The scene, static renderers and cells of the last build.</summary>
    public (string Scene, int Renderers, int Cells) LastStaticBuild { get; private set; }

    private void RebuildStatic()
    {
        StaticBuilds++;
        _rigParts.Clear();
        foreach (var rig in _rigs)
            for (int i = 0; i < rig.Parts.Count; i++) if (rig.Parts[i].Part is { } part) _rigParts.Add(part);
        _staticDirty = false;
        _staticStamps.Clear();
        _staticSingles.Clear();
        foreach (var cell in _cells.Values) foreach (var b in cell.Batches) b.Dispose();
        _cells.Clear();
        for (int i = _staticVisible.Count - 1; i >= 0; i--)
        {
            var r = _staticVisible[i];
            if (_demoted.Contains(r) || UnderRigPart(r.Object))
            {
                // A posed part moves when its rig poses it, in view or not yet: it is drawn as a moving object from now on.
                _demoted.Add(r);
                _staticVisible.RemoveAt(i);
                _dynamicVisible.Add(r);
                _movingLayoutDirty = _glassLayoutDirty = true;
            }
        }
        var (smin, smax) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var r in _staticVisible)
        {
            var data = _meshes.Get(r.RenderMesh!);
            var (bmin, bmax) = WorldBounds(data, r.Transform.LocalToWorld);
            smin = Vector3.Min(smin, bmin); smax = Vector3.Max(smax, bmax);
        }
        bool oneCell = smax.X - smin.X <= CellSize * 1.5f && smax.Z - smin.Z <= CellSize * 1.5f;
        foreach (var r in _staticVisible)
        {
            _staticStamps[r] = Stamp(r);
            var mesh = r.RenderMesh!;
            var data = _meshes.Get(mesh);
            var world = r.Transform.LocalToWorld;
            var (wmin, wmax) = WorldBounds(data, world);
            var centre = (wmin + wmax) * 0.5f;
            var key = oneCell ? (0, 0) : ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new StaticCell();
            cell.Min = Vector3.Min(cell.Min, wmin);
            cell.Max = Vector3.Max(cell.Max, wmax);
            var nm = NormalMatrix(world);
            var mats = r.SharedMaterials;
            for (int s = 0; s < data.SubmeshCount && s < mats.Length; s++)
            {
                var m = mats[s];
                if (IsOutline(m)) continue;
                var sub = _meshes.Submesh(mesh, data, s);
                if (!cell.Batches[(int)KindOf(m)].Append(sub, world, nm, m.Color, (int)m.Surface))
                    _staticSingles.Add((sub, world, m));
            }
        }
        BakeOcclusion();
        _sunShadow?.Invalidate();
        LastStaticBuild = (_collectedScene?.Name ?? "", _staticVisible.Count, _cells.Count);
    }

    /// <summary>
    /// The sun's depth for the frame's shadows: the static geometry of every cell once per build of the batches
    /// (or when the shadowed square follows the player), then the frame's moving objects over a copy of it.
    /// </summary>
    private unsafe void DrawSunShadow(SceneEnvironment env, Vector3 eye)
    {
        var map = _sunShadow!;
        int before = Triangles;
        var dir = env.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(env.LightDirection) : -Vector3.UnitY;
        int fbw = Rlgl.GetFramebufferWidth(), fbh = Rlgl.GetFramebufferHeight();
        if (map.NeedsStatic(eye, dir))
        {
            map.BeginStatic();
            foreach (var cell in _cells.Values)
                for (int k = 0; k < 2; k++) DrawChunks(cell.Batches[k]);
            foreach (var (sub, world, m) in _staticSingles)
                if (KindOf(m) != Kind.Transparent) DrawDepthSingle(map, sub, world);
            map.End(fbw, fbh);
            map.StaticDone();
        }
        map.BeginFrame();
        DrawMovingCasters(map, dir);
        foreach (var (_, sub, world, m) in _single)
            if (KindOf(m) != Kind.Transparent) DrawDepthSingle(map, sub, world);
        map.End(fbw, fbh);
        ShadowTriangles = Triangles - before;
    }

    /// <summary>
    /// The moving objects' lit parts whose shadow can be seen: inside the map's square and falling where the view
    /// looks (the box from the object down along the light to the ground). Unlit parts (lamps, markers, screens)
    /// cast none. A renderer's parts lie side by side in its chunk, so neighbours that cast go in one draw.
    /// </summary>
    private unsafe void DrawMovingCasters(ShadowMap map, Vector3 lightDir)
    {
        var lit = _dynamic[(int)Kind.Lit];
        int chunk = -1, from = 0, to = 0;
        for (int i = 0; i < _movingCount; i++)
        {
            var e = _movingEntries[i];
            if (e.PartCount == 0 || !CastsInView(map, e, lightDir)) continue;
            for (int j = e.FirstPart; j < e.FirstPart + e.PartCount; j++)
            {
                var p = _movingParts[j];
                if (p.B != lit) continue;
                int start = p.Slot.FirstIndex, end = start + p.Sub.Indices.Length;
                if (p.Slot.Chunk == chunk && start == to) { to = end; continue; }
                DrawRange(lit, chunk, from, to);
                (chunk, from, to) = (p.Slot.Chunk, start, end);
            }
        }
        DrawRange(lit, chunk, from, to);
    }

    private bool CastsInView(ShadowMap map, MovingEntry e, Vector3 lightDir)
    {
        var (min, max) = WorldBounds(e.Data, e.World);
        // Where its shadow can fall: down the light from its top to the ground.
        var drop = lightDir * (Math.Max(0f, max.Y) / Math.Max(0.2f, -lightDir.Y));
        if (!InFrustum(Vector3.Min(min, min + drop), Vector3.Max(max, max + drop))) return false;
        return map.Covers((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private unsafe void DrawRange(BatchBuffer b, int chunk, int from, int to)
    {
        if (chunk < 0 || to <= from) return;
        var mesh = b.Prepare(chunk);
        Rlgl.EnableVertexArray(mesh.VaoId);
        GlNative.glDrawElements(GlNative.GL_TRIANGLES, to - from, GlNative.GL_UNSIGNED_SHORT, (void*)(from * sizeof(ushort)));
        DrawCalls++;
        Triangles += (to - from) / 3;
    }

    /// <summary>A batch's chunks with the program in use, whatever it is (the lit one, the sun's depth).</summary>
    private unsafe void DrawChunks(BatchBuffer b)
    {
        for (int i = 0; i < b.ChunkCount; i++)
        {
            var mesh = b.Prepare(i);
            if (mesh.TriangleCount == 0) continue;
            Rlgl.EnableVertexArray(mesh.VaoId);
            GlNative.glDrawElements(GlNative.GL_TRIANGLES, mesh.TriangleCount * 3, GlNative.GL_UNSIGNED_SHORT, null);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    private void DrawDepthSingle(ShadowMap map, SubmeshData s, in Matrix4x4 world)
    {
        var gpu = _meshes.SubmeshGpu(s);
        map.SetModel(Matrix4x4.Transpose(world));
        Rlgl.EnableVertexArray(gpu.VaoId);
        GlNative.glDrawArrays(GlNative.GL_TRIANGLES, 0, gpu.VertexCount);
        DrawCalls++;
        Triangles += gpu.TriangleCount;
        map.SetModel(Matrix4x4.Identity);
    }

    /// <summary>Lit static geometry takes the occlusion of all opaque static geometry, across cells.</summary>
    private void BakeOcclusion()
    {
        var receivers = new List<BatchBuffer>();
        var occluders = new List<BatchBuffer>();
        foreach (var cell in _cells.Values)
        {
            receivers.Add(cell.Batches[(int)Kind.Lit]);
            occluders.Add(cell.Batches[(int)Kind.Lit]);
            occluders.Add(cell.Batches[(int)Kind.Unlit]);
        }
        LastOcclusionBakeMs = AmbientOcclusion.Bake(receivers, occluders);
    }

    // ---- moving objects ----

    /// <summary>
    /// A moving renderer's place in the moving batches: its submeshes keep their ranges there from one layout to
    /// the next, and are transformed and uploaded again only when the drawn world matrix or a colour changed.
    /// </summary>
    private sealed class MovingEntry
    {
        public Renderer R = null!;
        public Host.Mesh Mesh = null!;
        public MeshData Data = null!;
        public int MeshVersion, MaterialsVersion;
        public bool Faint;
        public int FirstPart, PartCount;
        public bool HasSingles;
        public bool Written;
        public Matrix4x4 World;
    }

    /// <summary>Whether two world matrices turn and scale alike (and so give the same normals), wherever they place.</summary>
    private static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b)
        => a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;
    private readonly record struct MovingPart(SubmeshData Sub, HostMaterial M, BatchBuffer B, BatchBuffer.Slot Slot);
    private readonly List<MovingEntry> _movingEntries = new();
    private readonly List<MovingPart> _movingParts = new();
    private Host.Color[] _partTints = Array.Empty<Host.Color>();
    private int _movingCount;
    private bool _movingLayoutDirty = true, _glassLayoutDirty = true;

    /// <summary>The opaque parts of moving renderers get fixed places in the moving batches (their glass has its own layout, in order of distance).</summary>
    private void LayoutMoving()
    {
        _movingLayoutDirty = false;
        _dynamic[(int)Kind.Lit].Clear();
        _dynamic[(int)Kind.Unlit].Clear();
        _movingParts.Clear();
        int entries = 0;
        foreach (var r in _dynamicVisible)
        {
            if (entries == _movingEntries.Count) _movingEntries.Add(new MovingEntry());
            Place(_movingEntries[entries++], r, _movingParts, glass: false);
        }
        // Entries beyond the used ones stay for the next layout, so a marker shown again allocates nothing.
        _movingCount = entries;
        if (_partTints.Length < _movingParts.Count) _partTints = new Host.Color[Math.Max(64, _movingParts.Count * 2)];
    }

    private bool AnyTransparent(Renderer r)
    {
        if (r.Opacity < 1f) return true;
        foreach (var m in r.SharedMaterials) if (m != null && !IsOutline(m) && KindOf(m) == Kind.Transparent) return true;
        return false;
    }

    private void BuildDynamic(Vector3 eye)
    {
        _single.Clear();
        // Static batches are still valid; keep their meshes alive in the cache.
        foreach (var r in _staticVisible) _meshes.Get(r.RenderMesh!);
        for (int i = 0; i < _movingCount && !_movingLayoutDirty; i++) _movingLayoutDirty = Reshaped(_movingEntries[i]);
        if (_movingLayoutDirty) LayoutMoving();
        for (int i = 0; i < _movingCount; i++) WriteMoving(_movingEntries[i], _movingParts);

        // The glass, far to near, so nearer glass blends over farther glass: laid out again when the order changes.
        _transparent.Clear();
        foreach (var r in _dynamicVisible)
        {
            if (!AnyTransparent(r)) continue;
            var (min, max) = WorldBounds(_meshes.Get(r.RenderMesh!), r.Transform.LocalToWorld);
            _transparent.Add((r, Vector3.DistanceSquared((min + max) * 0.5f, eye)));
        }
        _transparent.Sort(FarToNear);
        bool glassDirty = _glassLayoutDirty || _glassCount != _transparent.Count;
        _glassLayoutDirty = false;
        for (int i = 0; i < _glassCount && !glassDirty; i++) glassDirty = _glassEntries[i].R != _transparent[i].R || Reshaped(_glassEntries[i]);
        if (glassDirty) LayoutGlass();
        for (int i = 0; i < _glassCount; i++) WriteMoving(_glassEntries[i], _glassParts);
    }

    private bool Reshaped(MovingEntry e)
    {
        // A mesh or a material swapped, a mesh changed in shape or a renderer turned faint or solid takes a new layout.
        var mesh = e.R.RenderMesh;
        return mesh == null || e.R.MaterialsVersion != e.MaterialsVersion || (e.R.Opacity < 1f) != e.Faint || mesh != e.Mesh || mesh.Version != e.MeshVersion || _meshes.Get(mesh) != e.Data;
    }

    private readonly List<MovingEntry> _glassEntries = new();
    private readonly List<MovingPart> _glassParts = new();
    private int _glassCount;
    private Host.Color[] _glassTints = Array.Empty<Host.Color>();

    private void LayoutGlass()
    {
        Glass.Clear();
        _glassParts.Clear();
        _glassCount = 0;
        foreach (var (r, _) in _transparent)
        {
            if (_glassCount == _glassEntries.Count) _glassEntries.Add(new MovingEntry());
            Place(_glassEntries[_glassCount++], r, _glassParts, glass: true);
        }
        if (_glassTints.Length < _glassParts.Count) _glassTints = new Host.Color[Math.Max(64, _glassParts.Count * 2)];
    }

    /// <summary>Gives a renderer's submeshes their places in the moving batches.</summary>
    private void Place(MovingEntry e, Renderer r, List<MovingPart> parts, bool glass)
    {
        var mesh = r.RenderMesh!;
        var data = _meshes.Get(mesh);
        e.R = r; e.Mesh = mesh; e.Data = data; e.MeshVersion = mesh.Version; e.MaterialsVersion = r.MaterialsVersion; e.Faint = r.Opacity < 1f;
        e.FirstPart = parts.Count; e.HasSingles = false; e.Written = false;
        var mats = r.SharedMaterials;
        for (int s = 0; s < data.SubmeshCount && s < mats.Length; s++)
        {
            var m = mats[s];
            if (IsOutline(m)) continue;
            var sub = _meshes.Submesh(mesh, data, s);
            if (sub.Count == 0) continue;
            // Large parts are drawn alone, listed once, with the opaque parts.
            if (sub.Count > BatchVertexLimit) { e.HasSingles |= !glass; continue; }
            // A renderer drawn faint blends, whatever its material's kind.
            var kind = e.Faint ? Kind.Transparent : KindOf(m);
            // A renderer's glass goes with the glass, its other parts with the opaque scene.
            if ((kind == Kind.Transparent) != glass) continue;
            var b = _dynamic[(int)kind];
            parts.Add(new MovingPart(sub, m, b, b.Place(sub, (int)m.Surface)));
        }
        e.PartCount = parts.Count - e.FirstPart;
    }

    /// <summary>Writes a renderer's parts again where it moved or a colour changed since the last frame.</summary>
    private void WriteMoving(MovingEntry e, List<MovingPart> parts)
    {
        var tints = parts == _glassParts ? _glassTints : _partTints;
        var world = _poses.RenderWorld(e.R.Object);
        bool first = !e.Written;
        bool moved = first || world != e.World;
        // Driven or carried without turning, the normals stay as written.
        bool turned = first || !SameTurn(world, e.World);
        e.Written = true;
        e.World = world;
        Matrix4x4 nm = default;
        bool haveNm = false;
        for (int i = e.FirstPart; i < e.FirstPart + e.PartCount; i++)
        {
            var p = parts[i];
            var tint = e.R.TintOf(p.M);
            // Colours follow the tint alone: a part that only moved keeps them.
            bool recolour = first || tint != tints[i];
            if (!moved && !recolour) continue;
            tints[i] = tint;
            if (turned && !haveNm) { nm = NormalMatrix(world); haveNm = true; }
            p.B.Write(p.Slot, p.Sub, world, nm, tint, recolour, turned);
        }
        if (e.HasSingles) AddSingles(e.R, world);
    }

    private static readonly Comparison<(Renderer R, float Dist)> FarToNear = (a, b) => b.Dist.CompareTo(a.Dist);

    private void AddSingles(Renderer r, in Matrix4x4 world)
    {
        var mesh = r.RenderMesh!;
        var data = _meshes.Get(mesh);
        var (wmin, wmax) = WorldBounds(data, world);
        if (!InFrustum(wmin, wmax)) return;
        var mats = r.SharedMaterials;
        for (int s = 0; s < data.SubmeshCount && s < mats.Length; s++)
        {
            var m = mats[s];
            if (IsOutline(m)) continue;
            var sub = _meshes.Submesh(mesh, data, s);
            if (sub.Count > BatchVertexLimit) _single.Add((mesh, sub, world, m));
        }
    }

    /// <summary>Reach of a posed part's mesh beyond its pivot: a door, a leg or a tail is well inside it.</summary>
    private const float RigPartReach = 2.5f;

    /// <summary>Whether any posed part of the rig may be on screen: a box round its parts' pivots, widened by their reach.</summary>
    private bool RigInView(PoseRig rig)
    {
        var parts = rig.Parts;
        if (parts.Count == 0) return false;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i].Part;
            if (part == null || part.IsDestroyed) continue;
            var p = part.Transform.Position;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        if (min.X > max.X) return false;
        var reach = new Vector3(RigPartReach);
        return InFrustum(min - reach, max + reach);
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshData data, in Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? data.Max.X : data.Min.X, (i & 2) != 0 ? data.Max.Y : data.Min.Y, (i & 4) != 0 ? data.Max.Z : data.Min.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Clip planes of a row-vector view-projection matrix (GL depth range), normals pointing inwards.</summary>
    private void SetFrustum(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _frustum[0] = c4 + c1; _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2; _frustum[3] = c4 - c2;
        _frustum[4] = c4 + c3; _frustum[5] = c4 - c3;
    }

    private bool InFrustum(Vector3 min, Vector3 max)
    {
        foreach (var p in _frustum)
        {
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        var m = world;
        m.M41 = m.M42 = m.M43 = 0f;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    // ---- drawing ----

    private unsafe void SetEnvironment(SceneEnvironment env, Vector3 eye, Vector3 forward)
    {
        Raylib.SetShaderValue(_p.Shader, _p.ViewForward, forward, ShaderUniformDataType.Vec3);
        var dir = env.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(env.LightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(_p.Shader, _p.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_p.Shader, _p.LightColor, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_p.Shader, _p.Ambient, Rgb(env.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_p.Shader, _p.FogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_p.Shader, _p.FogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_p.Shader, _p.ViewPos, eye, ShaderUniformDataType.Vec3);
        int lamps = Math.Clamp(env.LampCount, 0, SceneEnvironment.MaxLamps);
        Raylib.SetShaderValue(_p.Shader, _p.LampCount, lamps, ShaderUniformDataType.Int);
        if (lamps > 0)
        {
            fixed (Vector4* p = env.Lamps) Raylib.SetShaderValueV(_p.Shader, _p.LampPos, p, ShaderUniformDataType.Vec4, lamps);
            Raylib.SetShaderValue(_p.Shader, _p.LampLight, Rgb(env.LampLight), ShaderUniformDataType.Vec3);
        }
        // The wet look is Medium's and High's.
        float wet = Quality >= QualityPreset.Medium ? Math.Clamp(env.Wetness, 0f, 1f) : 0f;
        Raylib.SetShaderValue(_p.Shader, _p.Wetness, wet, ShaderUniformDataType.Float);
        int roofs = wet > 0f ? Math.Clamp(env.RoofCount, 0, SceneEnvironment.MaxRoofs) : 0;
        Raylib.SetShaderValue(_p.Shader, _p.RoofCount, roofs, ShaderUniformDataType.Int);
        if (roofs > 0) fixed (Vector4* p = env.Roofs) Raylib.SetShaderValueV(_p.Shader, _p.Roofs, p, ShaderUniformDataType.Vec4, roofs);
        Raylib.SetShaderValue(_p.Shader, _p.SkyTint, Rgb(env.SkyColor), ShaderUniformDataType.Vec3);
    }

    private unsafe void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        Rlgl.SetUniform(_p.Unlit, &v, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>The frame's contact shadows: a soft patch under each caster in view, batched before any draw.</summary>
    private void BuildShadows()
    {
        _shadows.Clear();
        for (int i = 0; i < _shadowCasters.Count; i++)
        {
            var c = _shadowCasters[i];
            var t = c.Transform;
            var pos = t.Position;
            var fwd = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            var world = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(pos.X, pos.Y + ShadowLift, pos.Z);
            if (!InFrustum(new Vector3(pos.X - c.Size.Length(), pos.Y, pos.Z - c.Size.Length()), new Vector3(pos.X + c.Size.Length(), pos.Y + 0.1f, pos.Z + c.Size.Length()))) continue;
            _shadows.Append(ShadowMesh(c.Size, c.Softness), world, Matrix4x4.Identity, new Host.Color(1f, 1f, 1f, Math.Clamp(c.Darkness, 0f, 1f)));
        }
    }

    /// <summary>The frame's contact shadows: a soft patch under each, just above the highest road paint.</summary>
    private void DrawShadows()
    {
        if (_shadows.VertexCount == 0) return;
        SetUnlit(true);
        Rlgl.DisableBackfaceCulling();
        DrawBatch(_shadows);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Above the bay's paint (3.5 cm) and the night's light pools (4.5 cm), so the patch never shares their plane.</summary>
    public const float ShadowLift = 0.052f;
    private const int ShadowSegments = 24;
    private const int ShadowVertices = 1 + 2 * ShadowSegments, ShadowIndices = 9 * ShadowSegments;

    /// <summary>A rounded rectangle of the footprint, dark inside and fading to clear over its soft rim.</summary>
    private SubmeshData ShadowMesh(Vector2 size, float soft)
    {
        if (_shadowMeshes.TryGetValue((size, soft), out var mesh)) return mesh;
        float hx = MathF.Max(0.05f, size.X * 0.5f), hz = MathF.Max(0.05f, size.Y * 0.5f);
        float f = Math.Clamp(soft, 0.01f, MathF.Min(hx, hz) * 0.9f);
        int n = ShadowSegments;
        var pos = new Vector3[1 + 2 * n];
        var col = new Host.Color[pos.Length];
        var nrm = new Vector3[pos.Length];
        Array.Fill(nrm, Vector3.UnitY);
        pos[0] = Vector3.Zero;
        col[0] = new Host.Color(0, 0, 0, 1);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // A squarish superellipse: a rounded rectangle that suits cars and figures alike.
            float cx = MathF.Cos(a), cz = MathF.Sin(a);
            float ex = MathF.Sign(cx) * MathF.Pow(MathF.Abs(cx), 0.5f), ez = MathF.Sign(cz) * MathF.Pow(MathF.Abs(cz), 0.5f);
            pos[1 + i] = new Vector3(ex * (hx - f), 0, ez * (hz - f));
            pos[1 + n + i] = new Vector3(ex * hx, 0, ez * hz);
            col[1 + i] = new Host.Color(0, 0, 0, 0.85f);
            col[1 + n + i] = new Host.Color(0, 0, 0, 0);
        }
        var idx = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Wound to face up in GL's terms (the renderer culls back faces).
            idx.Add(0); idx.Add(1 + j); idx.Add(1 + i);
            idx.Add(1 + i); idx.Add(1 + j); idx.Add(1 + n + j);
            idx.Add(1 + i); idx.Add(1 + n + j); idx.Add(1 + n + i);
        }
        mesh = new SubmeshData { Positions = pos, Normals = nrm, Colors = col, Indices = idx.ToArray() };
        _shadowMeshes[(size, soft)] = mesh;
        return mesh;
    }

    /// <summary>The sky quad on the far plane: only pixels the opaque scene left at the far depth take it.</summary>
    private void DrawSky(SceneEnvironment env, Matrix4x4 viewRl, Matrix4x4 projRl, Vector3 eye)
    {
        // Clouds and a crisp sun or moon disc from Medium up; Low keeps the plain glow it could always afford, in
        // a build without the clouds' code (software GL runs both sides of a branch, so off is not free).
        bool richSky = Quality >= QualityPreset.Medium;
        if (richSky) _skyClouds ??= new SkyProgram(clouds: true);
        // A build the driver would not compile: the plain one, which the renderer was checked with at start.
        _sky = richSky && _skyClouds!.Valid ? _skyClouds : _skyPlain;
        var invVP = Raymath.MatrixInvert(Raymath.MatrixMultiply(viewRl, projRl));
        Raylib.SetShaderValueMatrix(_sky.Shader, _sky.InvViewProj, invVP);
        Raylib.SetShaderValue(_sky.Shader, _sky.ViewPos, eye, ShaderUniformDataType.Vec3);
        var sky = Rgb(env.SkyColor);
        // The horizon takes the fog's colour, which the fogged distance fades into.
        var horizon = Rgb(env.FogColor);
        Raylib.SetShaderValue(_sky.Shader, _sky.Zenith, sky * 0.82f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky.Shader, _sky.Horizon, horizon, ShaderUniformDataType.Vec3);
        var sun = env.LightDirection.LengthSquared() > 0 ? -Vector3.Normalize(env.LightDirection) : Vector3.UnitY;
        Raylib.SetShaderValue(_sky.Shader, _sky.SunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky.Shader, _sky.SunColor, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky.Shader, _sky.CloudCover, richSky ? Math.Clamp(env.CloudCover, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky.Shader, _sky.SunDisc, richSky ? 1f : 0f, ShaderUniformDataType.Float);
        // Clouds take the day's light, lifted towards white; at night they stay dim.
        var cloud = Vector3.Lerp(horizon, Rgb(env.LightColor), 0.35f) * 1.05f;
        Raylib.SetShaderValue(_sky.Shader, _sky.CloudColor, cloud, ShaderUniformDataType.Vec3);
        SkyQuad(1f);
        // Back to the view's own matrices for what follows.
        Rlgl.SetMatrixModelView(viewRl);
        Rlgl.SetMatrixProjection(projRl);
    }

    /// <summary>The far-plane quad over <paramref name="extent"/> of the screen (1 is all of it) through the sky program.</summary>
    private void SkyQuad(float extent)
    {
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float lo = -1f, hi = -1f + 2f * extent;
        Rlgl.TexCoord2f(lo, lo); Rlgl.Vertex3f(lo, lo, 0f);
        Rlgl.TexCoord2f(hi, lo); Rlgl.Vertex3f(hi, lo, 0f);
        Rlgl.TexCoord2f(hi, hi); Rlgl.Vertex3f(hi, hi, 0f);
        Rlgl.TexCoord2f(lo, hi); Rlgl.Vertex3f(lo, hi, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>Draws the sky program once over a sliver of the screen, which the frame's own drawing then covers.</summary>
    private void WarmUp()
    {
        _warmed = true;
        Rlgl.DrawRenderBatchActive();
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        _sky = _skyPlain;
        SkyQuad(0.002f);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>The preset whose programs were last drawn once ahead of use; null before any.</summary>
    private QualityPreset? _warmedFor;
    /// <summary>A line for the log once a preset's programs were readied (what, where and how long); null after it is taken.</summary>
    private string? _warmNote;
    public string? TakeWarmNote()
    {
        var note = _warmNote;
        _warmNote = null;
        return note;
    }

    /// <summary>
    /// Makes what the preset draws with (the surface atlas, the shadow map's targets) and draws each of its
    /// programs once outside the window's clip square, so the driver compiles them now: the lit build, the
    /// outline, and from Medium the rain's splashes, at High the sun's depth program.
    /// </summary>
    private void WarmPreset(bool behindLoading)
    {
        long t0 = Stopwatch.GetTimestamp();
        _warmedFor = Quality;
        Rlgl.DrawRenderBatchActive();
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var program = ProgramFor(Quality);
        ClippedQuad(program.Shader);
        ClippedQuad(_outline);
        if (Quality >= QualityPreset.Medium)
        {
            _splashes ??= new RainSplashes();
            if (_splashes.Valid) ClippedQuad(_splashes.Shader);
            _skyClouds ??= new SkyProgram(clouds: true);
            if (_skyClouds.Valid) ClippedQuad(_skyClouds.Shader);
        }
        if (program.Shadowed && _sunShadow != null) ClippedQuad(_sunShadow.DepthShader);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.SetMatrixProjection(projection);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _warmNote = FormattableString.Invariant($"The {Quality} preset's drawing programs were readied {(behindLoading ? "behind the loading panel" : "in a drawn frame")} in {ms:F0} ms");
    }

    // A quad wholly outside the clip square: the draw is set up (and its program compiled), no pixel is written.
    private static void ClippedQuad(Shader shader)
    {
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 1f, 0f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(2f, 2f, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(3f, 2f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(3f, 3f, 0f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(2f, 3f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(Host.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Binds the lit program for a run of draws and sets what stays the same across them: batches are in world
    /// space already, so the view-projection is the whole transform and the material colour is white.
    /// </summary>
    private void UseLit()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_p.Shader.Id);
        BindSurfaces();
        Rlgl.SetUniformMatrix(_p.Mvp, _viewProj);
        Rlgl.SetUniformMatrix(_p.Model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(_p.Normal, Matrix4x4.Identity);
        SetDiffuse(Vector4.One);
        _litWorld = true;
    }

    /// <summary>Leaves the lit program as raylib expects to find the state (no program, no vertex array or extra texture bound).</summary>
    private void EndLit()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (_p.Textured || _p.Shadowed)
        {
            Rlgl.ActiveTextureSlot(LitProgram.ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(LitProgram.AtlasUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>The surface atlas and the shadow map on their units, for the builds that read them.</summary>
    private void BindSurfaces()
    {
        if (_p.Textured)
        {
            Rlgl.ActiveTextureSlot(LitProgram.AtlasUnit);
            Rlgl.EnableTexture(_atlas.Id);
        }
        if (_p.Shadowed && _sunShadow != null)
        {
            Rlgl.ActiveTextureSlot(LitProgram.ShadowUnit);
            Rlgl.EnableTexture(_sunShadow.Texture);
            Rlgl.SetUniformMatrix(_p.LightVP, _sunShadow.LightViewProj);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The lit program's build for the preset: Low the plain one, Medium with the surfaces' textures, High with the
    /// sun's shadow map as well. A build whose textures could not be made falls back to the plainer one.
    /// </summary>
    private LitProgram ProgramFor(QualityPreset quality)
    {
        int want = Math.Clamp((int)quality, 0, 2);
        if (want >= 1 && _atlas.Id == 0 && !_atlasFailed)
        {
            _atlas = SurfaceTextures.Upload();
            _atlasFailed = _atlas.Id == 0;
        }
        if (_atlasFailed) want = 0;
        if (want == 2)
        {
            _sunShadow ??= new ShadowMap();
            if (!_sunShadow.EnsureTargets()) want = 1;
        }
        var program = _programs[want] ??= new LitProgram(textured: want >= 1, shadowed: want == 2);
        // A build the driver would not compile: the plain one, which the renderer was checked with at start.
        return program.Valid ? program : _programs[0]!;
    }

    private bool _atlasFailed;

    private unsafe void SetDiffuse(Vector4 c)
    {
        if (c == _diffuse) return;
        _diffuse = c;
        Rlgl.SetUniform(_p.Diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void DrawBatch(BatchBuffer b)
    {
        if (!_litWorld)
        {
            Rlgl.SetUniformMatrix(_p.Mvp, _viewProj);
            Rlgl.SetUniformMatrix(_p.Model, Matrix4x4.Identity);
            Rlgl.SetUniformMatrix(_p.Normal, Matrix4x4.Identity);
            _litWorld = true;
        }
        SetDiffuse(Vector4.One);
        DrawChunks(b);
    }

    private unsafe void DrawSingle(SubmeshData s, in Matrix4x4 world, HostMaterial m)
    {
        var gpu = _meshes.SubmeshGpu(s);
        var model = Matrix4x4.Transpose(world);
        Rlgl.SetUniformMatrix(_p.Mvp, Raymath.MatrixMultiply(model, _viewProj));
        Rlgl.SetUniformMatrix(_p.Model, model);
        Rlgl.SetUniformMatrix(_p.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        _litWorld = false;
        var c = m.Color;
        SetDiffuse(new Vector4(c.R, c.G, c.B, c.A));
        if (_p.Textured)
        {
            // A mesh drawn alone has no surface buffer: the attribute's constant value says which it is.
            var surface = new Vector2(s.Uvs != null ? (int)m.Surface : 0, 0);
            Rlgl.SetVertexAttributeDefault(5, &surface, (int)ShaderAttributeDataType.Vec2, 2);
        }
        Rlgl.EnableVertexArray(gpu.VaoId);
        GlNative.glDrawArrays(GlNative.GL_TRIANGLES, 0, gpu.VertexCount);
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    /// <summary>
    /// Mask then fill, as the outline materials ask: the mask marks the object's own pixels in the stencil
    /// (with the mask's depth test), the fill draws the extruded shell where the stencil is unmarked (with the
    /// fill's depth test), in the fill's outline colour, its outline width in pixels wide.
    /// </summary>
    private unsafe void DrawOutlines(Matrix4x4 viewRl, Matrix4x4 projRl, int width, int height)
    {
        if (!_stencil) return;
        Rlgl.DrawRenderBatchActive();
        var vp = Raymath.MatrixMultiply(viewRl, projRl);
        Raylib.SetShaderValueMatrix(_outline, _locMatVP, vp);
        Raylib.SetShaderValue(_outline, _locViewport, new Vector2(width, height), ShaderUniformDataType.Vec2);

        // The stencil was cleared at the frame's start; nothing but the outlines writes it.
        GlNative.glEnable(GlNative.GL_STENCIL_TEST);
        GlNative.glStencilMask(0xFF);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Mask pass: stencil only.
        GlNative.glColorMask(0, 0, 0, 0);
        GlNative.glStencilFunc(GlNative.GL_ALWAYS, 1, 0xFF);
        GlNative.glStencilOp(GlNative.GL_KEEP, GlNative.GL_KEEP, GlNative.GL_REPLACE);
        Raylib.SetShaderValue(_outline, _locWidth, 0f, ShaderUniformDataType.Float);
        foreach (var (r, mask, _) in _outlined)
        {
            if (mask == null) continue;
            GlNative.glDepthFunc(GlNative.DepthFunc(mask.GetFloat(HostMaterial.ZTestProperty)));
            DrawOutlineMesh(r, Raylib_cs.Color.White);
        }

        // Fill pass: colour where the mask left the stencil clear.
        GlNative.glColorMask(1, 1, 1, 1);
        GlNative.glStencilMask(0x00);
        GlNative.glStencilFunc(GlNative.GL_NOTEQUAL, 1, 0xFF);
        GlNative.glStencilOp(GlNative.GL_KEEP, GlNative.GL_KEEP, GlNative.GL_KEEP);
        foreach (var (r, _, fill) in _outlined)
        {
            if (fill == null) continue;
            GlNative.glDepthFunc(GlNative.DepthFunc(fill.GetFloat(HostMaterial.ZTestProperty)));
            Raylib.SetShaderValue(_outline, _locWidth, Math.Max(0f, fill.GetFloat(HostMaterial.OutlineWidthProperty)), ShaderUniformDataType.Float);
            var colour = fill.HasProperty(HostMaterial.OutlineColorProperty) ? fill.GetColor(HostMaterial.OutlineColorProperty) : Host.Color.White;
            DrawOutlineMesh(r, MeshCache.Convert(colour));
        }

        // Restore what raylib expects.
        GlNative.glStencilMask(0xFF);
        GlNative.glDisable(GlNative.GL_STENCIL_TEST);
        GlNative.glDepthFunc(GlNative.GL_LEQUAL);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void DrawOutlineMesh(Renderer r, Raylib_cs.Color colour)
    {
        var mesh = r.RenderMesh!;
        var data = _meshes.Get(mesh);
        var gpu = _meshes.OutlineGpu(mesh, data);
        if (gpu.VertexCount == 0) return;
        _outlineMaterial.Maps[0].Color = colour;
        Raylib.DrawMesh(gpu, _outlineMaterial, Matrix4x4.Transpose(_poses.RenderWorld(r.Object)));
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    public void Dispose()
    {
        foreach (var cell in _cells.Values) foreach (var b in cell.Batches) b.Dispose();
        foreach (var b in _dynamic) b.Dispose();
        _frames?.Dispose();
        _meshes.Dispose();
        _shadows.Dispose();
        foreach (var program in _programs) program?.Dispose();
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _sunShadow?.Dispose();
        _splashes?.Dispose();
        Raylib.UnloadShader(_outline);
        _skyPlain.Dispose();
        _skyClouds?.Dispose();
    }
}
