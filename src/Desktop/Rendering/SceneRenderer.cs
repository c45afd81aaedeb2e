/*
 * Turns the engine's scene lists into Raylib draws once per frame. Draw reads the main camera into
 * the view fields, sets projection and lighting, and has Collect cull the mesh renderers into the
 * opaque, transparent and receiver buffers; the drawing passes then run in a fixed order over
 * those buffers and the scene's own lists. Camera and culling maths stay in engine space, and z is
 * mirrored for Raylib. Meshes are drawn at once while particle and trail quads wait in Rlgl's
 * batch, so those passes flush it around changes of GPU state. A pass that turns depth writes or
 * culling off turns them back on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QuarterTime.Engine;
using Raylib_cs;
using EColor = QuarterTime.Engine.Color;
using ECamera = QuarterTime.Engine.Camera;
using EMesh = QuarterTime.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using EMaterial = QuarterTime.Engine.Material;

namespace QuarterTime.Desktop.Rendering;

/// <summary>
/// Draws the engine's <see cref="RenderScene"/> through the main camera: the sky, opaque meshes, blob shadows,
/// transparent meshes farthest first, then particles and trails. Everything it needs per frame lives in buffers
/// made once; a frame allocates nothing once they have grown to the scene's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    struct Item
    {
        public MeshRenderer renderer;
        public EMesh mesh;
        public Matrix4x4 world;
        public float distance;
        public int queue;
        public int order;
        /// <summary>Draws of one material side by side: their surface uniforms are set once for the run.</summary>
        public int material;
        public int seq;
    }

    // cached delegates: sorting a span with them allocates nothing
    static readonly Comparison<Item> BackToFrontOrder = (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.order != b.order ? a.order.CompareTo(b.order) : b.distance.CompareTo(a.distance);
    /// <summary>
    /// Span sorting is not stable, so seq, the index in the scene's list, settles ties and keeps
    /// equal items from swapping places between frames.
    /// </summary>
    static readonly Comparison<Item> QueueOrder = (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.order != b.order ? a.order.CompareTo(b.order)
        : a.material != b.material ? a.material.CompareTo(b.material) : a.seq.CompareTo(b.seq);

    /// <summary>How far out of view (world units) a shadow-receiving floor is still looked at for blob shadows.</summary>
    const float ReceiverMargin = 4f;

    /// <summary>Mirrors z: the change between the engine's left-handed world and Raylib's right-handed one.</summary>
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly LitShader _lit;
    readonly GpuMeshes _meshes = new();
    readonly Texture2D _dot;
    Item[] _opaque = new Item[256];
    Item[] _transparent = new Item[64];
    Bounds[] _receivers = new Bounds[64];
    int _opaqueCount, _transparentCount, _receiverCount;
    bool _opaqueNeedsSort;

    // the view of this frame
    Vector3 _camPos, _camFwd, _camRight, _camUp;
    float _tanV, _tanH, _near, _far;

    /// <summary>Meshes drawn in the last frame (for statistics).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Triangles those meshes held (for statistics).</summary>
    public int triangles { get; private set; }

    /// <summary>Meshes uploaded to the GPU since the renderer was made (for statistics).</summary>
    public int uploads => _meshes.uploads;

    // scene loads since the uploads were last sorted out, and the buffers for doing it
    bool _sceneChanged;
    readonly List<MeshRenderer> _found = new();
    readonly HashSet<EMesh> _inUse = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes on the GPU now.</summary>
    public int uploadedMeshes => _meshes.count;

    /// <summary>
    /// Needs an open Raylib window, as the shader and the texture go to the GPU here. The dot is
    /// white with alpha falling from full in the middle to nothing at the rim, so a particle's
    /// vertex colour alone gives its tint.
    /// </summary>
    public SceneRenderer()
    {
        // WatchScenes removes its handler before adding it, so there is one subscription however
        // often a reset runs it.
        Runtime.ResetHooks += WatchScenes;
        WatchScenes();
        _lit = new LitShader();
        Image img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    // the engine forgets its scene listeners when it is reset
    void WatchScenes() { Scene.Loaded -= OnSceneLoaded; Scene.Loaded += OnSceneLoaded; }
    void OnSceneLoaded(int buildIndex) => _sceneChanged = true;

    /// <summary>
    /// After a scene load, releases the GPU copies of meshes that no renderer of the open scenes holds any more
    /// (the unloaded scene's), inactive renderers included so that hidden objects keep theirs.
    /// </summary>
    void ReleaseUnusedMeshes()
    {
        _sceneChanged = false;
        _inUse.Clear();
        // Blob shadows and mesh particles draw primitives that no MeshRenderer need hold, so these
        // are kept in any case.
        foreach (MeshKind kind in Enum.GetValues<MeshKind>())
            if (EMesh.Primitive(kind) is EMesh p) _inUse.Add(p);
        var roots = Scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].destroyed) continue;
            _found.Clear();
            roots[i].GetComponentsInChildren(_found, includeInactive: true);
            foreach (var r in _found) if (r.mesh is EMesh m) _inUse.Add(m);
        }
        _meshes.Keep(_inUse);
        _found.Clear();
        _inUse.Clear();
    }

    /// <summary>
    /// The two static events refer to this renderer, so it has to leave them, or it would stay in
    /// memory and go on hearing of scene loads.
    /// </summary>
    public void Dispose()
    {
        Runtime.ResetHooks -= WatchScenes;
        Scene.Loaded -= OnSceneLoaded;
        _meshes.Dispose();
        Raylib.UnloadTexture(_dot);
        _lit.Dispose();
    }

    static RColor ToRl(EColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    static Vector4 Rgba(EColor c) => new(c.r, c.g, c.b, c.a);
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws the 3D view into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(int width, int height)
    {
        drawCalls = 0;
        triangles = 0;
        if (_sceneChanged) ReleaseUnusedMeshes();
        ECamera? cam = ECamera.main;
        if (cam == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.skyBottomColor));
            DrawSky(width, height);
            return;
        }

        if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
        else { Raylib.ClearBackground(ToRl(RenderSettings.skyBottomColor)); DrawSky(width, height); }

        var t = cam.transform;
        _camPos = t.position; _camFwd = t.forward; _camRight = t.right; _camUp = t.up;
        // The projection divides by the depth between the planes, so they are kept apart: near 0
        // and far 0 become 0.01 and 0.02.
        _near = MathF.Max(0.01f, cam.nearClipPlane);
        _far = MathF.Max(_near + 0.01f, cam.farClipPlane);
        float aspect = cam.aspect;
        // A view of 180 degrees has no finite tangent, hence the clamp. With 60 degrees and an
        // aspect of 16:9, _tanV is about 0.577 and _tanH about 1.026.
        _tanV = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        _tanH = _tanV * aspect;

        var c3 = new Camera3D
        {
            Position = Flip(_camPos),
            Target = Flip(_camPos + _camFwd),
            Up = Flip(_camUp),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(c3);
        // replace the projection so the camera's own clip planes and aspect hold
        Rlgl.DrawRenderBatchActive();
        // BeginMode3D has loaded a projection of its own, and Frustum multiplies onto the current
        // matrix, so it has to start from the identity. EndMode3D pops the matrix again.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = _near * _tanV, right = top * aspect;
        // The sides are measured on the near plane, hence near times tangent. InView uses the same
        // tangents, so culling agrees with what is drawn.
        Rlgl.Frustum(-right, right, -top, top, _near, _far);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // The order matters: Collect fills the buffers that the passes below read, and the opaque
        // meshes must have their depth down before the rest blends over them or is hidden behind
        // them.
        SetLighting();
        Collect(cam);
        DrawOpaque();
        DrawShadows();
        DrawTransparent();
        DrawParticles();
        DrawTrails();

        Raylib.EndMode3D();
    }

    static void DrawSky(int width, int height) =>
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(RenderSettings.skyTopColor), ToRl(RenderSettings.skyBottomColor));

    void SetLighting()
    {
        Light? sun = RenderSettings.sun;
        Vector3 dir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Vector3 col = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.3f);
        EColor fogCol = RenderSettings.fogColor ?? RenderSettings.skyBottomColor;
        Vector2 fog = RenderSettings.fog ? new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) : Vector2.Zero;
        _lit.SetFrame(Vector3.Normalize(Flip(dir)), col, Rgb(RenderSettings.ambientLight), Flip(_camPos), Rgb(fogCol), fog);
    }

    /// <summary>True when a sphere lies (at least partly) inside the view.</summary>
    bool InView(Vector3 centre, float radius)
    {
        // Splits the offset into depth z and sideways x and y along the camera's axes. With a 90
        // degree view _tanV is 1 and kv 0.707: a centre at z 10 and y 12 lies (12 - 10) * 0.707 =
        // 1.41 outside the top plane, so radius 1 is culled and radius 2 is kept. A sphere near a
        // corner can pass though it is just outside, which costs a draw but loses nothing.
        Vector3 d = centre - _camPos;
        float z = Vector3.Dot(d, _camFwd);
        if (z + radius < _near || z - radius > _far) return false;
        float x = Vector3.Dot(d, _camRight), y = Vector3.Dot(d, _camUp);
        // distance outside each side plane, measured along the plane normal
        float kh = 1f / MathF.Sqrt(1f + _tanH * _tanH), kv = 1f / MathF.Sqrt(1f + _tanV * _tanV);
        if ((MathF.Abs(x) - z * _tanH) * kh > radius) return false;
        if ((MathF.Abs(y) - z * _tanV) * kv > radius) return false;
        return true;
    }

    void Collect(ECamera cam)
    {
        int opaqueBefore = _opaqueCount, transparentBefore = _transparentCount;
        _opaqueCount = 0; _transparentCount = 0; _receiverCount = 0; _opaqueNeedsSort = false;
        int lastMaterial = int.MinValue;
        int mask = cam.cullingMask;
        var list = RenderScene.meshRenderers;
        int lastQueue = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.isActiveAndEnabled) continue;
            if ((mask & (1 << (r.sceneObject.layer & 31))) == 0) continue;
            EMesh? mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Bounds lb = mesh.bounds;
            Vector3 centre = Vector3.Transform(lb.center, world);
            // The rows hold the world lengths of the mesh's axes; the longest one scales the
            // sphere, so it still holds the mesh under uneven scaling. A cube with extents of 0.5
            // scaled by (1, 3, 1) gets radius 0.866 * 3, about 2.6.
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = lb.extents.Length() * scale;
            // a floor out of view can take a shadow only at its edge, where a blob reaches into view
            if (r.receiveShadows && InView(centre, radius + ReceiverMargin)) AddReceiver(r.bounds);
            if (!InView(centre, radius)) continue;
            EMaterial m = r.sharedMaterial;
            // The material's identity hash serves only to bring its draws together. Two materials
            // sharing a hash would merely mix in the order, as DrawItem reads the material itself.
            var item = new Item
            {
                renderer = r, mesh = mesh, world = world, queue = m.renderQueue, order = r.sortingOrder,
                distance = Vector3.Dot(centre - _camPos, _camFwd),
                material = RuntimeHelpers.GetHashCode(m), seq = i,
            };
            if (m.isTransparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                // A list with one queue, one material and sorting order 0 throughout is already in
                // QueueOrder, since seq rises with i, and needs no sort. A change of queue or
                // material after the first item, or any other sorting order, asks for one.
                if (item.queue != lastQueue && _opaqueCount > 0) _opaqueNeedsSort = true;
                if (r.sortingOrder != 0 || (item.material != lastMaterial && _opaqueCount > 0)) _opaqueNeedsSort = true;
                lastQueue = item.queue;
                lastMaterial = item.material;
                _opaque[_opaqueCount++] = item;
            }
        }
        // shorter lists let go of the renderers past their ends: a buffer must not keep an unloaded scene alive
        if (_opaqueCount < opaqueBefore) Array.Clear(_opaque, _opaqueCount, opaqueBefore - _opaqueCount);
        if (_transparentCount < transparentBefore) Array.Clear(_transparent, _transparentCount, transparentBefore - _transparentCount);
    }

    void AddReceiver(Bounds b)
    {
        if (_receiverCount == _receivers.Length) Array.Resize(ref _receivers, _receivers.Length * 2);
        _receivers[_receiverCount++] = b;
    }

    void DrawOpaque()
    {
        if (_opaqueNeedsSort) _opaque.AsSpan(0, _opaqueCount).Sort(QueueOrder);
        for (int i = 0; i < _opaqueCount; i++) DrawItem(ref _opaque[i]);
        // The last material may have been double-sided, and the blob shadows that follow count on
        // culling being on.
        SetCulling(true);
    }

    /// <summary>
    /// Mirrors the GPU's culling state as SetCulling left it. The particle and trail passes switch
    /// culling directly, so they must end with it on, which is what this field says between passes.
    /// </summary>
    bool _cullingOff;

    /// <summary>Back-face culling on or off, changed only when it differs from the last draw's.</summary>
    void SetCulling(bool on)
    {
        if (on == !_cullingOff) return;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        _cullingOff = !on;
    }

    void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        _transparent.AsSpan(0, _transparentCount).Sort(BackToFrontOrder);
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested, so opaque meshes hide these, but it is not written: a transparent
        // surface must not hide another one drawn after it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++) DrawItem(ref _transparent[i]);
        SetCulling(true);
        Rlgl.EnableDepthMask();
    }

    void DrawItem(ref Item it)
    {
        if (!_meshes.TryGet(it.mesh, out var gpu)) return;
        EMaterial m = it.renderer.sharedMaterial;
        // A null shade colour is sent with alpha 0, which makes the shader derive the dark side
        // from colour times ambient.
        EColor shade = m.shadeColor ?? default;
        _lit.SetSurface(Rgba(m.color), new Vector4(shade.r, shade.g, shade.b, m.shadeColor.HasValue ? 1f : 0f), Rgb(m.emission), m.unlit ? 1 : 0);
        SetCulling(!m.doubleSided);
        // Read from left to right, as for row vectors: the mirrored vertex goes back to engine
        // space, takes the world transform, and is mirrored again for Raylib. Raylib's matrices
        // are laid out for column vectors, hence the transpose.
        Raylib.DrawMesh(gpu, _lit.material, Matrix4x4.Transpose(FlipZ * it.world * FlipZ));
        drawCalls++;
        triangles += gpu.TriangleCount;
    }

    // ---- blob shadows ----

    void DrawShadows()
    {
        // Casters come from the whole scene list, not from the culled buffers, because a mesh out
        // of view can still drop a blob into it.
        var casters = RenderScene.meshRenderers;
        var blobs = RenderScene.blobShadows;
        if (_receiverCount == 0) return;
        EMesh disc = EMesh.Primitive(MeshKind.Disc)!;
        if (!_meshes.TryGet(disc, out var gpu)) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (!r.castShadows || !r.isActiveAndEnabled) continue;
            Bounds b = r.bounds;
            float radius = MathF.Max(b.extents.X, b.extents.Z) * 1.1f;
            DrawBlob(gpu, new Vector3(b.center.X, b.min.Y, b.center.Z), radius, 0.35f, 6f);
        }
        for (int i = 0; i < blobs.Count; i++)
        {
            var s = blobs[i];
            if (!s.isActiveAndEnabled) continue;
            DrawBlob(gpu, s.transform.position + s.offset, s.radius, s.opacity, s.fadeHeight);
        }
        Rlgl.EnableDepthMask();
    }

    void DrawBlob(RlMesh gpu, Vector3 foot, float radius, float opacity, float fadeHeight)
    {
        // out of view whatever floor it falls on (it lies at most fadeHeight below the foot): no floor search
        if (fadeHeight > 0f && !InView(foot - new Vector3(0f, fadeHeight * 0.5f, 0f), radius * 2f * (1f + 0.15f * fadeHeight) + fadeHeight * 0.5f + 0.25f)) return;
        // the highest receiver top under the foot (a little above it still counts: feet sink into floors)
        float best = float.NegativeInfinity;
        // Receivers count as flat tops over their axis-aligned bounds, so a sloping floor takes
        // the blob at the height of its highest point.
        for (int i = 0; i < _receiverCount; i++)
        {
            ref Bounds g = ref _receivers[i];
            Vector3 mn = g.min, mx = g.max;
            if (foot.X < mn.X || foot.X > mx.X || foot.Z < mn.Z || foot.Z > mx.Z) continue;
            // This also stops a mesh from catching its own shadow when its top is more than 0.25
            // above its foot.
            if (mx.Y > foot.Y + 0.25f) continue;
            if (mx.Y > best) best = mx.Y;
        }
        if (float.IsNegativeInfinity(best)) return;
        // Zero for a foot sunk into the floor. With radius 0.55, opacity 0.35 and fade height 6, a
        // foot 3 above the floor gives fade 0.5, alpha 0.175 and size 1.1 * 1.45, about 1.6: the
        // blob grows wider and fainter with height.
        float h = MathF.Max(0f, foot.Y - best);
        float fade = fadeHeight > 0f ? 1f - h / fadeHeight : 1f;
        if (fade <= 0f) return;
        float size = radius * 2f * (1f + 0.15f * h);
        if (!InView(new Vector3(foot.X, best, foot.Z), size)) return;
        _lit.SetSurface(new Vector4(0.05f, 0.08f, 0.18f, opacity * fade), Vector4.Zero, Vector3.Zero, 1);
        // The lift of 0.015 keeps the blob from flickering against a floor at equal depth.
        var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(foot.X, best + 0.015f, foot.Z);
        Raylib.DrawMesh(gpu, _lit.material, Matrix4x4.Transpose(FlipZ * world * FlipZ));
        drawCalls++;
        triangles += gpu.TriangleCount;
    }

    // ---- particles ----

    void DrawParticles()
    {
        var list = RenderScene.particleSystems;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Billboard axes in Raylib's space. They come from the camera's direction and serve all
        // particles alike, so the quads lie parallel to the view plane.
        Vector3 right = Flip(_camRight), up = Flip(_camUp), toCam = Flip(-_camFwd);
        for (int s = 0; s < list.Count; s++)
        {
            var ps = list[s];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            if (ps.renderMode == ParticleRenderMode.Mesh) { DrawMeshParticles(ps); continue; }
            if (ps.additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var parts = ps.particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly Particle p = ref parts[i];
                if (p.size <= 0f || p.color.a <= 0.003f) continue;
                // Flushes early when four more vertices would not fit, so that no quad is split
                // between batches.
                Rlgl.CheckRenderBatchLimit(4);
                Vector3 c = Flip(ps.WorldPosition(p));
                float half = p.size * 0.5f;
                Vector3 ax = right * half, ay = up * half;
                if (ps.velocityStretch > 0f)
                {
                    Vector3 v = Flip(ps.WorldVelocity(p));
                    // Leaves only the part of the velocity that is seen on screen; when that is
                    // nearly zero, the particle stays a plain square.
                    Vector3 along = v - toCam * Vector3.Dot(v, toCam);
                    float len = along.Length();
                    if (len > 1e-4f)
                    {
                        Vector3 dirA = along / len;
                        // The quad grows along its motion and keeps its width: size 0.2, screen
                        // speed 4 and stretch 0.1 give a half length of 0.1 + 0.2 = 0.3 and a half
                        // width of 0.1.
                        ay = dirA * (half + len * ps.velocityStretch * 0.5f);
                        ax = Vector3.Normalize(Vector3.Cross(dirA, toCam)) * half;
                    }
                }
                Rlgl.Color4f(p.color.r, p.color.g, p.color.b, p.color.a);
                Rlgl.TexCoord2f(0, 0); Vertex(c - ax + ay);
                Rlgl.TexCoord2f(0, 1); Vertex(c - ax - ay);
                Rlgl.TexCoord2f(1, 1); Vertex(c + ax - ay);
                Rlgl.TexCoord2f(1, 0); Vertex(c + ax + ay);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Queued quads take the blend mode in force when they are flushed, so the flush has to
            // come before the mode ends.
            if (ps.additive) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Runs inside DrawParticles, which has depth writes and culling off, and must hand both back
    /// that way.
    /// </summary>
    void DrawMeshParticles(ParticleSystem ps)
    {
        EMesh? mesh = EMesh.Primitive(ps.particleMesh);
        if (mesh == null || !_meshes.TryGet(mesh, out var gpu)) return;
        Rlgl.EnableBackfaceCulling();
        var parts = ps.particles;
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        Quaternion sysRot = ps.transform.rotation;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly Particle p = ref parts[i];
            if (p.size <= 0f || p.color.a <= 0.003f) continue;
            Quaternion q = Quaternion.CreateFromAxisAngle(p.rotationAxis, p.rotation * MathX.Deg2Rad);
            // The right-hand rotation acts first: the particle turns about its own axis, then
            // follows the system.
            if (local) q = sysRot * q;
            var world = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(ps.WorldPosition(p));
            _lit.SetSurface(Rgba(p.color), Vector4.Zero, Vector3.Zero, 0);
            // Particles that are as good as opaque write depth, so they hide one another whatever
            // their order; faded ones only test it.
            if (p.color.a < 0.999f) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            Raylib.DrawMesh(gpu, _lit.material, Matrix4x4.Transpose(FlipZ * world * FlipZ));
            drawCalls++;
            triangles += gpu.TriangleCount;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    // ---- trails ----

    void DrawTrails()
    {
        var list = RenderScene.trails;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < list.Count; s++)
        {
            var tr = list[s];
            if (!tr.isActiveAndEnabled || tr.positionCount == 0) continue;
            EColor tint = tr.sharedMaterial.color;
            int n = tr.positionCount;
            // points oldest first, then the object itself as the head
            Vector3 prev = tr.GetPosition(0);
            float prevAge = tr.GetNormalizedAge(0);
            // Runs one step past the last point: with three points the segments are 0 to 1, 1 to 2
            // and 2 to the object, whose age 0 gives it the start width and colour.
            for (int i = 1; i <= n; i++)
            {
                Vector3 cur = i < n ? tr.GetPosition(i) : tr.transform.position;
                float curAge = i < n ? tr.GetNormalizedAge(i) : 0f;
                Vector3 seg = cur - prev;
                // A segment of no length has no direction to build a ribbon on; an object at rest
                // on its newest point makes one.
                if (seg.LengthSquared() < 1e-10f) { prev = cur; prevAge = curAge; continue; }
                Vector3 view = _camPos - (cur + prev) * 0.5f;
                // At right angles to both the segment and the line to the eye, so the ribbon shows
                // its flat side to the camera. The product vanishes when the segment points
                // straight at the eye, and such a segment is skipped.
                Vector3 side = Vector3.Cross(seg, view);
                float sl = side.Length();
                if (sl < 1e-8f) { prev = cur; prevAge = curAge; continue; }
                side /= sl;
                // Half widths, as the ribbon spreads to both sides: start width 0.4, end width 0
                // and age 0.25 give 0.15.
                float w0 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, prevAge) * 0.5f;
                float w1 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, curAge) * 0.5f;
                EColor c0 = Mul(EColor.Lerp(tr.startColor, tr.endColor, prevAge), tint);
                EColor c1 = Mul(EColor.Lerp(tr.startColor, tr.endColor, curAge), tint);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4f(c0.r, c0.g, c0.b, c0.a); Rlgl.TexCoord2f(0, 0); Vertex(Flip(prev + side * w0));
                Rlgl.Color4f(c0.r, c0.g, c0.b, c0.a); Rlgl.TexCoord2f(0, 1); Vertex(Flip(prev - side * w0));
                Rlgl.Color4f(c1.r, c1.g, c1.b, c1.a); Rlgl.TexCoord2f(1, 1); Vertex(Flip(cur - side * w1));
                Rlgl.Color4f(c1.r, c1.g, c1.b, c1.a); Rlgl.TexCoord2f(1, 0); Vertex(Flip(cur + side * w1));
                prev = cur; prevAge = curAge;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Drawn while culling and depth writes are still off, since the batch uses the state in
        // force at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static EColor Mul(EColor a, EColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
