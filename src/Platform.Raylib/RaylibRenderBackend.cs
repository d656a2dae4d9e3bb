using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using BlendMode = Veltrane.Platform.Rendering.BlendMode;
using Color = Veltrane.Platform.Maths.Color;
using Color32 = Veltrane.Platform.Maths.Color32;
using Material = Veltrane.Platform.Rendering.Material;
using Mesh = Veltrane.Platform.Rendering.Mesh;
using RBlend = Raylib_cs.BlendMode;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using Shader = Raylib_cs.Shader;
using Texture2D = Veltrane.Platform.Rendering.Texture2D;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// Draws render frames in the Raylib window. Game axes (+x right, y up, +z forward) are mirrored into
/// OpenGL's right-handed eye space by the view matrix, so +x shows on the right; the mirror turns the
/// triangles' winding over, hence the front-face culling during the 3D pass. Meshes and textures upload on
/// first use (or ahead, while a scene loads) and again whenever their version changes; ones unused for a while
/// are freed.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend
{
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public RMesh[] Parts = [];
        /// <summary>Per part, the mesh vertex behind each uploaded vertex.</summary>
        public int[][] Orders = [];
        public int Version;
        public int Topology;
        public int LastUsed;
    }

    private sealed class GpuTexture
    {
        public RTexture Texture;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibOverlay overlay;
    private LitProgram textured = null!, untextured = null!;
    // The variant the current material draws with.
    private LitProgram program = null!;
    private Shader flat;
    private int frameIndex;
    private RTexture glow;
    private readonly List<(string path, Action<Texture2D>? done)> captures = new();

    internal RaylibRenderBackend()
    {
        overlay = new RaylibOverlay(this);
        CompileAhead();
    }

    public IOverlayRenderer Overlay => overlay;

    /// <summary>Meshes and textures currently on the GPU.</summary>
    public int UploadedMeshes => meshes.Count + releasedMeshCount;
    public int UploadedTextures => textures.Count;

    /// <summary>Mesh uploads so far (first uploads and re-uploads after a change).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>One compiled variant of the lit shader with its uniform locations and the Raylib material that draws with it.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int Uv, LightDir, LightColor, Ambient, Emission, Flags, CameraPos, FogColor, Fog;

        public static LitProgram Load(string fragment)
        {
            var shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex, fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The lit shader did not compile (see the log above).");
            // Raylib looks up the standard locations only under its default names; ours match them.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(shader, "matNormal");
            var p = new LitProgram { Shader = shader, Material = Raylib_cs.Raylib.LoadMaterialDefault() };
            p.Material.Shader = shader;
            int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);
            p.Uv = Loc("uvTransform");
            p.LightDir = Loc("lightDir");
            p.LightColor = Loc("lightColor");
            p.Ambient = Loc("ambient");
            p.Emission = Loc("emission");
            p.Flags = Loc("flags");
            p.CameraPos = Loc("cameraPos");
            p.FogColor = Loc("fogColor");
            p.Fog = Loc("fog");
            return p;
        }

        public void Set(int loc, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        public void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

        public void Unload()
        {
            if (Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }

    internal void Load()
    {
        textured = LitProgram.Load(LitShader.Fragment);
        untextured = LitProgram.Load(LitShader.FragmentUntextured);
        flat = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.FlatVertex, LitShader.FlatFragment);
        if (flat.Id == 0 || flat.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The sky shader did not compile (see the log above).");
        var glowImage = Raylib_cs.Raylib.GenImageGradientRadial(128, 128, 0f, new RColor(255, 255, 255, 255), new RColor(0, 0, 0, 255));
        glow = Raylib_cs.Raylib.LoadTextureFromImage(glowImage);
        Raylib_cs.Raylib.UnloadImage(glowImage);
        Raylib_cs.Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
        overlay.Load();
    }

    // ---- frame ----

    public void BeginFrame(DisplayState display)
    {
        frameIndex++;
        overlay.BeginFrame(display);
        Raylib_cs.Raylib.BeginDrawing();
    }

    /// <summary>
    /// Share of the window's width and height the scene is drawn at (0.25 to 1, default 1): below 1 it is drawn
    /// into a smaller target and stretched over the window, which the overlay then draws on at full size.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 1f);
    }
    private float renderScale = 1f;
    private RenderTexture2D sceneTarget;
    private int targetWidth, targetHeight;

    public void DrawScene(RenderFrame frame)
    {
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        bool scaled = renderScale < 1f && frame.Views.Count > 0 && sw > 0 && sh > 0;
        if (scaled)
        {
            int w = Math.Max(1, (int)MathF.Round(sw * renderScale)), h = Math.Max(1, (int)MathF.Round(sh * renderScale));
            if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
            {
                if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
                sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(w, h);
                Raylib_cs.Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib_cs.Raylib.BeginTextureMode(sceneTarget);
            (targetWidth, targetHeight) = (w, h);
        }
        else (targetWidth, targetHeight) = (sw, sh);

        bool cleared = false;
        foreach (var view in frame.Views)
        {
            DrawView(frame, view, !cleared);
            cleared = true;
        }
        if (!cleared) Raylib_cs.Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        if (scaled)
        {
            Raylib_cs.Raylib.EndTextureMode();
            // Render targets are stored bottom-up: a negative source height turns them the right way up.
            var tex = sceneTarget.Texture;
            Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, sw, sh),
                Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        }
        if (frameIndex % 120 == 0) Evict();
        UnloadOrphans();
    }

    public void EndFrame()
    {
        overlay.EndFrame();
        if (captures.Count > 0)
        {
            var shot = CaptureScreen();
            foreach (var (path, done) in captures)
            {
                if (path.Length > 0)
                {
                    try { File.WriteAllBytes(path, shot.EncodeToPng()); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Screenshot {path} could not be written: {e.Message}");
                    }
                }
                done?.Invoke(shot);
            }
            captures.Clear();
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Saves the next presented frame as a PNG file at <paramref name="path"/> (written at the end of the frame).</summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        captures.Add((Path.GetFullPath(path), null));
    }

    /// <summary>Hands the next presented frame to <paramref name="done"/> as a texture (bottom row first).</summary>
    public void CaptureNextFrame(Action<Texture2D> done) => captures.Add(("", done));

    /// <summary>What has been drawn so far this frame, as a texture (pixel (0, 0) bottom left).</summary>
    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var top = new Color32[w * h];
            new ReadOnlySpan<Color32>(image.Data, w * h).CopyTo(top);
            return new Texture2D(w, h, Texture2D.FlipRows(top, w, h), "Screenshot");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private void DrawView(RenderFrame frame, CameraView view, bool first)
    {
        switch (view.ClearFlags)
        {
            case CameraClearFlags.Sky:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(frame.Environment.EffectiveSkyHorizon));
                break;
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(view.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                if (first) Raylib_cs.Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                else ClearDepth();
                break;
            default:
                if (first) Raylib_cs.Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = Raymath.MatrixPerspective(view.FieldOfView * MathF.PI / 180f, view.Aspect, view.Near, view.Far);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrix(view));

        SetFrameUniforms(frame, view);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);

        Material? current = null;
        foreach (var item in view.Opaque) DrawItem(item, ref current);

        if (view.ClearFlags == CameraClearFlags.Sky)
        {
            DrawSky(frame, view);
            current = null;
        }
        if (view.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            var blend = BlendMode.Opaque;
            foreach (var item in view.Transparent)
            {
                var b = item.Material.Blend;
                if (b != blend)
                {
                    if (blend != BlendMode.Opaque) Raylib_cs.Raylib.EndBlendMode();
                    Raylib_cs.Raylib.BeginBlendMode(b == BlendMode.Additive ? RBlend.Additive : RBlend.Alpha);
                    blend = b;
                }
                DrawItem(item, ref current);
            }
            if (blend != BlendMode.Opaque) Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        if (view.Dynamic.Count > 0) DrawDynamic(view);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (view.Flares.Count > 0) DrawFlares(view);
    }

    /// <summary>
    /// Lens flares over the finished view, added to it: a soft glow, a thin horizontal streak, and two faint
    /// ghosts mirrored through the screen's centre.
    /// </summary>
    private void DrawFlares(CameraView view)
    {
        // The scene's target: the window, or the smaller texture at a render scale below 1.
        int w = targetWidth, h = targetHeight;
        var source = new Raylib_cs.Rectangle(0, 0, glow.Width, glow.Height);
        Raylib_cs.Raylib.BeginBlendMode(RBlend.Additive);
        foreach (var f in view.Flares)
        {
            float x = f.Viewport.X * w, y = (1f - f.Viewport.Y) * h;
            float r = Math.Min(f.Radius, 0.75f) * h;
            if (r < 0.5f) continue;
            var c = ToRaylib(f.Color);
            c.A = 255;
            Raylib_cs.Raylib.DrawTexturePro(glow, source, new Raylib_cs.Rectangle(x - r, y - r, 2f * r, 2f * r), Vector2.Zero, 0f, c);
            var core = new RColor((byte)Math.Min(255, c.R + 90), (byte)Math.Min(255, c.G + 90), (byte)Math.Min(255, c.B + 90), (byte)255);
            Raylib_cs.Raylib.DrawTexturePro(glow, source, new Raylib_cs.Rectangle(x - 0.35f * r, y - 0.35f * r, 0.7f * r, 0.7f * r), Vector2.Zero, 0f, Scale(core, 0.8f));
            Raylib_cs.Raylib.DrawTexturePro(glow, source, new Raylib_cs.Rectangle(x - 2.6f * r, y - 0.06f * r, 5.2f * r, 0.12f * r), Vector2.Zero, 0f, Scale(c, 0.7f));
            float cx = w * 0.5f, cy = h * 0.5f;
            for (int g = 1; g <= 2; g++)
            {
                float t = g == 1 ? 0.6f : 1.4f, gr = r * (g == 1 ? 0.35f : 0.2f);
                float gx = x + (cx - x) * t * 2f, gy = y + (cy - y) * t * 2f;
                Raylib_cs.Raylib.DrawTexturePro(glow, source, new Raylib_cs.Rectangle(gx - gr, gy - gr, 2f * gr, 2f * gr), Vector2.Zero, 0f, Scale(c, 0.1f));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private static RColor Scale(RColor c, float k) =>
        new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), (byte)255);

    /// <summary>
    /// World to OpenGL eye space: the camera's right, up and forward become x, y and -z. Its determinant is
    /// -1: this is the mirror that puts +x on the right of the screen.
    /// </summary>
    internal static Matrix4x4 ViewMatrix(CameraView view)
    {
        var r = view.Right;
        var u = view.Up;
        var f = view.Forward;
        var c = view.Position;
        // Raylib matrices hold row r, column c of the column-vector matrix in field Mrc.
        return new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, c),
            u.X, u.Y, u.Z, -Vector3.Dot(u, c),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, c),
            0f, 0f, 0f, 1f);
    }

    private void SetFrameUniforms(RenderFrame frame, CameraView view)
    {
        var env = frame.Environment;
        var fogColor = env.EffectiveFogColor;
        float mode = !env.Fog ? 0f : env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        foreach (var p in (ReadOnlySpan<LitProgram>)[textured, untextured])
        {
            p.Set(p.LightDir, frame.LightDirection);
            p.Set(p.LightColor, new Vector3(frame.LightColor.R, frame.LightColor.G, frame.LightColor.B));
            p.Set(p.Ambient, new Vector3(env.AmbientLight.R, env.AmbientLight.G, env.AmbientLight.B));
            p.Set(p.CameraPos, view.Position);
            p.Set(p.FogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
            p.Set(p.Fog, new Vector4(mode, env.EffectiveFogStart, env.EffectiveFogEnd, env.FogDensity));
        }
    }

    private LitProgram SetMaterialUniforms(Material m)
    {
        var p = m.MainTexture == null ? untextured : textured;
        var tex = Upload(m.MainTexture ?? Texture2D.WhiteTexture);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        p.Set(p.Uv, new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        p.Set(p.Emission, new Vector3(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B));
        p.Set(p.Flags, new Vector2(m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f));
        return p;
    }

    private void DrawItem(in DrawItem item, ref Material? current)
    {
        var gpu = Upload(item.Mesh);
        if (item.SubMesh >= gpu.Parts.Length) return;
        var part = gpu.Parts[item.SubMesh];
        if (part.VertexCount == 0) return;
        if (!ReferenceEquals(current, item.Material))
        {
            if (current?.DoubleSided != item.Material.DoubleSided)
            {
                if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            }
            current = item.Material;
            program = SetMaterialUniforms(current);
        }
        Raylib_cs.Raylib.DrawMesh(part, program.Material, Matrix4x4.Transpose(item.World));
    }

    /// <summary>
    /// The sky gradient behind everything, as horizontal bands in screen space coloured by the elevation of
    /// each band's edge (camera roll is not followed). Drawn after the opaque scene at the far depth, so only
    /// the pixels nothing covers are filled.
    /// </summary>
    // PERF: in software GL every pixel filled costs; drawn first, the sky filled the whole view only for the
    // ground and buildings to cover most of it.
    private void DrawSky(RenderFrame frame, CameraView view)
    {
        const int bands = 16;
        var env = frame.Environment;
        Color top = env.EffectiveSkyTop, horizon = env.EffectiveSkyHorizon, bottom = env.EffectiveSkyBottom;
        float pitch = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        RColor At(float s)
        {
            float y = MathF.Sin(pitch + MathF.Atan(s * tanHalf));
            var c = y >= 0f ? Color.Lerp(horizon, top, MathF.Sqrt(y)) : Color.Lerp(horizon, bottom, MathF.Sqrt(-y));
            c.A = 1f;
            return ToRaylib(c);
        }
        Rlgl.DrawRenderBatchActive();
        // Straight into clip space: z = 1 is the far plane, which the cleared depth still holds where nothing was drawn.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlgl's model-view push moves to a per-vertex transform instead: load and restore the view itself.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginShaderMode(flat);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < bands; i++)
        {
            // s: +1 at the top edge of the view, -1 at the bottom.
            float s0 = 1f - 2f * i / bands, s1 = 1f - 2f * (i + 1) / bands;
            RColor c0 = At(s0), c1 = At(s1);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.Vertex3f(-1f, s0, 1f);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Rlgl.Vertex3f(-1f, s1, 1f);
            Rlgl.Vertex3f(1f, s1, 1f);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.Vertex3f(1f, s0, 1f);
        }
        Rlgl.End();
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.MultMatrixf(ViewMatrix(view));
    }

    private void DrawDynamic(CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var blend = BlendMode.Opaque;
        foreach (var batch in view.Dynamic)
        {
            if (batch.Blend != blend)
            {
                Rlgl.DrawRenderBatchActive();
                if (blend != BlendMode.Opaque) Raylib_cs.Raylib.EndBlendMode();
                Raylib_cs.Raylib.BeginBlendMode(batch.Blend == BlendMode.Additive ? RBlend.Additive : RBlend.Alpha);
                blend = batch.Blend;
            }
            var tex = Upload(batch.Texture ?? Texture2D.WhiteTexture);
            // rlgl keeps a mode and a texture per queued draw, and Begin resets the texture while a texture
            // change opens a draw without setting its mode: start from an empty queue, then mode, then texture.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            for (int i = 0; i < batch.VertexCount; i++)
            {
                // The batch may flush mid-way; rlgl keeps texture and mode across it.
                if (i % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
                var c = batch.Colors[i];
                var uv = batch.Uvs[i];
                var p = batch.Positions[i];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (blend != BlendMode.Opaque) Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- uploads ----

    private GpuMesh Upload(Mesh mesh)
    {
        if (TryFindReleased(mesh, out var kept))
        {
            kept.LastUsed = frameIndex;
            return kept;
        }
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = mesh.Version - 1 };
            meshes[mesh] = gpu;
        }
        gpu.LastUsed = frameIndex;
        if (gpu.Version == mesh.Version) return gpu;
        if (mesh.IsDynamic && gpu.Parts.Length > 0 && gpu.Topology == mesh.TopologyVersion)
        {
            Refill(mesh, gpu);
            gpu.Version = mesh.Version;
            return gpu;
        }
        foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        gpu.Parts = new RMesh[mesh.SubMeshCount];
        gpu.Orders = new int[mesh.SubMeshCount][];
        for (int s = 0; s < gpu.Parts.Length; s++) gpu.Parts[s] = UploadPart(mesh, mesh.SubMeshView(s), out gpu.Orders[s]);
        gpu.Version = mesh.Version;
        gpu.Topology = mesh.TopologyVersion;
        MeshUploads++;
        ReleaseIfAsked(mesh, gpu);
        return gpu;
    }

    private float[] refillBuffer = new float[256];

    /// <summary>Positions and normals of a posed mesh into its existing buffers: no rebuild, no allocation once warm.</summary>
    private void Refill(Mesh mesh, GpuMesh gpu)
    {
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var part = gpu.Parts[s];
            var order = gpu.Orders[s];
            if (part.VertexCount == 0 || order.Length != part.VertexCount) continue;
            int n = order.Length * 3;
            if (refillBuffer.Length < n) refillBuffer = new float[Math.Max(n, refillBuffer.Length * 2)];
            int passes = mesh.NormalView.Length == mesh.VertexView.Length ? 2 : 1;
            for (int pass = 0; pass < passes; pass++)
            {
                var src = pass == 0 ? mesh.VertexView : mesh.NormalView;
                for (int k = 0; k < order.Length; k++)
                {
                    var p = src[order[k]];
                    refillBuffer[k * 3] = p.X; refillBuffer[k * 3 + 1] = p.Y; refillBuffer[k * 3 + 2] = p.Z;
                }
                // Raylib's buffer 0 holds positions, 2 normals.
                fixed (float* data = refillBuffer) Raylib_cs.Raylib.UpdateMeshBuffer(part, pass == 0 ? 0 : 2, data, n * sizeof(float), 0);
            }
        }
        MeshRefills++;
    }

    /// <summary>Vertex refills of posed meshes so far.</summary>
    public int MeshRefills { get; private set; }

    private static RMesh UploadPart(Mesh mesh, ReadOnlySpan<int> indices, out int[] usedVertices)
    {
        usedVertices = [];
        var result = new RMesh();
        if (indices.Length == 0) return result;
        // Only the vertices this sub-mesh uses, renumbered.
        var v = mesh.VertexView;
        ReadOnlySpan<Vector3> normals = mesh.NormalView;
        ReadOnlySpan<Color32> colors = mesh.ColorView;
        ReadOnlySpan<Vector2> uv = mesh.UvView;
        int[] remap = new int[v.Length];
        Array.Fill(remap, -1);
        var order = new List<int>(Math.Min(v.Length, indices.Length));
        var local = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int src = indices[i];
            if (remap[src] < 0) { remap[src] = order.Count; order.Add(src); }
            local[i] = (ushort)remap[src];
        }
        int n = order.Count;
        usedVertices = order.ToArray();
        bool hasN = normals.Length == v.Length, hasC = colors.Length == v.Length;
        bool hasUv = uv.Length == v.Length;
        result.VertexCount = n;
        result.TriangleCount = indices.Length / 3;
        result.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        result.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        result.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        // PERF: no second coordinates: no shader reads them, and each would be 8 bytes a vertex in the buffers.
        result.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        // Raylib owns the indices (UnloadMesh frees them); DrawMesh draws indexed only while they are set.
        result.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int k = 0; k < n; k++)
        {
            int src = order[k];
            var p = v[src];
            result.Vertices[k * 3] = p.X; result.Vertices[k * 3 + 1] = p.Y; result.Vertices[k * 3 + 2] = p.Z;
            var nn = hasN ? normals[src] : Vector3.UnitY;
            result.Normals[k * 3] = nn.X; result.Normals[k * 3 + 1] = nn.Y; result.Normals[k * 3 + 2] = nn.Z;
            // GL reads texture rows bottom-up as our textures store them, so UVs pass through.
            var t = hasUv ? uv[src] : Vector2.Zero;
            result.TexCoords[k * 2] = t.X; result.TexCoords[k * 2 + 1] = t.Y;
            var c = hasC ? colors[src] : new Color32(255, 255, 255, 255);
            result.Colors[k * 4] = c.R; result.Colors[k * 4 + 1] = c.G; result.Colors[k * 4 + 2] = c.B; result.Colors[k * 4 + 3] = c.A;
        }
        local.AsSpan().CopyTo(new Span<ushort>(result.Indices, local.Length));
        Raylib_cs.Raylib.UploadMesh(ref result, mesh.IsDynamic);
        // The GPU has the vertex data now; keep only the indices on our side.
        NativeMemory.Free(result.Vertices); result.Vertices = null;
        NativeMemory.Free(result.Normals); result.Normals = null;
        NativeMemory.Free(result.TexCoords); result.TexCoords = null;
        NativeMemory.Free(result.Colors); result.Colors = null;
        return result;
    }

    internal RTexture Upload(Texture2D texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Version = texture.Version - 1 };
            textures[texture] = gpu;
        }
        gpu.LastUsed = frameIndex;
        if (gpu.Version == texture.Version) return gpu.Texture;
        var px = texture.PixelView;
        if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
        {
            fixed (Color32* p = px) Raylib_cs.Raylib.UpdateTexture(gpu.Texture, p);
        }
        else
        {
            if (gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            uint id;
            fixed (Color32* p = px) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.Texture = new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        gpu.Version = texture.Version;
        return gpu.Texture;
    }

    private void Evict()
    {
        int limit = frameIndex - EvictAfterFrames;
        foreach (var (mesh, gpu) in meshes.Where(kv => kv.Value.LastUsed < limit && !heldAhead.Contains(kv.Key)).ToList())
        {
            foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
            meshes.Remove(mesh);
        }
        foreach (var (tex, gpu) in textures.Where(kv => kv.Value.LastUsed < limit && kv.Key != Texture2D.WhiteTexture && !heldAhead.Contains(kv.Key)).ToList())
        {
            if (gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            textures.Remove(tex);
        }
    }

    // ---- helpers ----

    internal static RColor ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RColor(b.R, b.G, b.B, b.A);
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { GlClear(0x100); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        GiveBackReleased();
        foreach (var gpu in meshes.Values)
            foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        meshes.Clear();
        foreach (var gpu in textures.Values)
            if (gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        textures.Clear();
        overlay.Unload();
        if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
        if (glow.Id != 0) Raylib_cs.Raylib.UnloadTexture(glow);
        glow = default;
        textured?.Unload();
        untextured?.Unload();
        if (flat.Id != 0) Raylib_cs.Raylib.UnloadShader(flat);
        flat = default;
    }
}
