using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using Raylib_cs;
using EngineColor = MinaretRun.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using BoundingBox = MinaretRun.Engine.Rendering.BoundingBox;
using Material = MinaretRun.Engine.Rendering.Material;
using BlendMode = Raylib_cs.BlendMode;

namespace MinaretRun.Drawing;

/// <summary>
/// Draws a world's 3D view from its main camera: every visible mesh renderer in queue order with its
/// material's blend state, the sky gradient, blob shadows, beams and particle effects. Meshes and
/// textures are uploaded once and cached; renderers outside the view are skipped. A frame's drawing
/// allocates nothing once the lists have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFuncAdd = 0x8006;

    private readonly LitShader _shader;
    private readonly LitShader _untextured;
    /// <summary>The shader of the surface being drawn: <see cref="_untextured"/> where the material has no texture.</summary>
    private LitShader _current;
    private readonly GpuMeshCache _meshes = new();
    private readonly SceneUploads _uploads = new();
    private readonly GpuTextureCache _textures = new(mipmaps: true);
    private readonly BlobShadows _shadows;
    private readonly EffectDrawer _effects;
    private readonly Frustum _frustum = new();
    private readonly DrawBatches _batches = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private int _lastSrc = -1, _lastDst = -1;
    private bool _depthMaskOn = true;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _untextured = new LitShader(LitShaderSource.Vertex, LitShaderSource.UntexturedFragment);
        _current = _shader;
        _shadows = new BlobShadows(_shader);
        _effects = new EffectDrawer();
    }

    /// <summary>Draw calls of the last frame: meshes, shadows and effect batches.</summary>
    public int DrawCalls { get; private set; }

    public bool ShaderLoaded => _shader.IsValid;

    /// <summary>The last frame's view · projection in Raylib space (row-vector form).</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public GpuMeshCache Meshes => _meshes;

    /// <summary>Finds the ground under a point for blob shadows; without it they lie at height 0.</summary>
    public Func<World, Vector3, float?>? GroundProbe
    {
        get => _shadows.GroundProbe;
        set => _shadows.GroundProbe = value;
    }

    public LitShader Shader => _shader;

    private LitShader? _bareShader;

    /// <summary>The first version of the lit shader, lighting each pixel, for the bare-loop yardstick.</summary>
    public LitShader BareShader => _bareShader ??= new LitShader(LitShaderSource.PerPixelVertex, LitShaderSource.PerPixelFragment);

    /// <summary>Draws the 3D view into the current frame buffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        // Room for every item the new scenes can list, so a wide view mid-race does not grow the array.
        int most = _uploads.Update(world, _meshes, _textures);
        if (most > _items.Length) Array.Resize(ref _items, most);
        RenderingSystem rendering = RenderingSystem.For(world);
        Camera? camera = rendering.MainCamera ?? FirstCamera(rendering);
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(12, 10, 20, 255));
            return;
        }

        DrawnPlacement(rendering, camera, out Vector3 cameraPosition, out Quaternion cameraRotation);
        float aspect = height > 0 ? width / (float)height : 1f;
        Matrix4x4 view = RaylibSpace.View(cameraPosition, cameraRotation);
        Matrix4x4 projection = RaylibSpace.Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        Matrix4x4 viewProjection = view * projection;
        ViewProjection = viewProjection;
        _frustum.Set(viewProjection);

        SkyGradient.Clear(camera);

        BeginCamera(view, projection);
        SetFrameUniforms(_shader, rendering, camera, cameraPosition);
        SetFrameUniforms(_untextured, rendering, camera, cameraPosition);
        Collect(rendering, RaylibSpace.ToRaylib(cameraPosition), byPieces: true);
        _items.AsSpan(0, _count).Sort(DrawOrder.Comparison);

        int i = 0;
        int opaque = 0;
        while (opaque < _count && _items[opaque].Queue < Material.TransparentQueueStart) opaque++;
        _batches.Gather(_items, opaque);
        // Opaque and cut-out first; then the sky fills what they left uncovered, the shadows lie on
        // the ground, and everything see-through blends over all of it. A batch is drawn where its
        // first member falls in the order.
        for (; i < opaque; i++)
        {
            int group = _batches.GroupOf(i);
            if (group < 0) DrawItem(ref _items[i]);
            else if (_batches.IsFirst(group, i)) DrawBatch(group, opaque);
        }
        SetColorBlend(true);
        SkyGradient.Draw(camera, view, projection, viewProjection, width, height);
        // The sky may leave Raylib's alpha blend set; the next blended draw sets its own again.
        _lastSrc = _lastDst = -1;
        DrawCalls += _shadows.Draw(world, rendering, this);
        for (; i < _count; i++) DrawItem(ref _items[i]);
        ResetState();
        DrawCalls += _effects.Draw(rendering, camera);
        EndCamera();

        _meshes.EndFrame();
        _textures.EndFrame();
        _batches.EndFrame();
        ClearItems();
    }

    /// <summary>
    /// What the last frame would draw, without drawing: the uploaded meshes, their model matrices and
    /// colours, and the camera's matrices. For the bare-loop comparison.
    /// </summary>
    internal bool Snapshot(World world, int width, int height, List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, RlColor Color, string Material)> into,
        out Matrix4x4 view, out Matrix4x4 projection)
    {
        into.Clear();
        view = projection = Matrix4x4.Identity;
        RenderingSystem rendering = RenderingSystem.For(world);
        Camera? camera = rendering.MainCamera ?? FirstCamera(rendering);
        if (camera is null) return false;
        DrawnPlacement(rendering, camera, out Vector3 cameraPosition, out Quaternion cameraRotation);
        view = RaylibSpace.View(cameraPosition, cameraRotation);
        projection = RaylibSpace.Projection(camera.FieldOfView, height > 0 ? width / (float)height : 1f, camera.NearClip, camera.FarClip);
        _frustum.Set(view * projection);
        // The yardstick draws every mesh whole, as a plain loop would.
        Collect(rendering, RaylibSpace.ToRaylib(cameraPosition), byPieces: false);
        for (int i = 0; i < _count; i++) into.Add((_items[i].Gpu, _items[i].Model, ToRaylib(_items[i].Material.Color), _items[i].Material.Name));
        ClearItems();
        SetFrameUniforms(BareShader, rendering, camera, cameraPosition);
        return true;
    }

    internal static void BeginCameraForBareLoop(Matrix4x4 view, Matrix4x4 projection) => BeginCamera(view, projection);

    internal static void EndCameraForBareLoop() => EndCamera();

    /// <summary>Where the camera is drawn from: blended along with what it follows.</summary>
    private static void DrawnPlacement(RenderingSystem rendering, Camera camera, out Vector3 position, out Quaternion rotation)
    {
        if (camera.MovesWith is null)
        {
            position = camera.Transform.Position;
            rotation = camera.Transform.Rotation;
            return;
        }
        Matrix4x4 world = rendering.DrawMatrix(camera);
        position = world.Translation;
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    private static Camera? FirstCamera(RenderingSystem rendering)
        => rendering.Cameras.Count > 0 ? rendering.Cameras[0] : null;

    private static void BeginCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static void SetFrameUniforms(LitShader shader, RenderingSystem rendering, Camera camera, Vector3 cameraPosition)
    {
        DirectionalLight? light = rendering.MainLight;
        Vector3 lightDirection = light is null ? new Vector3(0f, -1f, 0f) : RaylibSpace.ToRaylib(light.Direction);
        Vector3 lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        Vector3 sky = light is null ? new Vector3(0.8f) : Rgb(light.AmbientSky);
        Vector3 ground = light is null ? new Vector3(0.5f) : Rgb(light.AmbientGround);
        Vector3 fog = camera.Fog switch
        {
            FogMode.Linear => new Vector3(1f, camera.FogStart, camera.FogEnd),
            FogMode.Exponential => new Vector3(2f, camera.FogDensity, 0f),
            _ => Vector3.Zero,
        };
        shader.SetFrame(Vector3.Normalize(lightDirection), lightColor, sky, ground, Rgb(camera.FogColor), fog,
            RaylibSpace.ToRaylib(cameraPosition));
    }

    /// <summary>
    /// Lists what is in view. With <paramref name="byPieces"/>, a big mesh that is only partly in view
    /// is listed as its pieces in view (see <see cref="MeshClusters"/>), each sorted on its own.
    /// </summary>
    private void Collect(RenderingSystem rendering, Vector3 cameraRaylib, bool byPieces)
    {
        IReadOnlyList<MeshRenderer> renderers = rendering.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            MeshRenderer renderer = renderers[r];
            if (!renderer.IsVisible) continue;
            Engine.Rendering.Mesh mesh = renderer.Mesh!;
            Material material = renderer.SharedMaterial!;
            // Racers are drawn between their last two physics-step placements.
            Matrix4x4 world = renderer.DrawBlend is null ? renderer.Transform.LocalToWorld : renderer.Transform.LocalToWorld * rendering.DrawOffset(renderer);
            BoundingBox bounds = mesh.Bounds;
            Vector3 centre = RaylibSpace.ToRaylib(Vector3.Transform(bounds.Center, world));
            float radius = bounds.Extents.Length() * MaxScale(world);
            if (!_frustum.Intersects(centre, radius)) continue;
            Matrix4x4 model = Matrix4x4.Transpose(RaylibSpace.World(world));
            bool mirrored = world.GetDeterminant() < 0f;
            if (byPieces && mesh.TriangleCount >= MeshClusters.MinTriangles && !WhollyInView(bounds, world))
            {
                CollectPieces(renderer, material, mesh, world, model, mirrored, cameraRaylib);
                continue;
            }
            if (!_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu, out bool hasNormals)) continue;
            Add(renderer, material, mesh, gpu, model, Vector3.DistanceSquared(centre, cameraRaylib), hasNormals, mirrored);
        }
    }

    /// <summary>A big mesh wholly in view is drawn whole: one draw call instead of one a piece.</summary>
    private bool WhollyInView(in BoundingBox bounds, in Matrix4x4 world)
    {
        BoundingBox box = bounds.Transformed(world);
        return _frustum.Intersects(RaylibSpace.ToRaylib(box.Center), box.Extents, out bool inside) && inside;
    }

    private void CollectPieces(MeshRenderer renderer, Material material, Engine.Rendering.Mesh mesh, in Matrix4x4 world, in Matrix4x4 model,
        bool mirrored, Vector3 cameraRaylib)
    {
        GpuPiece[] pieces = _meshes.Pieces(mesh, out bool hasNormals);
        for (int p = 0; p < pieces.Length; p++)
        {
            BoundingBox box = pieces[p].Bounds.Transformed(world);
            Vector3 centre = RaylibSpace.ToRaylib(box.Center);
            if (!_frustum.Intersects(centre, box.Extents, out _)) continue;
            Add(renderer, material, mesh, pieces[p].Gpu, model, Vector3.DistanceSquared(centre, cameraRaylib), hasNormals, mirrored);
        }
    }

    private void Add(MeshRenderer renderer, Material material, Engine.Rendering.Mesh mesh, Raylib_cs.Mesh gpu, in Matrix4x4 model,
        float distanceSquared, bool hasNormals, bool mirrored)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new DrawItem
        {
            Renderer = renderer,
            Material = material,
            Mesh = mesh,
            Gpu = gpu,
            Model = model,
            Queue = material.EffectiveRenderQueue,
            DistanceSquared = distanceSquared,
            HasNormals = hasNormals,
            Mirrored = mirrored,
        };
    }

    private void DrawItem(ref DrawItem item)
    {
        SetMaterial(item.Material, item.HasNormals);
        SetCullFront(item.Mirrored);
        _current.SetBackFaces(item.Mirrored);
        Raylib.DrawMesh(item.Gpu, _current.Material, item.Model);
        DrawCalls++;
    }

    private void DrawBatch(int group, int opaqueCount)
    {
        Raylib_cs.Mesh mesh = _batches.Build(group, _items, opaqueCount);
        SetMaterial(_batches.MaterialOf(group), _batches.HasNormals(group));
        // The members' colours are in their vertices.
        _current.SetAlbedo(_current.Material.Maps[(int)MaterialMapIndex.Albedo].Texture, RlColor.White);
        // Mirrored members were turned right way out as they were placed.
        SetCullFront(false);
        _current.SetBackFaces(false);
        Raylib.DrawMesh(mesh, _current.Material, Matrix4x4.Identity);
        DrawCalls++;
    }

    private void SetMaterial(Material material, bool hasNormals)
    {
        int src = (int)material.SrcBlend, dst = (int)material.DstBlend;
        // Replacing the colour outright needs no blending, and skipping it is cheaper per pixel.
        bool replaces = src == (int)BlendFactor.One && dst == (int)BlendFactor.Zero;
        SetColorBlend(!replaces);
        if (!replaces) SetBlend(src, dst);
        SetDepthMask(material.ZWrite);
        // A failed compile of the plain variant leaves the full shader to draw everything.
        _current = material.MainTexture is null && _untextured.IsValid ? _untextured : _shader;
        _current.SetSurface(material.AlphaTest ? material.AlphaCutoff : -1f, !hasNormals, material.AlphaPremultiply);
        Raylib_cs.Texture2D texture = material.MainTexture is null ? _current.WhiteTexture : _textures.Get(material.MainTexture);
        _current.SetAlbedo(texture, ToRaylib(material.Color));
    }

    /// <summary>Draws one more mesh with the lit shader in the current blend state (for shadows).</summary>
    internal void DrawExtra(Raylib_cs.Mesh mesh, Matrix4x4 raylibModel, Raylib_cs.Texture2D texture, RlColor color, bool unlit)
    {
        _shader.SetSurface(-1f, unlit, false);
        _shader.SetAlbedo(texture, color);
        Raylib.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(raylibModel));
    }

    internal void SetBlend(int src, int dst)
    {
        if (src == _lastSrc && dst == _lastDst) return;
        Rlgl.SetBlendFactors(GlFactor(src), GlFactor(dst), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        _lastSrc = src;
        _lastDst = dst;
    }

    private bool _colorBlendOn = true;
    private bool _cullFront;

    /// <summary>A mirrored placement shows its back faces to the camera, so those are the ones kept.</summary>
    private void SetCullFront(bool front)
    {
        if (front == _cullFront) return;
        Rlgl.SetCullFace(front ? 0 : 1);
        _cullFront = front;
    }

    internal void SetColorBlend(bool on)
    {
        if (on == _colorBlendOn) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _colorBlendOn = on;
    }

    internal void SetDepthMask(bool on)
    {
        if (on == _depthMaskOn) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        _depthMaskOn = on;
    }

    private void ResetState()
    {
        SetColorBlend(true);
        SetCullFront(false);
        SetDepthMask(true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _lastSrc = _lastDst = -1;
    }

    private void ClearItems()
    {
        // Drop the references so destroyed renderers and materials can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>GL blend factors for the standard numbering of "_SrcBlend" and "_DstBlend".</summary>
    internal static int GlFactor(int factor) => factor switch
    {
        0 => 0,          // zero
        1 => 1,          // one
        2 => 0x0306,     // destination colour
        3 => 0x0300,     // source colour
        4 => 0x0307,     // one minus destination colour
        5 => 0x0302,     // source alpha
        6 => 0x0301,     // one minus source colour
        7 => 0x0304,     // destination alpha
        8 => 0x0305,     // one minus destination alpha
        9 => 0x0308,     // source alpha saturate
        10 => 0x0303,    // one minus source alpha
        _ => 1,
    };

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    internal static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    internal static RlColor ToRaylib(EngineColor c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }

    public void Dispose()
    {
        _effects.Dispose();
        _batches.Dispose();
        _shadows.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
        _untextured.Dispose();
        _bareShader?.Dispose();
    }
}
