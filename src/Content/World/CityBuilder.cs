/*
 * Builds the drivable city from a plan as an iterator that its caller steps, so the work can be
 * spread over many frames. Build starts two worker tasks that only fill mesh builders, then runs
 * named phases on the calling thread, which make the objects, the colliders and the game
 * components. Drawn geometry and collision are separate: drawing goes through Batch into shared
 * buckets that FlushBatches later turns into objects, while colliders are made from the same plan
 * data. The phases depend on their order, because later ones look up or extend what earlier ones
 * put under the root.
 */
using System.Numerics;
using Veltrane.Content.Ui;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.World;

/// <summary>What a build made, for tests and the bench.</summary>
public sealed class CityBuildStats
{
    /// <summary>
    /// FlushBatches and DrawTerrain add one for each mesh they make, so a bucket that splits into
    /// several meshes counts several times.
    /// </summary>
    public int Batches { get; internal set; }
    public int Triangles { get; internal set; }
    /// <summary>
    /// Triggers count as well as solid boxes, and so do the terrain's collision tiles. A loose prop
    /// adds one here and one to LooseProps.
    /// </summary>
    public int Colliders { get; internal set; }
    public int LooseProps { get; internal set; }
    public int LampFlares { get; internal set; }

    /// <summary>Each phase of the build in order, with the time it took on the building thread.</summary>
    public IReadOnlyList<BuildPhase> Phases => phases;

    private readonly List<BuildPhase> phases = new();

    internal void AddPhase(BuildPhase phase) => phases.Add(phase);
}

/// <summary>A phase of a build: milliseconds in all and in its slowest step, and how many steps it took.</summary>
public readonly record struct BuildPhase(string Name, double TotalMs, double SlowestMs, int Steps);

