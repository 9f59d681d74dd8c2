/*
 * Draws the world part of a frame and does texture blits and readbacks through the same GPU
 * caches. Render works out the camera, light and time values and sets the matrices; DrawDisplays
 * then sorts displays into batches, singles and transparents and draws them, and DrawWorldCanvases
 * follows. A mesh draw fetches a program from the variant cache, binds the material, draws and
 * unbinds. The arrays, the raylib material and the frame values are shared scratch state, so calls
 * must not overlap. The window must be open from construction until Dispose has run.
 */
using System.Numerics;
using Orrin.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Orrin.Engine.Mesh;
using EngineMaterial = Orrin.Engine.Material;
using EngineRenderTexture = Orrin.Engine.RenderTexture;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Draws the 3D world through the main camera: opaque displays (instanced batches of a shared mesh
/// and instancing material, then single draws), transparent ones back to front, then world-space
/// canvases. Also does blits into render textures. Front faces wind clockwise, as in the engine's
/// left-handed space.
/// </summary>
internal sealed unsafe class Renderer3D : IRenderPass, IDisposable
{
    /// <summary>
    /// Also the length of both scratch arrays. A batch of 10000 displays goes out in chunks of
    /// 4096, 4096 and 1808.
    /// </summary>
    public const int MaxInstancesPerCall = 4096;
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly RenderTextureCache _targets = new();
    private readonly RaylibShaderCompiler _compiler = new();
    private readonly ShaderVariantCache _variants;
    private readonly MaterialBinder _binder;
    private readonly RaylibUiPainter _painter;
    /// <summary>
    /// One raylib material serves all mesh draws; only its shader is swapped before drawing.
    /// </summary>
    private Raylib_cs.Material _rlMaterial;
    private readonly Dictionary<(EngineMesh, EngineMaterial), List<MeshDisplay>> _batches = new();
    /// <summary>
    /// Emptied batch lists wait here for reuse, so a steady scene allocates no new ones from frame
    /// to frame.
    /// </summary>
    private readonly List<List<MeshDisplay>> _freeLists = new();
    private readonly List<MeshDisplay> _singles = new();
    private readonly List<(int Queue, float Depth, MeshDisplay Display)> _transparent = new();
    private Matrix4x4[] _transforms = new Matrix4x4[MaxInstancesPerCall];
    private Vector4[] _colors = new Vector4[MaxInstancesPerCall];
    /// <summary>
    /// Set by Render alone. Blit binds whatever the last drawn frame left here, or zeros before the
    /// first.
    /// </summary>
    private FrameUniforms _frame;

    public Renderer3D(TextureCache textures, RaylibUiPainter painter)
    {
        _variants = new ShaderVariantCache(_compiler);
        _binder = new MaterialBinder(textures, _targets);
        _painter = painter;
        _rlMaterial = RL.LoadMaterialDefault();
    }

    public RenderStage Stage => RenderStage.World;
    public WorldRenderStats Stats { get; } = new();
    public ShaderVariantCache Variants => _variants;
    public RenderTextureCache Targets => _targets;
    public int MeshCount => _meshes.Count;

    public void Render(in RenderFrame frame)
    {
        // Reset comes before the early returns, so a frame that draws nothing does not keep the
        // previous frame's counts.
        Stats.Reset();
        var camera = frame.Camera;
        if (camera is null || frame.Width <= 0 || frame.Height <= 0) return;
        var world = RenderWorld.For(frame.Engine);
        var ui = frame.Engine.GetSystem<UiSystem>();
        if (world.Displays.Count == 0 && (ui is null || ui.WorldCanvases.Count == 0)) return;

        float aspect = frame.Width / (float)frame.Height;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var light = world.MainLight;
        var lc = light is null ? Color.Black : light.Color;
        float li = light?.Intensity ?? 0f;
        var ambient = world.AmbientColor;
        float t = (float)frame.Engine.Time.Time;
        // Without a light the direction is straight down and the colour black, leaving ambient.
        // Light colour is scaled by intensity: red 0.5 at intensity 2 gives 1. At 10 seconds the
        // time vector is (0.5, 10, 20, 30).
        _frame = new FrameUniforms(light?.Direction ?? new Vector3(0, -1, 0), new Vector4(lc.R * li, lc.G * li, lc.B * li, 1f),
            new Vector4(ambient.R, ambient.G, ambient.B, 1f), camera.Transform.Position, new Vector4(t / 20f, t, t * 2f, t * 3f));

        // Called for the state it sets up (matrix stack, depth test); the camera given is a
        // placeholder, as both its matrices are replaced right after.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // System.Numerics keeps translation in the fourth row, raylib's layout in the fourth
        // column, hence the transpose here and wherever a matrix is handed over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableBackfaceCulling();
        // OpenGL by default takes counter-clockwise triangles as front. The engine's fronts are
        // clockwise, so culling GL's front faces removes the engine's back faces.
        Rlgl.SetCullFace(CullFront);
        try
        {
            DrawDisplays(world, camera, view);
            if (ui is not null) DrawWorldCanvases(ui, view);
        }
        finally
        {
            // Queued vertices must be drawn before the state under them changes. Depth writes may
            // still be off here, after DrawWorldCanvases or an exception among the transparents,
            // and would then keep the next clear from resetting the depth buffer.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            RL.EndMode3D();
        }
    }

    private void DrawDisplays(RenderWorld world, Camera camera, Matrix4x4 view)
    {
        foreach (var list in _batches.Values) { list.Clear(); _freeLists.Add(list); }
        _batches.Clear();
        _singles.Clear();
        _transparent.Clear();
        var displays = world.Displays;
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < displays.Count; i++)
        {
            var d = displays[i];
            var mesh = d.Mesh;
            var mat = d.SharedMaterial;
            // DrawSingle relies on this check when it takes mesh and material as non-null.
            if (mesh is null || mesh.IsDestroyed || mesh.TriangleCount == 0 || mat is null || mat.IsDestroyed || !d.IsActiveAndEnabled) continue;
            Stats.Objects++;
            // Tested before instancing: a transparent display needs its own place in the depth
            // order, so it is never batched.
            if (mat.Transparent)
            {
                // Depth is measured along the view direction, not as straight distance: from the
                // origin looking along +Z, a display at (5, 0, 10) has depth 10.
                _transparent.Add((mat.RenderQueue, Vector3.Dot(d.Transform.Position - camPos, forward), d));
            }
            else if (mat.EnableInstancing && mat.Shader.UsesInstancing)
            {
                if (!_batches.TryGetValue((mesh, mat), out var list))
                {
                    list = _freeLists.Count > 0 ? Pop(_freeLists) : new List<MeshDisplay>();
                    _batches[(mesh, mat)] = list;
                }
                list.Add(d);
            }
            else _singles.Add(d);
        }
        foreach (var ((mesh, mat), list) in _batches)
        {
            // A batch of one takes the plain shader variant and needs no per-instance colour
            // buffer.
            if (list.Count == 1) { DrawSingle(list[0]); continue; }
            DrawInstanced(mesh, mat, list);
        }
        for (int i = 0; i < _singles.Count; i++) DrawSingle(_singles[i]);
        if (_transparent.Count > 0)
        {
            // Lower queues first, then farthest first: (queue 3000, depth 5), (3000, 9), (2900, 1)
            // are drawn as 2900/1, 3000/9, 3000/5. The sort is not stable, so exact ties have no
            // fixed order.
            _transparent.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            // Transparents are still tested against opaque depth, but write none, so they cannot
            // hide one another.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawSingle(_transparent[i].Display);
            Rlgl.EnableDepthMask();
        }
    }

    private static List<MeshDisplay> Pop(List<List<MeshDisplay>> lists)
    {
        var l = lists[^1];
        lists.RemoveAt(lists.Count - 1);
        return l;
    }

    /// <summary>
    /// The cast holds because the cache is built on RaylibShaderCompiler, whose handles are
    /// GpuPrograms. The result can be the fallback program.
    /// </summary>
    private GpuProgram Program(EngineMaterial mat, bool instanced) =>
        (GpuProgram)_variants.Get(mat.Shader, mat.VariantKey(instanced));

    private void DrawSingle(MeshDisplay d)
    {
        var mat = d.SharedMaterial!;
        ReadOnlySpan<Raylib_cs.Mesh> parts;
        // A mesh may be split into several raylib meshes. If fetching them fails, the display is
        // logged and skipped before anything is bound, so no Unbind is owed.
        try { parts = _meshes.Get(d.Mesh!); }
        catch (InvalidOperationException ex) { EngineLog.Error(ex.Message); return; }
        var program = Program(mat, instanced: false);
        _binder.Bind(program, mat, _frame, d.Color);
        _rlMaterial.Shader = program.Shader;
        var model = Matrix4x4.Transpose(d.Transform.LocalToWorld);
        for (int i = 0; i < parts.Length; i++)
        {
            RL.DrawMesh(parts[i], _rlMaterial, model);
            Stats.DrawCalls++;
        }
        _binder.Unbind();
    }

    private void DrawInstanced(EngineMesh mesh, EngineMaterial mat, List<MeshDisplay> list)
    {
        ReadOnlySpan<Raylib_cs.Mesh> parts;
        try { parts = _meshes.Get(mesh); }
        catch (InvalidOperationException ex) { EngineLog.Error(ex.Message); return; }
        var program = Program(mat, instanced: true);
        // The ordinary fallback is compiled without the instancing keyword and would not read the
        // per-instance transforms.
        if (program.IsFallback) program = _compiler.InstancedFallback;
        // White, because the tint of each display travels in the instance colours instead.
        _binder.Bind(program, mat, _frame, Color.White);
        _rlMaterial.Shader = program.Shader;
        // The location is -1 when the shader has no active instanceColor input; no buffer is made
        // then.
        bool colors = program.InstanceColorLocation >= 0;
        for (int start = 0; start < list.Count; start += MaxInstancesPerCall)
        {
            int count = Math.Min(MaxInstancesPerCall, list.Count - start);
            for (int i = 0; i < count; i++)
            {
                var d = list[start + i];
                _transforms[i] = Matrix4x4.Transpose(d.Transform.LocalToWorld);
                var c = d.Color;
                _colors[i] = new Vector4(c.R, c.G, c.B, c.A);
            }
            for (int p = 0; p < parts.Length; p++)
            {
                uint vbo = 0;
                // The attribute is recorded in the mesh's vertex array, which the draw binds, so
                // it must be attached before the draw and removed after it.
                if (colors) vbo = AttachColors(parts[p], program.InstanceColorLocation, count);
                fixed (Matrix4x4* m = _transforms) RL.DrawMeshInstanced(parts[p], _rlMaterial, m, count);
                if (colors) DetachColors(parts[p], program.InstanceColorLocation, vbo);
                DetachTransforms(parts[p], program.InstanceTransformLocation);
                Stats.DrawCalls++;
            }
            Stats.InstancedBatches++;
        }
        _binder.Unbind();
    }

    /// <summary>
    /// Uploads the first count entries of _colors to a new buffer, 16 bytes an instance. The caller
    /// owns the returned id and must pass it to DetachColors.
    /// </summary>
    private uint AttachColors(Raylib_cs.Mesh mesh, int location, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint vbo;
        fixed (Vector4* c = _colors) vbo = Rlgl.LoadVertexBuffer(c, count * sizeof(Vector4), false);
        // Reads from the buffer still bound by the load above, so unbinding has to wait until
        // after this call.
        Rlgl.SetVertexAttribute((uint)location, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        // A divisor of 1 advances the colour once per instance rather than once per vertex.
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return vbo;
    }

    /// <summary>
    /// The vertex array belongs to the cached mesh, which later single draws may use too: the
    /// attribute is switched off and its divisor cleared before the buffer it points at is deleted.
    /// </summary>
    private static void DetachColors(Raylib_cs.Mesh mesh, int location, uint vbo)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DisableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(vbo);
    }

    // raylib leaves the per-instance matrix attributes on the mesh, pointing at a buffer it deleted.
    private static void DetachTransforms(Raylib_cs.Mesh mesh, int location)
    {
        // Cast to uint, -1 would become a huge attribute index.
        if (location < 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        // A 4x4 matrix input fills four consecutive locations: one at 5 takes 5 to 8.
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.DisableVertexAttribute((uint)location + i);
            Rlgl.SetVertexAttributeDivisor((uint)location + i, 0);
        }
        Rlgl.DisableVertexArray();
    }

    private void DrawWorldCanvases(UiSystem ui, Matrix4x4 view)
    {
        var canvases = ui.WorldCanvases;
        if (canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Canvases stay visible from behind, and with depth writes off their elements layer in
        // paint order. Render turns depth writes on again.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _painter.WorldSpace = true;
        try
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.AlwaysOnTop) Rlgl.DisableDepthTest();
                else Rlgl.EnableDepthTest();
                // Row-vector order: a canvas point goes to world space first, then to view space.
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(c.CanvasToWorld * view));
                _painter.BeginFrame();
                ui.PaintWorldCanvas(c, _painter);
                _painter.EndFrame();
                // The batch uses the matrix and depth test in force when it is flushed, so it must
                // go out before the next canvas changes them.
                Rlgl.DrawRenderBatchActive();
                Stats.WorldCanvases++;
            }
        }
        finally
        {
            // The same painter draws the screen UI later in the frame, so world mode must end even
            // when painting throws.
            _painter.WorldSpace = false;
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Draws the source over the whole target through the material; source and target keep row 0 at the bottom.</summary>
    public void Blit(Texture source, EngineRenderTexture target, EngineMaterial? material)
    {
        var dst = _targets.Get(target);
        uint srcId = _binder.TextureId(source);
        var src = new Raylib_cs.Texture2D { Id = srcId, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(dst);
        // Without blending the source's alpha is written as it is, not mixed with what the target
        // held.
        Rlgl.DisableColorBlend();
        GpuProgram? program = null;
        if (material is not null)
        {
            program = Program(material, instanced: false);
            RL.BeginShaderMode(program.Shader);
            _binder.Bind(program, material, _frame, Color.White);
            int main = program.Location(EngineMaterial.MainTextureName);
            // The batch binds the drawn texture to unit 0. Set after Bind, this makes the
            // material's main texture read the source, whatever Bind chose.
            if (main >= 0) { int unit = 0; Rlgl.SetUniform(main, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
        // Negative source height: the source's bottom row lands on the target's bottom row.
        RL.DrawTexturePro(src, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        // The quad is only queued until this flush, which must come while the shader, blend state
        // and target are still set.
        Rlgl.DrawRenderBatchActive();
        if (program is not null)
        {
            _binder.Unbind();
            RL.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Copies rows in the order the texture stores them, with no flip, unlike the window capture,
    /// which is top row first.
    /// </summary>
    public Color32[] ReadPixels(EngineRenderTexture texture)
    {
        var target = _targets.Get(texture);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            var pixels = new Color32[texture.Width * texture.Height];
            // The length comes from the texture's size, not the image's, so the image must hold
            // that many four-byte pixels.
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var h in _variants.CompiledHandles()) RL.UnloadShader(((GpuProgram)h).Shader);
        foreach (var f in _compiler.CompiledFallbacks()) RL.UnloadShader(f.Shader);
        _meshes.Dispose();
        _targets.Dispose();
        // UnloadMaterial also unloads a shader that is not the default one. The last one drawn
        // with may already be freed above, so the default is put back first.
        _rlMaterial.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(_rlMaterial);
    }
}
