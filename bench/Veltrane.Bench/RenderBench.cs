/*
 * Compares the frame time of the window backend with that of a hand-written Raylib loop on the
 * same city and camera path. Run builds the city, then lets RunOurs fly the path once against the
 * clock, recording which batches each frame draws. That recording fixes the frame count for the
 * later runs and is the draw list for RunBare, so both sides do the same work. PathAt depends on
 * the frame number alone, which keeps frame n of each run at the same pose. The rounds alternate
 * bare, backend without sky and backend with sky, and the fastest of each is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Rendering;
using Color = Veltrane.Platform.Maths.Color;
using Material = Veltrane.Platform.Rendering.Material;
using Mesh = Veltrane.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Veltrane.Bench;

/// <summary>
/// Frames per second of the window backend on a static-batched city of a few thousand buildings, flown
/// over on a fixed camera path, against a bare Raylib loop that draws the same batches with the same shader.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Used only for the percentages in the printed lines.
    /// </summary>
    private const double BudgetMs = 22.0;
    /// <summary>
    /// Shared by the backend's light and the bare loop's shader, so both light the city from the
    /// same side.
    /// </summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));

    /// <summary>The camera's pose at frame <paramref name="frame"/>: a slow circle over the city, looking ahead and down.</summary>
    private static (Vector3 position, Vector3 forward) PathAt(int frame)
    {
        // At 0.004 radians a frame, a full circle takes about 1,571 frames.
        float a = frame * 0.004f;
        var pos = new Vector3(MathF.Sin(a) * 350f, 45f, MathF.Cos(a) * 350f);
        // Aims at a ground point half a radian further round on a smaller circle. It is 45 m below
        // the camera, so the difference never has zero length to normalize.
        var ahead = new Vector3(MathF.Sin(a + 0.5f) * 250f, 0f, MathF.Cos(a + 0.5f) * 250f);
        return (pos, Vector3.Normalize(ahead - pos));
    }

    /// <summary>
    /// Moves the engine's camera along PathAt. RunOurs sets Frame back to 0 before each run, and
    /// the increment comes after the read, so a run starts at pose 0.
    /// </summary>
    private sealed class PathFollower : Behaviour
    {
        public int Frame;

        protected override void LateUpdate()
        {
            var (p, f) = PathAt(Frame++);
            Transform.Position = p;
            Transform.Forward = f;
        }
    }

    /// <summary>
    /// Draws, triangles and preparation time are averages per frame. The bare loop leaves PrepareMs
    /// at 0, which drops the culling part from its printed line.
    /// </summary>
    private readonly record struct RunResult(int Frames, double Seconds, double DrawCalls, double Triangles, double PrepareMs = 0)
    {
        /// <summary>
        /// The lower bounds here and in Fps keep an empty result from dividing by zero.
        /// </summary>
        public double MsPerFrame => Seconds * 1000.0 / Math.Max(1, Frames);
        public double Fps => Frames / Math.Max(1e-9, Seconds);
    }

    /// <summary>
    /// Runs the benchmark and prints its results; returns 0, also when skipped for want of a display.
    /// Each run lasts about <paramref name="secondsPerRun"/> seconds; there are ten (about 20 s at the default).
    /// </summary>
    public static int Run(TextWriter output, double secondsPerRun = 2.0, int width = 1280, int height = 720, int buildings = 4000)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!RaylibHost.DisplayAvailable)
        {
            output.WriteLine("Render bench skipped: no display (run it under xvfb-run).");
            return 0;
        }
        using var engine = new Engine();
        var host = RaylibHost.TryOpen(engine, new WindowSettings { Width = width, Height = height, Resizable = false }, out var error);
        if (host == null)
        {
            output.WriteLine($"Render bench skipped: {error}");
            return 0;
        }
        // The block disposes the window before the method's end disposes the engine it was opened
        // on.
        using (host)
        {
            engine.Clock.TargetFrameRate = 0; // uncapped: measure what a frame costs
            var (batches, objects) = BuildCity(engine, buildings);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // RunBare takes both clip planes from this camera, so the two loops clip alike.
            camera.NearClipPlane = 0.65f;
            camera.FarClipPlane = 800f;
            var follower = camera.GameObject.AddComponent<PathFollower>();
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Forward = SunDirection;
            // RunBare repeats these numbers for its light colour, so they have to change together.
            sun.Color = new Color(1f, 0.95f, 0.85f);
            var env = RenderModule.For(engine).Environment;
            env.Fog = true;
            env.FogStartDistance = 200f;
            // Fog ends at the far plane and has the colour of the background, so buildings fade
            // out before they are clipped.
            env.FogEndDistance = 800f;
            env.FogColor = env.SkyHorizonColor;
            var module = RenderModule.For(engine);
            // Turns a drawn mesh back into its position in the batch list, the form in which
            // RunBare reads the recording. Keys compare by reference, so equal meshes stay apart.
            var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < batches.Count; i++) meshIndex[batches[i].Mesh!] = i;

            output.WriteLine(string.Create(inv,
                $"Render bench: {width}x{height}, {objects} objects static-batched into {batches.Count} meshes, far plane 800 m, fog"));

            // Warm-up: uploads, shader compile, caches.
            follower.Frame = 0;
            for (int i = 0; i < 30; i++) host.Frame();

            // The recording run and the comparison go without sky, as the bare loop only clears to
            // this same horizon colour.
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = env.SkyHorizonColor;
            // Clears out the garbage from building the city, so that collecting it does not fall
            // into a timed run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The first timed run fixes the frame count and records what each frame draws.
            var visible = new List<int[]>();
            // A frame count of -1 means run by time. The result is dropped because recording adds
            // work; only the filled list is kept.
            RunOurs(host, module, follower, secondsPerRun, -1, visible, meshIndex);
            int frames = visible.Count;

            // The machine is noisy: alternate runs and keep the fastest of each.
            RunResult ours = default, bare = default, withSky = default;
            // Three rounds of three runs, with the recording run, make the ten.
            for (int round = 0; round < 3; round++)
            {
                var b = RunBare(batches, visible, env, camera);
                // Has to be set each round, because the sky run below leaves the flag on Sky.
                camera.ClearFlags = CameraClearFlags.SolidColor;
                var o = RunOurs(host, module, follower, secondsPerRun, frames, null, meshIndex);
                camera.ClearFlags = CameraClearFlags.Sky;
                var k = RunOurs(host, module, follower, secondsPerRun, frames, null, meshIndex);
                // Round 0 is always taken, as the default result has 0 seconds and no run could
                // beat it. Comparing seconds is fair because the runs have the same number of
                // frames.
                if (round == 0 || o.Seconds < ours.Seconds) ours = o;
                if (round == 0 || b.Seconds < bare.Seconds) bare = b;
                if (round == 0 || k.Seconds < withSky.Seconds) withSky = k;
            }

            void Line(string name, RunResult r) => output.WriteLine(string.Create(inv,
                $"  {name,-22} {r.Fps,7:F1} fps  {r.MsPerFrame,6:F2} ms/frame ({r.MsPerFrame / BudgetMs * 100.0,5:F1} % of {BudgetMs:F0} ms)  {r.DrawCalls,6:F1} draws  {r.Triangles,8:F0} triangles{(r.PrepareMs > 0 ? $"  culling {r.PrepareMs:F2} ms" : "")}"));
            Line("backend, sky", withSky);
            Line("backend, no sky", ours);
            Line("bare Raylib, no sky", bare);
            // Compares the run without sky, since the bare loop has none: 1.15 would mean the
            // backend takes 15 % longer a frame.
            double ratio = ours.MsPerFrame / Math.Max(1e-9, bare.MsPerFrame);
            output.WriteLine(string.Create(inv, $"  backend / bare frame time: {ratio:F2} (aim <= 1.15); sky costs {withSky.MsPerFrame - ours.MsPerFrame:F2} ms"));
        }
        return 0;
    }

    private static (List<MeshRenderer> batches, int objects) BuildCity(Engine engine, int buildings)
    {
        // A fixed seed builds the same city on each run of the bench.
        var random = new Veltrane.Platform.Time.RandomSource(1234);
        var root = new GameObject("City");
        var mats = new[]
        {
            new Material(null, "Concrete") { Color = new Color(0.7f, 0.7f, 0.68f) },
            new Material(null, "Brick") { Color = new Color(0.62f, 0.33f, 0.25f) },
            new Material(null, "Glass") { Color = new Color(0.45f, 0.6f, 0.72f) },
            new Material(null, "Plaster") { Color = new Color(0.85f, 0.8f, 0.65f) },
            new Material(null, "Roof") { Color = new Color(0.35f, 0.3f, 0.3f) },
            new Material(null, "Road") { Color = new Color(0.25f, 0.25f, 0.27f) },
        };
        var box = MeshShapes.Box(1f);
        // The smallest square grid with room for the buildings: 4,000 gives 64 a side, 18.75 m
        // apart. The checks on n leave the last 96 cells empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(buildings));
        float spacing = 1200f / side;
        int n = 0;
        for (int i = 0; i < side && n < buildings; i++)
            for (int j = 0; j < side && n < buildings; j++, n++)
            {
                var go = new GameObject($"Building {n}");
                go.Transform.SetParent(root.Transform, false);
                float h = random.Range(6f, 40f);
                // Width is 45 to 75 % of a cell and depth at most 1.2 times that, 90 % of the
                // cell, which leaves gaps between neighbours.
                float w = spacing * random.Range(0.45f, 0.75f);
                // The box is 1 m in size, so the scale is the building's size in metres, and half
                // the height puts its base on the ground.
                go.Transform.LocalPosition = new Vector3(-600f + (i + 0.5f) * spacing, h * 0.5f, -600f + (j + 0.5f) * spacing);
                go.Transform.LocalScale = new Vector3(w, h, w * random.Range(0.7f, 1.2f));
                go.Transform.LocalRotation = Angles.Euler(0f, random.Range(-8f, 8f), 0f);
                go.AddComponent<MeshFilter>().SharedMesh = box;
                go.AddComponent<MeshRenderer>().SharedMaterial = mats[random.Range(0, 5)];
            }
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(1400f, 1400f, 14, 14);
        // The last material is the ground's.
        ground.AddComponent<MeshRenderer>().SharedMaterial = mats[5];
        // The ground hangs under the same root, so it is batched with the buildings. From here on
        // the batches are what both loops draw.
        var batches = StaticBatching.Combine(root, 200f).ToList();
        // The extra one is the ground.
        return (batches, n + 1);
    }

    /// <summary>
    /// Flies the path from its start and averages the backend's own statistics. A negative frame
    /// count runs until the seconds are up; otherwise exactly that many frames are drawn and the
    /// seconds are ignored.
    /// </summary>
    private static RunResult RunOurs(RaylibHost host, RenderModule module, PathFollower follower, double seconds, int frames,
        List<int[]>? record, Dictionary<Mesh, int> meshIndex)
    {
        follower.Frame = 0;
        double draws = 0, tris = 0, prepare = 0;
        int done = 0;
        var sw = Stopwatch.StartNew();
        while (frames < 0 ? sw.Elapsed.TotalSeconds < seconds : done < frames)
        {
            host.Frame();
            done++;
            // Read after Frame, when the statistics describe the frame just drawn.
            var stats = module.Stats;
            draws += stats.DrawCalls;
            tris += stats.Triangles;
            prepare += stats.PrepareMilliseconds;
            // Adds one entry a frame, empty when there is no view, so the list's length is the
            // frame count and its index the path position. The lookup throws for a mesh outside
            // the batches, so the scene must draw nothing else opaque.
            if (record != null)
                record.Add(module.LastFrame.Views.Count == 0 ? [] : module.LastFrame.Views[0].Opaque.Select(i => meshIndex[i.Mesh]).ToArray());
        }
        sw.Stop();
        return new RunResult(done, sw.Elapsed.TotalSeconds, draws / done, tris / done, prepare / done);
    }

    /// <summary>BeginMode3D and DrawMesh with the same shader, uniforms and per-frame batch lists; only what Raylib itself needs.</summary>
    private static RunResult RunBare(List<MeshRenderer> batches, List<int[]> visible, EnvironmentSettings env, Camera camera)
    {
        // Shader, material and mesh uploads happen anew on each call, before the stopwatch starts.
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        void Set(string name, Vector4 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec4);
        void Set3(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Set("uvTransform", new Vector4(1, 1, 0, 0));
        Set3("lightDir", SunDirection);
        Set3("lightColor", new Vector3(1f, 0.95f, 0.85f));
        Set3("ambient", new Vector3(env.AmbientLight.R, env.AmbientLight.G, env.AmbientLight.B));
        Set3("emission", Vector3.Zero);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "flags"), Vector2.Zero, ShaderUniformDataType.Vec2);
        Set3("fogColor", new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        Set("fog", new Vector4(1f, env.FogStartDistance, env.FogEndDistance, env.FogDensity));
        // Looked up once here because this uniform is set again in each timed frame; the others
        // stay fixed.
        int locCamera = Raylib.GetShaderLocation(shader, "cameraPos");

        // Material colours go into the vertex colours (the shader multiplies both), so one material serves all.
        var meshes = batches.Select(b => Upload(b.Mesh!, b.SharedMaterial!.Color)).ToArray();
        var background = env.SkyHorizonColor.ToColor32();
        // Has to come before BeginMode3D, which builds its projection from these distances.
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);

        double draws = 0, tris = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < visible.Count; f++)
        {
            // The same index picks the pose and, below, the batches recorded at that pose.
            var (p, fw) = PathAt(f);
            // The same picture as the backend's: mirror the world and the camera.
            var cam = new Camera3D(new Vector3(-p.X, p.Y, p.Z), new Vector3(-p.X - fw.X, p.Y + fw.Y, p.Z + fw.Z), Vector3.UnitY,
                camera.FieldOfView, CameraProjection.Perspective);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, (byte)255));
            Raylib.BeginMode3D(cam);
            // Mirroring along x reverses the winding of the triangles, so culling switches to
            // front faces (0) for the city and back to back faces (1) afterwards.
            Rlgl.Scalef(-1f, 1f, 1f);
            Rlgl.SetCullFace(0);
            // Gets the unmirrored position: the mirror is in the view, while the batches'
            // matrices, and so the shader's world positions, are unmirrored.
            Raylib.SetShaderValue(shader, locCamera, p, ShaderUniformDataType.Vec3);
            foreach (int i in visible[f])
            {
                // Raylib lays out its matrices the other way round from System.Numerics, so
                // without the transpose the translation would land in the wrong place.
                Raylib.DrawMesh(meshes[i], material, Matrix4x4.Transpose(batches[i].Transform.LocalToWorld));
                draws++;
                tris += meshes[i].TriangleCount;
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        // Stops before the unloading, which frees this call's uploads so that they do not pile up
        // over the rounds.
        sw.Stop();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        int frames = Math.Max(1, visible.Count);
        return new RunResult(visible.Count, sw.Elapsed.TotalSeconds, draws / frames, tris / frames);
    }

    /// <summary>
    /// Copies an engine mesh into Raylib's native buffers with the material's colour multiplied in.
    /// Normals, texture coordinates and colours must be at least as long as the vertices, because
    /// one index runs through them.
    /// </summary>
    private static RMesh Upload(Mesh mesh, Color tint)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var c = mesh.Colors32;
        var t = mesh.Triangles;
        var m = new RMesh(v.Length, t.Length / 3);
        // The buffers must exist before the typed views below are taken, as those point straight
        // into them.
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocTexCoords2(); m.AllocColors(); m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        var pt2 = m.TexCoords2As<Vector2>();
        var pc = m.ColorsAs<Color32>();
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            pn[i] = n[i];
            pt[i] = uv[i];
            pt2[i] = uv[i];
            // Multiplies as fractions and converts back to bytes: a white vertex under Brick
            // becomes (0.62, 0.33, 0.25).
            pc[i] = (c[i].ToColor() * tint).ToColor32();
        }
        // Raylib's indices are 16 bits wide and the cast does not check, so a batch may have at
        // most 65,536 vertices.
        for (int i = 0; i < t.Length; i++) pi[i] = (ushort)t[i];
        // Passed by reference because the upload writes the GPU buffer ids into the struct, so the
        // mesh can be drawn only after this. False asks for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