/// <summary>
/// Turns a <see cref="CityPlan"/> into objects of the current engine, in steps (each yields its progress,
/// 0 to 1). Everything that never moves is merged as it is made into one mesh per 128 m chunk, layer and
/// material (static batches by area); solid scenery gets static box colliders on its own layer and tag.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>
    /// Batch and Pieces both divide by this and must agree, or a road piece cut at a chunk's edge
    /// would no longer match the bucket it is drawn into.
    /// </summary>
    public const float ChunkSize = 128f;
    /// <summary>
    /// The drawn terrain takes every fourth height sample, while its collision takes all of them. A
    /// drawn chunk of 16 quads therefore spans 64 samples a side.
    /// </summary>
    private const int TerrainStride = 4;
    private const int TerrainChunkQuads = 16;

    private readonly CityPlan plan;
    /// <summary>
    /// Neither this nor batchOrder is locked. DrawStatic fills both on a worker, so code on the
    /// building thread may call Batch or read them only after the wait for that task has ended.
    /// </summary>
    private readonly Dictionary<(int cx, int cz, int layer, Material mat), MeshBuilder> batches = new();
    /// <summary>
    /// Keys in order of first use. FlushBatches walks this list, which lets it remove entries from
    /// the dictionary on the way and gives the objects an order that follows the plan.
    /// </summary>
    private readonly List<(int cx, int cz, int layer, Material mat)> batchOrder = new();
    private readonly Material opaque = new(Shader.Plain, "City");
    // After everything that stands on the ground, so that the pixels they cover are never shaded twice.
    private readonly Material terrainMaterial = new(Shader.Plain, "City terrain") { RenderQueue = Shader.GeometryQueue + 10 };
    private readonly Material water = new(Shader.Find("Transparent/Diffuse"), "Water") { Color = new Color(0.22f, 0.45f, 0.68f, 0.82f) };
    /// <summary>
    /// One mesh for each kind, shaped by the first prop of that kind that AddLooseProp meets. Later
    /// props share it but size their collider from their own item, so model and collider agree only
    /// while all items of a kind have the same size.
    /// </summary>
    private readonly Dictionary<SceneryKind, Mesh> looseMeshes = new();
    /// <summary>
    /// Null until the first step of Build has run: calling Build only creates the iterator. Group
    /// and the methods that parent to the root need it set.
    /// </summary>
    private GameObject root = null!;

    public CityBuilder(CityPlan plan) => this.plan = plan;

    public CityBuildStats Stats { get; } = new();

    /// <summary>False builds the city alone, without the start-up and the chase camera (for still views).</summary>
    public bool Playable { get; init; } = true;

    /// <summary>The scene's camera, once built.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The root object "City" once built.</summary>
    public GameObject Root => root;

    /// <summary>
    /// Nothing happens until the first MoveNext, which makes the root, starts both workers and runs
    /// the first step of the environment phase. The caller must step it to the end; each yielded
    /// value is the progress so far, and a failure in a step or a worker comes out of MoveNext.
    /// </summary>
    public IEnumerator<float> Build()
    {
        root = new GameObject("City");
        // PERF: the drawn geometry is plain data, made on worker threads while the objects are built here;
        // the static batches are touched by nothing else until they are flushed.
        var terrainGeometry = Task.Run(TerrainChunks);
        var staticGeometry = Task.Run(DrawStatic);
        foreach (var p in Phase("environment", 0f, 0.05f, Once(Environment))) yield return p;
        foreach (var p in Phase("terrain", 0.05f, 0.25f, BuildTerrain())) yield return p;
        foreach (var p in Phase("terrain drawing", 0.25f, 0.35f, DrawTerrain(terrainGeometry))) yield return p;
        foreach (var p in Phase("roads, water and scenery drawing (waited for)", 0.35f, 0.55f, Wait(staticGeometry))) yield return p;
        // Has to follow the wait above, since it reads and empties the buckets that the worker
        // fills. The group object is made when this phase is reached, not when Build is called.
        foreach (var p in Phase("batches", 0.55f, 0.6f, FlushBatches(Group("Static")))) yield return p;
        foreach (var p in Phase("colliders", 0.6f, 0.92f, AddColliders())) yield return p;
        foreach (var p in Phase("water triggers", 0.92f, 0.93f, Once(AddWaterTriggers))) yield return p;
        foreach (var p in Phase("missions", 0.93f, 0.94f, Once(AddMissions))) yield return p;
        // Comes before the world phase, because AddWorldBehaviours looks up the "Border" group
        // made here.
        foreach (var p in Phase("bonuses and border", 0.94f, 0.95f, BonusesAndBorder())) yield return p;
        foreach (var p in Phase("traffic", 0.95f, 0.96f, AddTraffic())) yield return p;
        foreach (var p in Phase("world and life", 0.96f, 0.97f, WorldAndLife())) yield return p;
        if (Playable) foreach (var p in Phase("hud", 0.97f, 1f, AddHud())) yield return p;
        // Without Playable the hud phase is skipped and progress has reached at most 0.97, so this
        // last value is what reports the end.
        yield return 1f;
    }

    /// <summary>Roads, water and scenery into the static batches, in that order.</summary>
    private void DrawStatic()
    {
        // Runs on a worker thread, so it and what it calls only read the plan and append to mesh
        // builders; making objects is left to FlushBatches. The order of the three also settles
        // the order of the buckets.
        DrawRoads();
        DrawWater();
        foreach (var s in plan.Scenery) DrawScenery(s);
    }

    /// <summary>
    /// Each step blocks for at most 2 ms and then yields 0, so the caller keeps getting control
    /// while the worker is busy. A failed task throws out of Wait itself, wrapped in an
    /// AggregateException.
    /// </summary>
    private static IEnumerator<float> Wait(Task work)
    {
        while (!work.Wait(2)) yield return 0f;
        // Its failure fails the build, as it would have here.
        work.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Sorts each scenery item into one of three cases: a kinematic one becomes a loose prop with
    /// its own body, even if it is also solid; a solid one gets a static box; the rest get no
    /// collision. It yields after every 600 items whatever their case. With 1500 items it reports
    /// 0.4 and 0.8, which Phase maps to 0.728 and 0.856 of the whole build.
    /// </summary>
    private IEnumerator<float> AddColliders()
    {
        var colliders = Group("Colliders");
        int k = 0;
        foreach (var s in plan.Scenery)
        {
            if (s.Kinematic) AddLooseProp(s);
            else if (s.Solid) AddCollider(colliders, s);
            if (++k % 600 == 0) yield return k / (float)plan.Scenery.Count;
        }
        AddBridgeDecks(colliders);
        AddTrackKerbs(colliders);
    }

    private IEnumerator<float> BonusesAndBorder()
    {
        AddMissionMusic();
        AddBonuses();
        yield return 0.5f;
        AddLimits();
        var centre = new GameObject("CityCenter");
        centre.Transform.Position = plan.CityCenter;
    }

    private IEnumerator<float> WorldAndLife()
    {
        AddWorldBehaviours();
        yield return 0.3f;
        AddPeople();
        yield return 0.6f;
        AddLampFlares();
    }

    /// <summary>
    /// BuildHud takes the results of the two steps before it, so it has to come third. The yields
    /// between them let the caller draw a frame between these heavier pieces.
    /// </summary>
    private IEnumerator<float> AddHud()
    {
        // The HUD in three steps, as CityHud.Build makes it.
        var controls = CityHud.BuildControls();
        yield return 0.33f;
        var dialogs = CityHud.BuildDialogRoot();
        yield return 0.66f;
        CityHud.BuildHud(controls, dialogs);
        AddStartUp();
        yield return 0.9f;
        WarmPlayerCar();
    }

    /// <summary>
    /// PERF: the start-up places the chosen car from its template when the city wakes; made here, that frame
    /// only copies it. The car it will choose: the stored one until the game has read it.
    /// </summary>
    private static void WarmPlayerCar()
    {
        // With nothing stored, car 1 is taken.
        int car = Config.isInitailzed ? Config.CAR : Veltrane.Platform.Storage.Prefs.GetInt("car", 1);
        Resources.Load(StartUp.CarPath(car));
    }

    /// <summary>
    /// Wraps a plain method as an iterator for Phase. Phase then counts two steps: the one that
    /// runs the method and yields 1, and a nearly empty one that finds the end.
    /// </summary>
    private static IEnumerator<float> Once(Action step)
    {
        step();
        yield return 1f;
    }

    /// <summary>
    /// Runs one phase of the build, its progress mapped into [<paramref name="from"/>, <paramref name="to"/>],
    /// timing each of its steps on this thread into <see cref="CityBuildStats.Phases"/>.
    /// </summary>
    private IEnumerable<float> Phase(string name, float from, float to, IEnumerator<float> steps)
    {
        // Only the time inside MoveNext is measured, so what the caller does between two steps is
        // left out. The final call that returns false is timed and counted too, since it runs
        // whatever follows the last yield. For the terrain phase, from 0.05 to 0.25, a step that
        // reports 0.5 is passed on as 0.15. A phase that throws is not recorded.
        double total = 0, slowest = 0;
        int count = 0;
        while (true)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool more = steps.MoveNext();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            total += ms;
            slowest = Math.Max(slowest, ms);
            count++;
            if (!more) break;
            yield return from + (to - from) * Math.Clamp(steps.Current, 0f, 1f);
        }
        Stats.AddPhase(new BuildPhase(name, total, slowest, count));
    }

    private GameObject Group(string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(root.Transform, false);
        return g;
    }

    // ---- environment ----

    /// <summary>The sun's rotation: it shines 52° down, from the south-west.</summary>
    public static readonly Quaternion SunRotation = Angles.Euler(52f, 35f, 0f);

    /// <summary>
    /// Sets the global collision, sky and fog settings, then makes the sun and the camera. The plan
    /// must have at least one track, because the camera is placed by the first.
    /// </summary>
    private void Environment()
    {
        // PERF: a waiting kinematic prop meets only the player's car; otherwise the solver pairs it every step
        // with the ground's triangles and the static scenery beside it.
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.PlayerVehicle) Physics.IgnoreLayerCollision(Layers.LooseProp, layer);
        RenderSettings.AmbientLight = new Color(0.55f, 0.56f, 0.6f);
        RenderSettings.SkyTopColor = new Color(0.30f, 0.52f, 0.86f);
        RenderSettings.SkyHorizonColor = new Color(0.74f, 0.82f, 0.9f);
        // Below the horizon the sky shows only past the far plane, seen from high up: the fog's colour joins the
        // fogged ground there, where a grey would draw a band across the view.
        RenderSettings.SkyBottomColor = new Color(0.74f, 0.82f, 0.9f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.74f, 0.82f, 0.9f);
        // Linear fog is complete at 780 m, 20 m short of the camera's 800 m far plane, so geometry
        // has faded into the fog's colour before the plane cuts it off. Changing one distance
        // means checking the other.
        RenderSettings.FogStartDistance = 260f;
        RenderSettings.FogEndDistance = 780f;

        var sun = new GameObject("Directional Light");
        sun.Transform.Rotation = SunRotation;
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.97f, 0.9f);
        AddSunFlare(sun);

        var camObject = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        camObject.AddComponent<FlareLayer>();
        cam.FarClipPlane = 800f;
        cam.NearClipPlane = 0.3f;
        // Indexed by layer number, hence 32 entries. The three size layers vanish at 140, 280 and
        // 500 m, so an item's layer in the plan decides how far away it is drawn.
        var cull = new float[32];
        cull[Layers.Small] = 140f;
        cull[Layers.Medium] = 280f;
        cull[Layers.Large] = 500f;
        cam.LayerCullDistances = cull;
        cam.LayerCullSpherical = true;
        var start = plan.Tracks[0].ReSpawn;
        // Starts 9 m behind and 3.5 m above the respawn point, aimed 10 m ahead of it: on level
        // ground, a look down of about 10 degrees (3.5 m over 19 m). The track used is the first
        // in the plan's list, not the one with the lowest spot.
        camObject.Transform.Position = start.Position - start.Forward * 9f + new Vector3(0, 3.5f, 0);
        camObject.Transform.LookAt(start.Position + start.Forward * 10f);
        MainCamera = cam;
        // For still views the camera gets neither component and stays where it was just placed
        // until the caller moves it.
        if (Playable)
        {
            camObject.AddComponent<CameraMove>();
            camObject.AddComponent<CameraCulling>();
            AddMissionText(camObject);
        }
    }

    // ---- batches ----

    private MeshBuilder Batch(Vector3 at, int layer, Material mat)
    {
        // Floor, not a bare cast, keeps chunks equal across the origin: x = -5 gives chunk -1,
        // where a cast would give 0 and merge it with x = 5. Only this one point picks the chunk
        // and nothing is clipped to it, so callers cut long shapes first and pass a point near the
        // middle of each part.
        var key = ((int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Z / ChunkSize), layer, mat);
        if (!batches.TryGetValue(key, out var b))
        {
            // Read once, when the bucket is created, so a material's texture has to be set before
            // anything is drawn with it.
            batches[key] = b = new MeshBuilder { Untextured = mat.MainTexture == null };
            batchOrder.Add(key);
        }
        return b;
    }

    private IEnumerator<float> FlushBatches(GameObject parent)
    {
        int done = 0;
        foreach (var key in batchOrder)
        {
            // Counts the current key before its meshes are made. With 100 keys it yields at 24,
            // 48, 72 and 96, reporting 0.24, 0.48, 0.72 and 0.96.
            if (++done % 24 == 0) yield return done / (float)batchOrder.Count;
            var b = batches[key];
            // Let each builder go once its meshes are made: together they hold the city's geometry again.
            batches.Remove(key);
            // Batch creates a bucket as soon as it is asked for one, so a bucket can stay empty,
            // as when the only request was for the markings of a track without rumble kerbs, which
            // draw nothing.
            if (b.IndexCount == 0) continue;
            foreach (var mesh in b.ToMeshes($"City {key.layer} ({key.cx}, {key.cz})"))
            {
                // Nothing reads a batch once it is drawn: the window's buffers may keep its only copy.
                mesh.ReleaseAfterUpload();
                var go = new GameObject($"Batch {key.layer} ({key.cx}, {key.cz})") { Layer = key.layer };
                go.Transform.SetParent(parent.Transform, false);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = key.mat;
                Stats.Batches++;
                Stats.Triangles += mesh.TriangleCount;
            }
        }
        batches.Clear();
        batchOrder.Clear();
    }

    private static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Clamped before the cast, because a float outside 0 to 255 has no defined byte value: 230 at
    /// a factor of 1.2 is 276 and becomes 255. Alpha comes out as 255 whatever the input had.
    /// </summary>
    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), 255);

    // ---- terrain ----

    /// <summary>Tiles per side of the terrain's collision.</summary>
    public const int TerrainTiles = 4;

    /// <summary>
    /// The terrain: one <see cref="Terrain"/> over the whole square with the heights and the alphamap (the
    /// first terrain, which ground-type lookups read), and its collision in tiles that reach one quad into
    /// their neighbours, each a terrain of its own with a <see cref="TerrainCollider"/>.
    /// </summary>
    private IEnumerator<float> BuildTerrain()
    {
        var t = plan.Terrain;
        var go = new GameObject("Terrain") { Layer = Layers.Ground, Tag = Tags.Terrain };
        go.Transform.Position = t.Origin;
        var terrain = go.AddComponent<Terrain>();
        int n = t.HeightResolution;
        // Heights are stored as fractions of this value, and the round-up after adding 1 keeps the
        // highest sample below 1. With a peak of 37.2 m it is 39, and the peak is stored as about
        // 0.954. The collision tiles take the same value, so a fraction means the same height in
        // them as in the whole terrain.
        float top = MathF.Ceiling(t.MaxHeight + 1f);
        terrain.Size = new Vector3(TerrainPlan.Size, top, TerrainPlan.Size);
        var heights = new float[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                heights[r, c] = t.Heights[r * n + c] / top;
        yield return 0.02f;
        terrain.SetHeights(heights);
        yield return 0.05f;
        // The plan's weights are laid out as the terrain's and never change: one copy for both.
        terrain.ShareAlphamaps(t.Alpha);
        yield return 0.1f;

        // PERF: collision only where a car can go: the square within the border's push-back, and the rest
        // area where a fresh install first places the car. Beyond, the terrain is only drawn. Each load
        // frame registers one tile, so none is made while the car drives.
        float sp = t.HeightSpacing;
        // Samples left out on each side. Floor here and Ceiling below both err outwards, so the
        // tiles cover at least the wanted square. If, say, the half size were 2048 m with 1025
        // samples 4 m apart, 718 / 4 gives 179 samples skipped, and (1024 - 358) / 4 = 166.5 gives
        // 167 quads for each tile.
        int first = (int)MathF.Floor((TerrainPlan.Half - CollisionHalfSize) / sp);
        int quads = (int)MathF.Ceiling((n - 1 - 2 * first) / (float)TerrainTiles);
        var tiles = new List<GameObject>();
        for (int tj = 0; tj < TerrainTiles; tj++)
            for (int ti = 0; ti < TerrainTiles; ti++)
            {
                // One quad more than the stride between tiles, so that neighbours overlap and a
                // wheel on the seam always has ground under it.
                tiles.Add(CollisionTile(go.Transform, heights, first + ti * quads, first + tj * quads, quads + 1, top, $"Terrain Tile ({ti}, {tj})"));
                yield return 0.1f;
            }
        var car = CityPlan.DefaultCarPosition;
        // The number of samples in 100 m, so the rest tile is about 200 m a side with the car's
        // default position in its middle.
        int half = (int)(100f / sp);
        tiles.Add(CollisionTile(go.Transform, heights, (int)((car.X + TerrainPlan.Half) / sp) - half, (int)((car.Z + TerrainPlan.Half) / sp) - half,
            2 * half, top, "Terrain Tile (rest area)"));
        // Their height fields go into the physics world now rather than in the frame that activates the
        // city; the tree is sized for them and the scenery's colliders at once.
        PhysicsWorld.Current.ReserveShapes(tiles.Count + plan.Scenery.Count);
        // Each tile is registered while still inactive and only then switched on. There are 17
        // tiles, 4 by 4 and the rest area; halfway through the ninth the progress is 0.1 + 0.9 *
        // 8.5 / 17 = 0.55.
        for (int i = 0; i < tiles.Count; i++)
        {
            foreach (float done in tiles[i].GetComponent<TerrainCollider>()!.RegisterAhead())
                yield return 0.1f + 0.9f * (i + done) / tiles.Count;
            tiles[i].SetActive(true);
            yield return 0.1f + 0.9f * (i + 1) / tiles.Count;
        }
    }

    /// <summary>Half the side of the square that has terrain collision, metres.</summary>
    public const float CollisionHalfSize = 1330f;

    /// <summary>
    /// A collision-only terrain over samples [col0, col0 + quads] × [row0, row0 + quads] of the height grid,
    /// inactive.
    /// </summary>
    private GameObject CollisionTile(Transform parent, float[,] heights, int col0, int row0, int quads, float top, string name)
    {
        var t = plan.Terrain;
        int n = t.HeightResolution;
        // Trimmed to whichever side runs out of samples first, which keeps the tile square. Only
        // the far edges are checked: the caller must pass a column and row that are not negative
        // and lie inside the grid.
        quads = Math.Min(quads, Math.Min(n - 1 - col0, n - 1 - row0));
        var tile = new GameObject(name) { Layer = Layers.Ground, Tag = Tags.Terrain };
        tile.SetActive(false);
        tile.Transform.SetParent(parent, false);
        tile.Transform.Position = t.Origin + new Vector3(col0 * t.HeightSpacing, 0, row0 * t.HeightSpacing);
        var part = tile.AddComponent<Terrain>();
        part.Size = new Vector3(quads * t.HeightSpacing, top, quads * t.HeightSpacing);
        // A side of quads intervals has quads + 1 samples, so the two edge rows are included.
        var block = new float[quads + 1, quads + 1];
        for (int r = 0; r <= quads; r++)
            for (int c = 0; c <= quads; c++)
                block[r, c] = heights[row0 + r, col0 + c];
        part.SetHeights(block);
        // Every height sample: a height field costs 4 bytes a sample, and meets SampleHeight exactly.
        tile.AddComponent<TerrainCollider>();
        Stats.Colliders++;
        return tile;
    }

    /// <summary>
    /// Indexed by the number of the GroundLayer value, so the order here has to follow that enum,
    /// and a new layer needs its own entry.
    /// </summary>
    private static readonly Color32[] GroundColours =
    {
        C(96, 140, 74),   // grass
        C(92, 92, 96),    // asphalt
        C(206, 190, 140), // sand
        C(120, 96, 70),   // dirt
        C(124, 118, 110), // rock
    };

    /// <summary>The drawn terrain's chunks in order, as geometry: plain data, made on a worker thread.</summary>
    private List<(int ci, int cj, MeshBuilder b)> TerrainChunks()
    {
        var t = plan.Terrain;
        int n = t.HeightResolution;
        float sp = t.HeightSpacing;
        // With 1025 samples this is 257 vertices a side. The last vertex falls on the terrain's
        // edge only when n - 1 is a multiple of the stride.
        int verts = (n - 1) / TerrainStride + 1;
        Vector3 P(int i, int j)
        {
            int c = Math.Min(i * TerrainStride, n - 1), r = Math.Min(j * TerrainStride, n - 1);
            float x = -TerrainPlan.Half + c * sp, z = -TerrainPlan.Half + r * sp;
            float h = t.Heights[r * n + c];
            // Drawn a little under roads so that the coarse mesh never covers a carriageway.
            if (t.Weight(x, z, GroundLayer.Asphalt) > 0.05f) h -= 0.35f;
            return new Vector3(x, h, z);
        }
        // Each grid point once: the normals below read every point's neighbours.
        var grid = new Vector3[verts * verts];
        for (int j = 0; j < verts; j++)
            for (int i = 0; i < verts; i++)
                grid[j * verts + i] = P(i, j);
        Vector3 G(int i, int j) => grid[j * verts + i];
        // First throws if the plan has no forest district. As this runs on a worker, the failure
        // would surface later, when DrawTerrain waits for the task.
        var forest = plan.Districts.First(d => d.Kind == DistrictKind.Forest);
        var chunks = new List<(int, int, MeshBuilder)>();
        for (int cj = 0; cj < verts - 1; cj += TerrainChunkQuads)
            for (int ci = 0; ci < verts - 1; ci += TerrainChunkQuads)
            {
                var b = new MeshBuilder { Untextured = opaque.MainTexture == null };
                chunks.Add((ci, cj, b));
                // The end column and row are included, so neighbouring chunks both hold the
                // vertices of their common edge: columns 0 to 16, then 16 to 32. Position and
                // normal come from the shared grid, so the chunks meet without a crack or a seam
                // in the light. A full chunk is w = 17 vertices wide; the last may be narrower.
                int i1 = Math.Min(ci + TerrainChunkQuads, verts - 1), j1 = Math.Min(cj + TerrainChunkQuads, verts - 1);
                int w = i1 - ci + 1;
                for (int j = cj; j <= j1; j++)
                    for (int i = ci; i <= i1; i++)
                    {
                        var p = G(i, j);
                        // The slope is taken between the neighbours on either side, and at the
                        // terrain's edge from the point itself to its one neighbour. The order of
                        // the cross product matters: +z crossed with +x gives +y, so flat ground
                        // faces up.
                        var dx = G(Math.Min(i + 1, verts - 1), j) - G(Math.Max(i - 1, 0), j);
                        var dz = G(i, Math.Min(j + 1, verts - 1)) - G(i, Math.Max(j - 1, 0));
                        var normal = Vector3.Normalize(Vector3.Cross(dz, dx));
                        var layer = t.LayerAt(p.X, p.Z);
                        var col = GroundColours[(int)layer];
                        if (layer == GroundLayer.Grass && forest.Contains(p.X, p.Z))
                            col = C(70, 112, 60);
                        float shade = 0.92f + 0.08f * PlanNoise.Value(7, p.X / 23f, p.Z / 23f);
                        b.AddVertex(p, normal, new Vector2(p.X / 20f, p.Z / 20f), Vector2.Zero, Shade(col, shade));
                    }
                for (int j = 0; j < j1 - cj; j++)
                    for (int i = 0; i < i1 - ci; i++)
                    {
                        // Indices count within this chunk, row by row as the vertices were added.
                        // With w = 17, the quad at i = 2, j = 1 has the corners 19, 20, 36 and 37.
                        int v00 = j * w + i, v10 = v00 + 1, v01 = v00 + w, v11 = v01 + 1;
                        // Up-facing: Cross(b - a, c - a) points +y for (a, +z, +x).
                        b.AddTriangle(v00, v01, v11);
                        b.AddTriangle(v00, v11, v10);
                    }
            }
        return chunks;
    }

    /// <summary>The terrain's chunks as objects, from the geometry made on a worker thread.</summary>
    private IEnumerator<float> DrawTerrain(Task<List<(int ci, int cj, MeshBuilder b)>> geometry)
    {
        while (!geometry.Wait(2)) yield return 0f;
        var chunks = geometry.Result;
        for (int k = 0; k < chunks.Count; k++)
        {
            if (k % 4 == 3) yield return k / (float)chunks.Count;
            var (ci, cj, b) = chunks[k];
            foreach (var mesh in b.ToMeshes($"Terrain ({ci}, {cj})"))
            {
                mesh.ReleaseAfterUpload();
                var go = new GameObject($"Terrain chunk ({ci}, {cj})") { Layer = Layers.Ground };
                go.Transform.SetParent(root.Transform, false);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = terrainMaterial;
                Stats.Batches++;
                Stats.Triangles += mesh.TriangleCount;
            }
            // Drops the list's hold on the builder once its meshes exist, so that memory can be
            // reclaimed chunk by chunk instead of after the last one. This works because the loop
            // goes by index; a foreach would fail on the change.
            chunks[k] = default;
        }
    }

    // ---- roads ----

    private static readonly Color32 Asphalt = C(64, 64, 68), Paint = C(230, 230, 226), Yellow = C(226, 190, 60),
        Pavement = C(170, 168, 160), KerbStone = C(196, 194, 188), KerbRed = C(196, 40, 36), Concrete = C(168, 164, 156);

    /// <summary>
    /// Keeps the points of an edge that lie outside both end junctions, measured on the ground plan
    /// without height. With a radius of 8 m and an extra of 1 m, points nearer than 9 m go; a dead
    /// end removes none. No point is added at the cut, so the line begins at the first point left,
    /// and a short edge can come back with one point or none.
    /// </summary>
    private List<Vector3> TrimmedAtJunctions(RoadEdge e, IReadOnlyList<Vector3> line, float extra)
    {
        var from = plan.Roads.Junctions[e.From]; var to = plan.Roads.Junctions[e.To];
        float r0 = from.DeadEnd ? 0 : from.Radius + extra, r1 = to.DeadEnd ? 0 : to.Radius + extra;
        var list = new List<Vector3>();
        foreach (var p in line)
        {
            float d0 = Vector2.Distance(new(p.X, p.Z), new(from.Position.X, from.Position.Z));
            float d1 = Vector2.Distance(new(p.X, p.Z), new(to.Position.X, to.Position.Z));
            if (d0 >= r0 && d1 >= r1) list.Add(p);
        }
        return list;
    }

    private void DrawRoads()
    {
        var net = plan.Roads;
        // Each edge is drawn in layers whose heights step up, so that no two lie in the same
        // plane: junction discs at 0.045, asphalt at 0.05, paint at 0.07 and the white of rumble
        // kerbs at 0.075. The stretch that can fall is left out here, because AddFallingDeck draws
        // it on an object of its own.
        foreach (var e in net.Edges)
        {
            var road = net.Roads[e.RoadId];
            float hw = road.HalfWidth;
            // One piece per chunk keeps every batch local.
            foreach (var piece in FallingDeck.Around(net, e.RoadId, e.Points).SelectMany(Pieces))
            {
                // The middle point decides the chunk, since the end points are shared with the
                // neighbouring pieces. For a piece of two points, index 1 is the end point.
                var b = Batch(piece[piece.Count / 2], Layers.Ground, opaque);
                CityMeshKit.Strip(b, piece, -hw, hw, 0.05f, Asphalt);
            }
            var inner = TrimmedAtJunctions(e, e.Points, 1f);
            // An edge swallowed by its junctions has nothing left to mark. This skips its
            // sidewalks as well; the asphalt above is already drawn over the full length.
            if (inner.Count < 2) continue;
            foreach (var piece in FallingDeck.Around(net, e.RoadId, inner).SelectMany(Pieces))
            {
                Markings(Batch(piece[piece.Count / 2], Layers.Ground, opaque), road, piece);
            }
            if (road.SidewalkWidth > 0)
            {
                // Trimmed with 0.5 m of margin instead of 1 m, so sidewalks run a little closer to
                // the junction than the paint.
                var walk = TrimmedAtJunctions(e, e.Points, 0.5f);
                foreach (var piece in FallingDeck.Around(net, e.RoadId, walk).SelectMany(Pieces))
                {
                    Sidewalks(Batch(piece[piece.Count / 2], Layers.Ground, opaque), road, piece);
                }
            }
        }
        foreach (var j in net.Junctions)
        {
            // A dead end needs no disc: the road's own strip reaches it untrimmed.
            if (j.Edges.Count < 2) continue;
            CityMeshKit.Disc(Batch(j.Position, Layers.Ground, opaque), j.Position, j.Radius - 1f, 14, 0.045f, Asphalt);
        }
        foreach (var area in net.PavedAreas)
        {
            var box = area.Box;
            // Split into chunk-sized tiles.
            int nx = Math.Max(1, (int)MathF.Ceiling(box.Size.X / 64f)), nz = Math.Max(1, (int)MathF.Ceiling(box.Size.Z / 64f));
            // Tiles are equal parts of the box, none longer than 64 m: a side of 150 m becomes
            // three tiles of 50 m. Each goes to the chunk that holds its centre, so it may reach
            // into the next one.
            float x0 = box.Center.X - box.Size.X / 2, z0 = box.Center.Z - box.Size.Z / 2;
            float tw = box.Size.X / nx, td = box.Size.Z / nz, y = box.Center.Y + 0.03f;
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    var a = new Vector3(x0 + i * tw, y, z0 + k * td);
                    var b = Batch(a + new Vector3(tw / 2, 0, td / 2), Layers.Ground, opaque);
                    CityMeshKit.Quad(b, a, a + new Vector3(0, 0, td), a + new Vector3(tw, 0, td), a + new Vector3(tw, 0, 0), Vector3.UnitY, C(84, 84, 88));
                }
            if (area.Name == "ParkingLot")
                for (float x = x0 + 4; x < x0 + box.Size.X - 4; x += 3f)
                    foreach (float z in new[] { z0 + 3f, z0 + box.Size.Z - 8f })
                    {
                        var a = new Vector3(x, y + 0.01f, z);
                        if (plan.Roads.DistanceToCarriageway(x, z + 2.5f, 20f) < 1f) continue;
                        CityMeshKit.Quad(Batch(a, Layers.Ground, opaque), a, a + new Vector3(0, 0, 5), a + new Vector3(0.12f, 0, 5), a + new Vector3(0.12f, 0, 0), Vector3.UnitY, Paint);
                    }
        }
        foreach (var span in net.Bridges)
        {
            var road = net.Roads[span.RoadId];
            // Goes one segment beyond the span at each end, within the road's own points: a span
            // of points 10 to 14 gives the segments that start at 9 to 14. AddBridgeDecks uses the
            // same bounds, and the two must change together or the drawn deck and the solid one
            // would differ.
            for (int i = Math.Max(0, span.FirstPoint - 1); i < Math.Min(road.Points.Count - 1, span.LastPoint + 1); i++)
            {
                if (FallingDeck.Holds(net, span.RoadId, i)) continue;
                var p = road.Points[i]; var q = road.Points[i + 1];
                var mid = (p + q) / 2;
                var d = q - p;
                // Box stands on the point it is given, so the slab runs from 1.3 m below the road
                // line to 0.05 m below it and stays under the asphalt. The extra 0.1 m of length
                // closes the joints. Its layer lets the camera cull it as large scenery.
                CityMeshKit.Box(Batch(mid, Layers.Large, opaque), mid - new Vector3(0, 1.3f, 0),
                    new Vector3(road.Width + 2f, 1.25f, d.Length() + 0.1f), PlanGeometry.Yaw(new Vector2(d.X, d.Z)), Concrete, Concrete);
            }
        }
    }

    /// <summary>A road's paint and kerbs along one piece of it.</summary>
    private static void Markings(MeshBuilder b, Road road, IReadOnlyList<Vector3> piece)
    {
        // Offsets are measured across the road from its middle line. The line may be in world
        // space, as in DrawRoads, or local to an object, as in AddFallingDeck. With a half width
        // of 8 m, an avenue has a solid yellow line in the middle and dashed white ones 4 m to
        // each side.
        float hw = road.HalfWidth;
        switch (road.Kind)
        {
            case RoadKind.Avenue:
                CityMeshKit.Strip(b, piece, -0.25f, 0.25f, 0.07f, Yellow);
                CityMeshKit.Strip(b, piece, hw / 2 - 0.08f, hw / 2 + 0.08f, 0.07f, Paint, dash: 3f, gap: 5f);
                CityMeshKit.Strip(b, piece, -hw / 2 - 0.08f, -hw / 2 + 0.08f, 0.07f, Paint, dash: 3f, gap: 5f);
                break;
            case RoadKind.Track:
                break;
            default:
                CityMeshKit.Strip(b, piece, -0.08f, 0.08f, 0.07f, Paint, dash: 3f, gap: 5f);
                break;
        }
        // Edge lines only where no sidewalk already marks the road's edge, and not on a track.
        if (road.SidewalkWidth <= 0 && road.Kind != RoadKind.Track)
        {
            CityMeshKit.Strip(b, piece, hw - 0.45f, hw - 0.3f, 0.07f, Paint);
            CityMeshKit.Strip(b, piece, -hw + 0.3f, -hw + 0.45f, 0.07f, Paint);
        }
        if (road.Kerbs == KerbStyle.Rumble)
            foreach (float side in new[] { 1f, -1f })
            {
                // A full red strip with white dashes 5 mm above it: the red shows through the 2 m
                // gaps, so the two colours alternate.
                CityMeshKit.Strip(b, piece, side * (hw - 0.9f), side * hw, 0.07f, KerbRed);
                CityMeshKit.Strip(b, piece, side * (hw - 0.9f), side * hw, 0.075f, Paint, dash: 2f, gap: 2f);
            }
    }

    /// <summary>
    /// The kerb stone takes the first 0.3 m of the sidewalk's width and stands 2 cm above the
    /// pavement. A sidewalk of 2.5 m thus has 2.2 m of pavement.
    /// </summary>
    private static void Sidewalks(MeshBuilder b, Road road, IReadOnlyList<Vector3> piece)
    {
        float hw = road.HalfWidth;
        foreach (float side in new[] { 1f, -1f })
        {
            CityMeshKit.Strip(b, piece, side * hw, side * (hw + 0.3f), 0.17f, KerbStone);
            CityMeshKit.Strip(b, piece, side * (hw + 0.3f), side * (hw + road.SidewalkWidth), 0.15f, Pavement);
        }
    }

    /// <summary>A polyline cut where it crosses from one chunk to the next (the pieces share their end points).</summary>
    private static List<List<Vector3>> Pieces(IReadOnlyList<Vector3> line)
    {
        // The segment that crosses a border stays with the earlier piece, and its end point starts
        // the next, so no gap opens. Points in chunks 0, 0, 1, 1 give p0 p1 p2 and p2 p3. If only
        // the last point crosses, the single point left over is dropped, as its segment is already
        // in the piece before.
        var pieces = new List<List<Vector3>>();
        if (line.Count < 2) return pieces;
        var cur = new List<Vector3> { line[0] };
        (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        var key = Key(line[0]);
        for (int i = 1; i < line.Count; i++)
        {
            cur.Add(line[i]);
            var k = Key(line[i]);
            if (k != key && cur.Count >= 2)
            {
                pieces.Add(cur);
                cur = new List<Vector3> { line[i] };
                key = k;
            }
        }
        if (cur.Count >= 2) pieces.Add(cur);
        return pieces;
    }

    /// <summary>
    /// Adds the solid counterpart of the slabs in DrawRoads, one box for each segment, tilted along
    /// the road. Segments held by the falling deck are skipped, so that nothing solid stays behind
    /// when it drops.
    /// </summary>
    private void AddBridgeDecks(GameObject parent)
    {
        foreach (var span in plan.Roads.Bridges)
        {
            var road = plan.Roads.Roads[span.RoadId];
            for (int i = Math.Max(0, span.FirstPoint - 1); i < Math.Min(road.Points.Count - 1, span.LastPoint + 1); i++)
            {
                if (FallingDeck.Holds(plan.Roads, span.RoadId, i)) continue;
                var p = road.Points[i]; var q = road.Points[i + 1];
                var go = new GameObject("BridgeDeck") { Layer = Layers.Ground };
                go.Transform.SetParent(parent.Transform, false);
                go.Transform.Position = (p + q) / 2;
                go.Transform.Rotation = Angles.LookRotation(q - p, Vector3.UnitY);
                var box = go.AddComponent<BoxCollider>();
                // Top face at the road surface; a little longer than the segment so the joints have no gap.
                box.Size = new Vector3(road.Width + 1f, 1f, Vector3.Distance(p, q) + 0.4f);
                box.Center = new Vector3(0, -0.5f, 0);
                Stats.Colliders++;
            }
        }
        AddFallingDeck(parent);
    }

    /// <summary>The middle of the first bridge in one piece, with its road, rails and colliders, so that it can drop.</summary>
    private void AddFallingDeck(GameObject parent)
    {
        // A plan without such a deck gets nothing here.
        if (FallingDeck.Of(plan.Roads) is not { } d) return;
        var road = plan.Roads.Roads[d.Road];
        var (from, to) = FallingDeck.Ends(plan.Roads, d);
        float len = Vector3.Distance(from, to), hw = road.HalfWidth, rail = hw + 0.6f;
        var go = new GameObject(ObjectNames.BridgeMiddleDeck) { Layer = Layers.Ground };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = (from + to) / 2;
        go.Transform.Rotation = Angles.LookRotation(to - from, Vector3.UnitY);

        // A builder of its own instead of Batch: this piece has to move as one object, and a
        // static batch would merge it with its surroundings. Vertices are local, with z along the
        // road and 0 at the middle, because the object's transform already places and turns them.
        var b = new MeshBuilder();
        var line = new List<Vector3> { new(0, 0, -len / 2), new(0, 0, len / 2) };
        CityMeshKit.Strip(b, line, -hw, hw, 0.05f, Asphalt);
        Markings(b, road, line);
        if (road.SidewalkWidth > 0) Sidewalks(b, road, line);
        CityMeshKit.Box(b, new Vector3(0, -1.3f, 0), new Vector3(road.Width + 2f, 1.25f, len + 0.1f), 0f, Concrete, Concrete);
        foreach (float side in new[] { 1f, -1f })
            CityMeshKit.Box(b, new Vector3(side * rail, 0, 0), new Vector3(0.3f, 1.1f, len + 0.05f), 0f, C(186, 182, 176), C(196, 192, 186));
        go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(ObjectNames.BridgeMiddleDeck);
        go.AddComponent<MeshRenderer>().SharedMaterial = opaque;

        // The deck first: the mission reads its size from the first box.
        var deck = go.AddComponent<BoxCollider>();
        deck.Size = new Vector3(road.Width + 1f, 1f, len + 0.4f);
        deck.Center = new Vector3(0, -0.5f, 0);
        foreach (float side in new[] { 1f, -1f })
        {
            var r = go.AddComponent<BoxCollider>();
            r.Size = new Vector3(0.3f, 1.1f, len + 0.05f);
            // A collider is placed by its centre, while Box stands on its base, so half of the 1.1
            // m height goes here to cover the rail drawn above.
            r.Center = new Vector3(side * rail, 0.55f, 0);
        }
        Stats.Colliders += 3;
    }

    // ---- water ----

    private void DrawWater()
    {
        foreach (var w in plan.Water)
        {
            // Each pair of neighbouring points on the two banks bounds one patch. The right edge
            // needs at least as many points as the left, and a water with fewer than two points
            // draws nothing.
            for (int i = 0; i + 1 < w.LeftEdge.Count; i++)
            {
                var l0 = w.LeftEdge[i]; var l1 = w.LeftEdge[i + 1]; var r0 = w.RightEdge[i]; var r1 = w.RightEdge[i + 1];
                // Tiles of at most ~100 m so that each lands in one chunk batch.
                int nu = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(l0, r0) / 100f));
                // The columns are counted along the patch's first cross-section and the rows along
                // the left bank only. A patch 250 m wide gets three columns of about 83 m.
                int nv = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(l0, l1) / 100f));
                for (int u = 0; u < nu; u++)
                    for (int v = 0; v < nv; v++)
                    {
                        // Blends across the water first and then along it. Adjoining tiles compute
                        // their shared corners from the same fractions, so they meet exactly. The
                        // Y of these 2D points is the world's z.
                        Vector2 At(float a, float b) => Vector2.Lerp(Vector2.Lerp(l0, r0, a), Vector2.Lerp(l1, r1, a), b);
                        Vector3 W(Vector2 p) => new(p.X, w.SurfaceY, p.Y);
                        var p00 = W(At((float)u / nu, (float)v / nv)); var p10 = W(At((float)(u + 1) / nu, (float)v / nv));
                        var p11 = W(At((float)(u + 1) / nu, (float)(v + 1) / nv)); var p01 = W(At((float)u / nu, (float)(v + 1) / nv));
                        var b = Batch((p00 + p11) / 2, Layers.Water, water);
                        CityMeshKit.Quad(b, p00, p01, p11, p10, Vector3.UnitY, C(255, 255, 255));
                    }
            }
        }
    }

    /// <summary>
    /// The except volume is a child of its WaterTop box, so each pair stays together even where
    /// triggers overlap.
    /// </summary>
    private void AddWaterTriggers()
    {
        var group = Group("Water");
        foreach (var w in plan.Water)
        {
            var area = new GameObject(w.Name) { Layer = Layers.Water };
            area.Transform.SetParent(group.Transform, false);
            foreach (var tr in w.Triggers)
            {
                var top = TriggerBox("WaterTop", tr.Volume, Layers.Water, area.Transform);
                TriggerBox("WaterExcept", tr.ExceptVolume, Layers.Water, top.Transform).AddComponent<WaterExcept>();
                // After its child: the water finds its except volume when created.
                top.AddComponent<WaterTop>();
            }
        }
    }

    private GameObject TriggerBox(string name, OrientedBox box, int layer, Transform parent)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        // Set in world space after parenting, so the plan's centre holds whatever the parent's own
        // position and turn are. The except volume relies on this, as its parent is itself a
        // turned box.
        go.Transform.Position = box.Center;
        go.Transform.Rotation = PlanGeometry.YawRotation(box.Yaw);
        var c = go.AddComponent<BoxCollider>();
        c.Size = box.Size;
        c.IsTrigger = true;
        Stats.Colliders++;
        return go;
    }

    // ---- scenery ----

    private static readonly Color32[] Facades = { C(178, 170, 158), C(150, 160, 172), C(196, 184, 160), C(132, 138, 146) };
    /// <summary>
    /// The colour tables hold four entries each and DrawScenery picks with variant % 4, so a change
    /// of length has to be made there too. Variants must not be negative.
    /// </summary>
    private static readonly Color32[] HouseWalls = { C(226, 214, 190), C(200, 176, 150), C(220, 226, 214), C(190, 200, 210) };
    private static readonly Color32[] ContainerColours = { C(176, 60, 40), C(40, 90, 150), C(60, 130, 80), C(200, 150, 40) };

    private void DrawScenery(SceneryItem s)
    {
        // Loose props have to move, so AddLooseProp draws them on their own objects.
        if (s.Kinematic) return;
        var b = Batch(s.Position, s.Layer, opaque);
        // Most shapes stack parts upwards from p, the item's foot, and divide the height z.Y
        // between them so that the whole stays within the planned size.
        var p = s.Position; var z = s.Size; float yaw = s.Yaw; int v = s.Variant;
        switch (s.Kind)
        {
            case SceneryKind.Tower:
                CityMeshKit.Box(b, p, new Vector3(z.X, z.Y - 4f, z.Z), yaw, Facades[v % 4], C(90, 92, 96));
                CityMeshKit.Box(b, p + new Vector3(0, z.Y - 4f, 0), new Vector3(z.X * 0.6f, 4f, z.Z * 0.6f), yaw, Shade(Facades[v % 4], 0.8f), C(80, 80, 84));
                break;
            case SceneryKind.Building or SceneryKind.Mall:
                CityMeshKit.Box(b, p, z, yaw, s.Kind == SceneryKind.Mall ? C(200, 200, 206) : Facades[v % 4], C(96, 96, 100));
                break;
            case SceneryKind.House or SceneryKind.Cabin or SceneryKind.Warehouse:
            {
                // The roof takes what the wall leaves. A house of 10 m has 6.5 m of wall and 3.5 m
                // of roof; a warehouse keeps a fixed 3 m roof on 7 m of wall, so its planned
                // height must be above 3 m.
                float wall = s.Kind == SceneryKind.Warehouse ? z.Y - 3f : z.Y * 0.65f;
                var col = s.Kind switch { SceneryKind.Warehouse => C(150, 156, 160), SceneryKind.Cabin => C(130, 92, 60), _ => HouseWalls[v % 4] };
                CityMeshKit.Box(b, p, new Vector3(z.X, wall, z.Z), yaw, col, col);
                CityMeshKit.GableRoof(b, p + new Vector3(0, wall, 0), z.X, z.Z, z.Y - wall, yaw, s.Kind == SceneryKind.Warehouse ? C(110, 114, 120) : C(150, 70, 56), col);
                break;
            }
            // Variant 1 gets a pointed roof in place of a gable. This guarded case must stay above
            // the general one, which would otherwise take every church.
            case SceneryKind.Church when v == 1:
                CityMeshKit.Box(b, p, new Vector3(z.X, z.Y * 0.62f, z.Z), yaw, C(200, 190, 170), C(200, 190, 170));
                CityMeshKit.Pyramid(b, p + new Vector3(0, z.Y * 0.62f, 0), z.X, z.Y * 0.38f, yaw, C(80, 90, 96));
                break;
            case SceneryKind.Church:
                CityMeshKit.Box(b, p, new Vector3(z.X, z.Y * 0.62f, z.Z), yaw, C(200, 190, 170), C(200, 190, 170));
                CityMeshKit.GableRoof(b, p + new Vector3(0, z.Y * 0.62f, 0), z.X, z.Z, z.Y * 0.38f, yaw, C(80, 90, 96), C(200, 190, 170));
                break;
            case SceneryKind.Tree:
                // The parts overlap so that no gap shows. In a tree of 8 m the trunk ends at 3.2
                // m, the crown runs from 2.8 to 6 m and the cap from there to 8 m.
                CityMeshKit.Box(b, p, new Vector3(0.45f, z.Y * 0.4f, 0.45f), yaw, C(96, 72, 50), C(96, 72, 50));
                CityMeshKit.Prism(b, p + new Vector3(0, z.Y * 0.35f, 0), z.X * 0.5f, z.Y * 0.4f, 6, Shade(C(70, 122, 56), 0.9f + 0.05f * v), C(80, 136, 62));
                CityMeshKit.Pyramid(b, p + new Vector3(0, z.Y * 0.75f, 0), z.X * 0.8f, z.Y * 0.25f, yaw, C(80, 136, 62));
                break;
            case SceneryKind.Pine:
                CityMeshKit.Box(b, p, new Vector3(0.4f, z.Y * 0.3f, 0.4f), yaw, C(90, 66, 46), C(90, 66, 46));
                CityMeshKit.Pyramid(b, p + new Vector3(0, z.Y * 0.2f, 0), z.X, z.Y * 0.5f, yaw, C(46, 86, 52));
                CityMeshKit.Pyramid(b, p + new Vector3(0, z.Y * 0.5f, 0), z.X * 0.7f, z.Y * 0.5f, yaw + 45f, C(52, 96, 58));
                break;
            case SceneryKind.Bush:
                CityMeshKit.Prism(b, p, z.X * 0.5f, z.Y, 5, C(66, 118, 56), C(76, 130, 60));
                break;
            case SceneryKind.Rock:
                // Sunk 0.3 m so that uneven ground does not show under it. The cap starts at the
                // lowered top of the box.
                CityMeshKit.Box(b, p - new Vector3(0, 0.3f, 0), z, yaw, C(128, 122, 114), C(140, 134, 126));
                CityMeshKit.Pyramid(b, p + new Vector3(0, z.Y - 0.3f, 0), MathF.Min(z.X, z.Z), z.Y * 0.4f, yaw + 20f, C(136, 130, 122));
                break;
            case SceneryKind.Lamp:
            {
                CityMeshKit.Box(b, p, new Vector3(0.18f, z.Y, 0.18f), yaw, C(70, 74, 78), C(70, 74, 78));
                var (_, f) = CityMeshKit.Axes(yaw);
                // The arm is 1.8 m long and centred 0.8 m forward, so it reaches from just behind
                // the post to 1.7 m in front. Its top is level with the lamp's height.
                CityMeshKit.Box(b, p + new Vector3(0, z.Y - 0.25f, 0) + f * 0.8f, new Vector3(0.35f, 0.25f, 1.8f), yaw, C(70, 74, 78), C(250, 240, 200));
                break;
            }
            case SceneryKind.Bench:
                CityMeshKit.Box(b, p, new Vector3(z.X, 0.45f, z.Z), yaw, C(120, 86, 56), C(140, 100, 64));
                break;
            case SceneryKind.Container:
                CityMeshKit.Box(b, p, z, yaw, ContainerColours[v % 4], Shade(ContainerColours[v % 4], 0.85f));
                break;
            case SceneryKind.Crane:
            {
                var col = C(220, 170, 40);
                CityMeshKit.Box(b, p, new Vector3(z.X, 2f, z.Z), yaw, col, col);
                CityMeshKit.Box(b, p + new Vector3(0, 2f, 0), new Vector3(2.2f, z.Y - 2f, 2.2f), yaw, col, col);
                var (_, f) = CityMeshKit.Axes(yaw + 180f);
                // The jib is 34 m long but centred 10 m from the mast, so it reaches 27 m on the
                // side opposite the crane's yaw and 7 m on the other.
                CityMeshKit.Box(b, p + new Vector3(0, z.Y - 2f, 0) + f * 10f, new Vector3(2f, 2f, 34f), yaw, col, col);
                break;
            }
            case SceneryKind.AdBoard:
            {
                var (r, _) = CityMeshKit.Axes(yaw);
                CityMeshKit.Box(b, p + r * (z.X * 0.35f), new Vector3(0.3f, z.Y * 0.5f, 0.3f), yaw, C(90, 90, 94), C(90, 90, 94));
                CityMeshKit.Box(b, p - r * (z.X * 0.35f), new Vector3(0.3f, z.Y * 0.5f, 0.3f), yaw, C(90, 90, 94), C(90, 90, 94));
                CityMeshKit.Box(b, p + new Vector3(0, z.Y * 0.5f, 0), new Vector3(z.X, z.Y * 0.5f, z.Z), yaw, ContainerColours[(v + 1) % 4], C(90, 90, 94));
                break;
            }
            case SceneryKind.GuardRail:
                // The rail fills the upper 55 percent of the height. The post below starts Depth
                // under the item's foot and ends at half height, just inside the rail.
                CityMeshKit.Box(b, p + new Vector3(0, z.Y * 0.45f, 0), new Vector3(z.X, z.Y * 0.55f, z.Z), yaw, C(190, 194, 198), C(170, 174, 178), s.Slope);
                CityMeshKit.Box(b, p - new Vector3(0, s.Depth, 0), new Vector3(0.15f, z.Y * 0.5f + s.Depth, 0.15f), yaw, C(120, 120, 124), C(120, 120, 124));
                break;
            case SceneryKind.TyreWall:
                // Depth lowers the base and is added to the height, so the top stays where the
                // plan puts it while the foot reaches into the ground. The barrier below does the
                // same.
                CityMeshKit.Box(b, p - new Vector3(0, s.Depth, 0), z + new Vector3(0, s.Depth, 0), yaw, C(36, 36, 38), C(210, 40, 36), s.Slope);
                break;
            case SceneryKind.Barrier:
                CityMeshKit.Box(b, p - new Vector3(0, s.Depth, 0), z + new Vector3(0, s.Depth, 0), yaw, C(210, 206, 200), C(196, 48, 40), s.Slope);
                break;
            case SceneryKind.BridgeRail:
                CityMeshKit.Box(b, p, z, yaw, C(186, 182, 176), C(196, 192, 186), s.Slope);
                break;
            default:
                CityMeshKit.Box(b, p, z, yaw, Concrete, Concrete);
                break;
        }
    }

    private void AddCollider(GameObject parent, SceneryItem s)
    {
        // Trees past the border stand only to be seen.
        bool tree = s.Kind is SceneryKind.Tree or SceneryKind.Pine;
        // The larger of the two distances is the right measure because the border is a square, not
        // a circle. Trees up to 20 m beyond it still get a trunk.
        if (tree && MathF.Max(MathF.Abs(s.Position.X), MathF.Abs(s.Position.Z)) > plan.Limits.HalfSize + 20f) return;
        var go = new GameObject(s.Kind.ToString()) { Layer = s.Layer, Tag = s.Tag };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = s.Position;
        go.Transform.Rotation = s.Rotation;
        var box = go.AddComponent<BoxCollider>();
        // Posts and trunks collide only where a car can reach them.
        var size = tree ? new Vector3(0.7f, 4f, 0.7f) : s.Kind == SceneryKind.Lamp ? new Vector3(0.4f, 3f, 0.4f) : s.Size;
        // Tilted, a rail keeps its length on the ground.
        size.Z *= MathF.Sqrt(1f + s.Slope * s.Slope);
        // Slope is rise over run, so a rail of 10 m with slope 0.75 has just become 12.5 m long.
        // Depth then grows the box downwards only: a height of 1 m with a depth of 0.5 m makes a
        // box of 1.5 m centred at 0.25 m, from -0.5 to 1 m.
        size.Y += s.Depth;
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2 - s.Depth, 0);
        Stats.Colliders++;
    }

    /// <summary>Cones, bins, barrels and crates: their own objects with a kinematic body, so the car can knock them loose.</summary>
    private void AddLooseProp(SceneryItem s)
    {
        if (!looseMeshes.TryGetValue(s.Kind, out var mesh))
        {
            // Modelled around the origin with its foot at zero, so that all props of this kind can
            // share the mesh and take their place from their transform.
            var b = new MeshBuilder();
            var size = s.Size;
            switch (s.Kind)
            {
                case SceneryKind.Cone:
                    CityMeshKit.Box(b, Vector3.Zero, new Vector3(size.X, 0.05f, size.Z), 0, C(240, 110, 30), C(240, 110, 30));
                    CityMeshKit.Pyramid(b, new Vector3(0, 0.05f, 0), size.X * 0.8f, size.Y - 0.05f, 0, C(240, 110, 30));
                    break;
                case SceneryKind.Barrel:
                    CityMeshKit.Prism(b, Vector3.Zero, size.X / 2, size.Y, 8, C(60, 90, 150), C(80, 110, 170));
                    break;
                case SceneryKind.Bin:
                    CityMeshKit.Prism(b, Vector3.Zero, size.X / 2, size.Y, 6, C(60, 100, 70), C(40, 70, 50));
                    break;
                default:
                    CityMeshKit.Box(b, Vector3.Zero, size, 0, C(160, 120, 74), C(176, 134, 84));
                    break;
            }
            looseMeshes[s.Kind] = mesh = b.ToMesh(s.Kind.ToString());
        }
        // The collider and body sit on the layer that Environment has cut off from all but the
        // player's vehicle. An obstacle for other layers cannot be made this way.
        var go = new GameObject(s.Kind.ToString()) { Layer = Layers.LooseProp, Tag = s.Tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = s.Position;
        go.Transform.Rotation = PlanGeometry.YawRotation(s.Yaw);
        // The model keeps the size layer, so the camera culls it as small scenery.
        var model = new GameObject("Model") { Layer = s.Layer };
        model.Transform.SetParent(go.Transform, false);
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = opaque;
        var box = go.AddComponent<BoxCollider>();
        box.Size = s.Size;
        box.Center = new Vector3(0, s.Size.Y / 2, 0);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = s.Kind == SceneryKind.Cone ? 3f : 25f;
        go.AddComponent<LooseProp>();
        Stats.LooseProps++;
        Stats.Colliders++;
    }

    // ---- missions, bonuses, border ----

    private void AddMissions()
    {
        var missions = new GameObject(ObjectNames.Missions);
        missions.AddComponent<ManageMission>();
        // Created by spot and not in the plan's order, so the children under the missions object
        // are sorted by ID.
        foreach (var t in plan.Tracks.OrderBy(t => t.Spot))
        {
            var start = new GameObject($"StartMission{t.Spot}");
            start.Transform.SetParent(missions.Transform, false);
            start.Transform.SetPositionAndRotation(t.ReSpawn.Position, t.ReSpawn.Rotation);
            var point = start.AddComponent<StartMission>();
            point.ID = t.Spot;
            point.Desc = t.Title;
            point.ReSpawn = Marker("ReSpawn", t.ReSpawn, start.Transform).Transform;
            point.SpawnStart = Marker("SpawnStart", t.SpawnStart, start.Transform).Transform;
            // The first node gives the beacon its rotation, so a track needs at least one node.
            // This marker and the next are not stored on the mission's component; they can be
            // reached only as named children.
            Marker("Beacon", new Pose(t.Beacon, t.Nodes[0].Rotation), start.Transform);
            Marker("LedSign", t.LedSign, start.Transform);
        }
    }

    /// <summary>The scene's start-up: it places the player's car, in drift mode 2.</summary>
    private static void AddStartUp()
    {
        var startUp = new GameObject("StartUp").AddComponent<StartUp>();
        startUp.initCAR = true;
        startUp.forceModeNormalDrift = 2;
    }

    private static GameObject Marker(string name, Pose pose, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // The pose is in world space and is set after parenting, so the mission's own position and
        // rotation do not shift it.
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return go;
    }

    private void AddBonuses()
    {
        var stars = new GameObject(ObjectNames.MainStars);
        var b = new MeshBuilder();
        // The second pyramid has a negative height and points down from the same base, which makes
        // a diamond 1.8 m tall. All pickups share this one mesh and material.
        CityMeshKit.Pyramid(b, Vector3.Zero, 1.2f, 0.9f, 0, C(250, 206, 40));
        CityMeshKit.Pyramid(b, Vector3.Zero, 1.2f, -0.9f, 0, C(250, 206, 40));
        var mesh = b.ToMesh("Bonus");
        var mat = new Material(Shader.Plain, "Bonus") { EmissionColor = new Color(0.5f, 0.4f, 0.05f), DoubleSided = true };
        foreach (var bonus in plan.Bonuses)
        {
            // The trigger stays off the small-scenery layer, which the helicopter crashes in; the model keeps it
            // for the camera's cull distance.
            var go = new GameObject($"Star{bonus.Id}") { Layer = Layers.Pickup };
            go.Transform.SetParent(stars.Transform, false);
            go.Transform.Position = bonus.Position;
            var model = new GameObject("Model") { Layer = Layers.Small };
            model.Transform.SetParent(go.Transform, false);
            model.AddComponent<MeshFilter>().SharedMesh = mesh;
            model.AddComponent<MeshRenderer>().SharedMaterial = mat;
            var c = go.AddComponent<SphereCollider>();
            // Wider than the 1.2 m model, so passing close by is enough to collect it.
            c.Radius = 2f;
            c.IsTrigger = true;
            go.AddComponent<StarsOne>().ID = bonus.Id;
            Stats.Colliders++;
        }
        // After the pickups: it gathers them when created.
        var main = stars.AddComponent<StarsMain>();
        // Both templates hang under the city's root and not under the stars, so they are not among
        // the pickups.
        main.FindBonusUi = BonusMessageTemplate(root.Transform);
        main.balloonExplode = BonusBurstTemplate(root.Transform).Transform;
    }

    private void AddLimits()
    {
        // AddWorldBehaviours later finds this group, its push volumes and the markers by name, and
        // matches the volumes to the plan by their order. Renaming a child or changing the order
        // in which the volumes are made breaks that link.
        var border = Group("Border");
        foreach (var v in plan.Limits.PushVolumes)
            TriggerBox("RepousseLimite", v.Box, 0, border.Transform).Name = "RepousseLimite";
        // Unseen: the push stops a car long before it reaches them.
        foreach (var w in plan.Limits.Walls)
        {
            var wall = new GameObject("BorderWall") { Tag = Tags.DriftOK };
            wall.Transform.SetParent(border.Transform, false);
            wall.Transform.Position = w.Center;
            wall.AddComponent<BoxCollider>().Size = w.Size;
            Stats.Colliders++;
        }
        var markers = new GameObject("LimitMarkers");
        markers.Transform.SetParent(border.Transform, false);
        // Built apart from the static batches, because the markers have to be shown and hidden
        // together through their one parent.
        var b = new MeshBuilder();
        foreach (var p in plan.Limits.MarkerPosts)
        {
            CityMeshKit.Box(b, p, new Vector3(0.5f, 2.5f, 0.5f), 0, C(220, 40, 36), C(240, 240, 240));
            CityMeshKit.Box(b, p + new Vector3(0, 2.5f, 0), new Vector3(0.6f, 0.6f, 0.6f), 0, C(240, 240, 240), C(240, 240, 240));
        }
        foreach (var mesh in b.ToMeshes("Limit markers"))
        {
            var go = new GameObject("Limit markers") { Layer = Layers.Medium };
            go.Transform.SetParent(markers.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = opaque;
        }
        // Shown by the game only while the car is outside the square.
        markers.SetActive(false);
    }
}
