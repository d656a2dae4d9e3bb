/*
 * Builds four small scenes for looking at figures and lens flares. Register only stores the build
 * methods; when one runs, it first calls Stage for the camera, light, sky, ground and label
 * object, then places its figures with Show. Show gives each figure a ShowcaseClip, which starts
 * and repeats its animation, and adds an entry to Labels, which writes the clip's name above it on
 * each GUI pass. The flare scene changes the render settings after Stage, so that order must stay.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Content.Figures;

/// <summary>
/// Developer look scenes, opened only from the command line: "FigureShowcase" (the people, each in one of
/// its clips), "AnimalShowcase" (wolf, sheep and boar), "BirdShowcase" and "FlareShowcase" (street lamps with lens
/// flares at night, one of them behind a wall). One-shot clips start so as to be under way two seconds in,
/// and replay every four seconds; each figure is labelled with its clip.
/// </summary>
public static class FigureShowcase
{
    public const string People = "FigureShowcase", Animals = "AnimalShowcase", Birds = "BirdShowcase", Flares = "FlareShowcase";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(People, BuildPeople);
        engine.Scenes.Register(Animals, BuildAnimals);
        engine.Scenes.Register(Birds, BuildBirds);
        engine.Scenes.Register(Flares, BuildFlares);
    }

    /// <summary>
    /// The materials are lazy so that registering the scenes does not look up shaders; each is made
    /// on first use and then shared by the scenes.
    /// </summary>
    private static readonly Lazy<Material> groundMat = new(() => new Material(Shader.Find("Standard"), "Showcase ground") { Color = new Color(0.46f, 0.52f, 0.4f) });
    private static readonly Lazy<Material> metal = new(() => new Material(Shader.Find("Standard"), "Lamp metal") { Color = new Color(0.3f, 0.31f, 0.33f) });
    private static readonly Lazy<Material> bulb = new(() => new Material(Shader.Find("Standard"), "Lamp bulb")
    {
        Color = new Color(1f, 0.95f, 0.8f), EmissionColor = new Color(1f, 0.9f, 0.65f),
    });
    private static readonly Lazy<Material> wall = new(() => new Material(Shader.Find("Standard"), "Wall") { Color = new Color(0.55f, 0.5f, 0.46f) });

    private static Labels Stage(Vector3 camera, Vector3 lookAt, float fov = 45f) => Stage(camera, lookAt, fov, out _);

    /// <summary>
    /// Sets up daylight and hands out the sun so that a scene can dim or tint it. The camera and
    /// the point it looks at must differ, or there is no direction to face.
    /// </summary>
    private static Labels Stage(Vector3 camera, Vector3 lookAt, float fov, out Light sunLight)
    {
        var cam = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = fov;
        cam.Transform.Position = camera;
        cam.Transform.Rotation = Angles.LookRotation(lookAt - camera);
        cam.AddComponent<FlareLayer>();
        var sun = new GameObject("Sun");
        sunLight = sun.AddComponent<Light>();
        sunLight.Intensity = 1.1f;
        sun.Transform.Rotation = Angles.Euler(45f, 25f, 0f);
        // These settings are static and belong to no object made here, so the sky and fog are
        // cleared explicitly rather than taken as found.
        RenderSettings.Skybox = null;
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.48f, 0.5f, 0.55f);
        RenderSettings.SkyTopColor = new Color(0.32f, 0.52f, 0.84f);
        RenderSettings.SkyHorizonColor = new Color(0.74f, 0.82f, 0.9f);

        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(80f, 80f, 1, 1, "Showcase ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat.Value;
        // The slab is 1 m thick and centred at -0.5, so its top lies at y = 0, level with the
        // visible plane.
        var slab = new GameObject("GroundCollider") { Layer = Layers.Ground };
        slab.Transform.SetParent(ground.Transform, false);
        slab.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        return new GameObject("Labels").AddComponent<Labels>();
    }

    /// <summary>
    /// Adds nothing when the resource is missing. A clip name the figure lacks is not reported: the
    /// label still shows it, but ShowcaseClip never starts it. The start delay is in seconds and
    /// must be set before Start reads it.
    /// </summary>
    private static void Show(Labels labels, string path, string clip, Vector3 at, float yaw, float startAt = 0f)
    {
        var go = FigureContent.Place(path, at, yaw);
        if (go == null) return;
        var player = go.AddComponent<ShowcaseClip>();
        player.ClipName = clip;
        player.StartAt = startAt;
        labels.Add(go.Transform, clip);
    }

    private static void BuildPeople()
    {
        var labels = Stage(new Vector3(0f, 1.7f, -9.5f), new Vector3(0f, 1f, 0f));
        string[] clips = ["idle1", "waving", "walking", "phonelong", "climbing", "waiting", "idleLookAround", "death"];
        for (int i = 0; i < clips.Length; i++)
        {
            // Eight figures 1.75 m apart run from -6.1 to 6.15, nearly centred on the camera.
            float x = -6.1f + i * 1.75f;
            // Indices 3 and 5 are "phonelong" and "waiting"; reordering the clips moves the woman
            // to other ones.
            string path = i is 3 or 5 ? FigureContent.Woman : FigureContent.Man;
            // The camera stands on the -z side, so 180 faces it. The climber faces +z instead,
            // towards the ladder placed 0.42 m in front of him.
            float yaw = clips[i] == "climbing" ? 0f : clips[i] == "death" ? 200f : 180f;
            Show(labels, path, clips[i], new Vector3(x, 0f, 0f), yaw, clips[i] == "death" ? 1.4f : 0f);
            if (clips[i] == "climbing") Ladder(new Vector3(x, 0f, 0.42f));
        }
    }

    private static void BuildAnimals()
    {
        // The animals stand in rows at z = 0, 4 and 8, one kind to a row, and the camera is raised
        // to 3.6 m to see over the front ones.
        var labels = Stage(new Vector3(0f, 3.6f, -8.5f), new Vector3(0f, 0.3f, 4f));
        labels.Height = 1.1f;
        Show(labels, FigureContent.Wolf, "walk", new Vector3(-5.4f, 0f, 0f), 90f);
        Show(labels, FigureContent.Wolf, "run", new Vector3(-1.8f, 0f, 0f), 90f);
        Show(labels, FigureContent.Wolf, "standBite", new Vector3(1.8f, 0f, 0f), 250f);
        Show(labels, FigureContent.Wolf, "idleLookAround", new Vector3(5.4f, 0f, 0f), 200f);
        Show(labels, FigureContent.Sheep, "walk", new Vector3(-6.3f, 0f, 4f), 90f);
        Show(labels, FigureContent.Sheep, "run", new Vector3(-2.1f, 0f, 4f), 90f);
        Show(labels, FigureContent.Sheep, "idle1", new Vector3(2.1f, 0f, 4f), 200f);
        Show(labels, FigureContent.Sheep, "death", new Vector3(6.3f, 0f, 4f), 270f, startAt: 1.3f);
        Show(labels, FigureContent.Boar, "walk", new Vector3(-6f, 0f, 8f), 90f);
        Show(labels, FigureContent.Boar, "run", new Vector3(0f, 0f, 8f), 90f);
        Show(labels, FigureContent.Boar, "death", new Vector3(6f, 0f, 8f), 250f, startAt: 1.4f);
    }

    private static void BuildBirds()
    {
        var labels = Stage(new Vector3(0f, 1.6f, -6.5f), new Vector3(0f, 0.7f, 0f));
        labels.Height = 0.9f;
        Show(labels, FigureContent.Bird, "idle1", new Vector3(-3.6f, 0f, 0f), 200f);
        Show(labels, FigureContent.Bird, "idle2", new Vector3(-1.8f, 0f, 0f), 150f);
        // A delay of 1.75 s puts the bird 0.25 s into its 0.6 s take-off at the two-second mark,
        // in mid wing beat.
        Show(labels, FigureContent.Bird, "goToFly", new Vector3(0f, 0f, 0f), 180f, startAt: 1.75f);
        // The landing and flying clips hardly move the body, so these birds are lifted by their
        // placement. Their labels rise with them, being measured from the figure's own position.
        Show(labels, FigureContent.Bird, "landing", new Vector3(1.8f, 0.5f, 0f), 160f);
        Show(labels, FigureContent.Bird, "fly", new Vector3(3.7f, 1f, 0f), 250f);
    }

    private static void BuildFlares()
    {
        var labels = Stage(new Vector3(-2f, 1.7f, -11f), new Vector3(1.5f, 2.5f, 6f), 55f, out var sun);
        // Night: a dark sky and a faint moonlight.
        RenderSettings.Skybox = SkyMaterials.Gradient("Night sky", new Color(0.02f, 0.03f, 0.08f), new Color(0.07f, 0.09f, 0.16f),
            new Color(0.03f, 0.03f, 0.04f));
        RenderSettings.AmbientLight = new Color(0.12f, 0.13f, 0.18f);
        sun.Intensity = 0.25f;
        sun.Color = new Color(0.6f, 0.7f, 1f);

        Lamp(new Vector3(-3f, 0f, 4f), 90f);
        Lamp(new Vector3(4f, 0f, 9f), 270f);
        // The third lamp stands behind a wall: its glow must not show.
        Lamp(new Vector3(9f, 0f, 14f), 270f);
        // Seen from the camera at z = -11, the third lamp's glow at z = 14 is 25 m deep and the
        // wall is at 22. The sight line crosses there at about 6 m, below the 9 m top, and within
        // the wall's x range of 4.5 to 10.5. Moving the camera, wall or lamp can uncover it.
        var w = new GameObject("Wall") { Layer = Layers.Ground };
        w.Transform.Position = new Vector3(7.5f, 0f, 11f);
        w.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(6f, 9f, 0.4f));
        w.AddComponent<MeshRenderer>().SharedMaterial = wall.Value;
        // The box is centred on its object, so half its height lifts its foot to the ground.
        w.Transform.Position = new Vector3(7.5f, 4.5f, 11f);
        w.AddComponent<BoxCollider>().Size = new Vector3(6f, 9f, 0.4f);

        Show(labels, FigureContent.Woman, "phonelong", new Vector3(-1.8f, 0f, 4.2f), 200f);
        Show(labels, FigureContent.Man, "waiting", new Vector3(3f, 0f, 8f), 210f);
    }

    /// <summary>
    /// Builds a lamp from its foot up, with the arm reaching along local +z, so the yaw turns the
    /// arm. The bulb's top meets the underside of the head at 6.7 m.
    /// </summary>
    private static void Lamp(Vector3 foot, float yaw)
    {
        var pole = new GameObject("Lamp") { Layer = Layers.Ground };
        pole.Transform.SetPositionAndRotation(foot, Angles.Euler(0f, yaw, 0f));
        Part(pole, new Vector3(0f, 3.5f, 0f), new Vector3(0.16f, 7f, 0.16f), metal.Value);
        Part(pole, new Vector3(0f, 6.9f, 0.7f), new Vector3(0.12f, 0.12f, 1.5f), metal.Value);
        Part(pole, new Vector3(0f, 6.78f, 1.35f), new Vector3(0.42f, 0.16f, 0.6f), metal.Value);
        Part(pole, new Vector3(0f, 6.67f, 1.35f), new Vector3(0.32f, 0.06f, 0.48f), bulb.Value);
        // Only the pole is solid. The glow hangs 1.35 m out and 0.04 m below the bulb, clear of
        // this collider.
        var col = pole.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.3f, 7f, 0.3f);
        col.Center = new Vector3(0f, 3.5f, 0f);
        var glow = new GameObject("Flare");
        glow.Transform.SetParent(pole.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0f, 6.6f, 1.35f);
        var flare = glow.AddComponent<LensFlare>();
        flare.Color = new Color(1f, 0.82f, 0.5f);
        flare.Brightness = 0.9f;
        flare.Size = 0.09f;
        flare.Range = 120f;
    }

    private static void Ladder(Vector3 at)
    {
        var ladder = new GameObject("Ladder");
        ladder.Transform.Position = at;
        Part(ladder, new Vector3(-0.25f, 1.6f, 0f), new Vector3(0.05f, 3.2f, 0.05f), metal.Value);
        Part(ladder, new Vector3(0.25f, 1.6f, 0f), new Vector3(0.05f, 3.2f, 0.05f), metal.Value);
        // Rungs run from 0.2 to 2.9 m, inside the 3.2 m rails, and are wide enough to end at the
        // rails' centres.
        for (int i = 0; i < 10; i++) Part(ladder, new Vector3(0f, 0.2f + i * 0.3f, 0f), new Vector3(0.5f, 0.04f, 0.04f), metal.Value);
    }

    /// <summary>
    /// The size goes into the mesh rather than the transform, so the part keeps a scale of 1. It
    /// takes the parent's layer, so set that before adding parts.
    /// </summary>
    private static void Part(GameObject parent, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject("Part") { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
    }

    /// <summary>Plays one clip on the figure's player; a one-shot waits for its start and replays every four seconds.</summary>
    private sealed class ShowcaseClip : Behaviour
    {
        public string ClipName = "";
        public float StartAt;
        /// <summary>
        /// The game time at which Update may next start the clip; infinity once a repeating clip is
        /// running.
        /// </summary>
        [NonSerialized] private float next;
        [NonSerialized] private Platform.Animation.Animation? anim;

        protected override void Start()
        {
            anim = GetComponent<Platform.Animation.Animation>();
            // The delay counts from this moment, not from the start of the game.
            next = GameTime.Time + StartAt;
            if (StartAt <= 0f) Begin();
        }

        protected override void Update()
        {
            if (anim == null || GameTime.Time < next) return;
            Begin();
        }

        /// <summary>
        /// Starts the clip and plans the next start. With no such clip it returns without touching
        /// the time, so Update simply tries again on later frames.
        /// </summary>
        private void Begin()
        {
            var state = anim?[ClipName];
            if (state == null) return;
            anim!.CrossFade(ClipName, 0.2f);
            // A one-shot begun at 1.75 s starts again at 5.75, then 9.75. Other wrap modes need no
            // restart, and restarting them would only disturb the loop.
            next = state.WrapMode == Platform.Animation.WrapMode.Once ? GameTime.Time + 4f : float.PositiveInfinity;
            // Rewinds, so that a replay begins at the first key and not where the last run
            // stopped.
            if (state.WrapMode == Platform.Animation.WrapMode.Once) state.Time = 0f;
        }
    }

    /// <summary>Names each figure's clip above its head.</summary>
    private sealed class Labels : Behaviour
    {
        private readonly List<(Transform target, string text)> items = new();

        /// <summary>Metres above each figure's feet.</summary>
        public float Height = 2.05f;

        public void Add(Transform t, string text) => items.Add((t, text));

        protected override void OnGUI()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            foreach (var (t, text) in items)
            {
                // A figure may have been destroyed since it was added; its entry stays in the list
                // and is passed over.
                if (!t.Exists()) continue;
                var p = cam.WorldToScreenPoint(t.Position + new Vector3(0f, Height, 0f));
                // Points behind the camera would otherwise still give screen coordinates and draw
                // a stray label.
                if (p.Z <= 0f) continue;
                // Screen points count up from the bottom and the GUI down from the top, hence the
                // flip. With 1080 pixels and y = 800 the label's top is at 268 and its middle at
                // 280; 70 and 12 are half its width and height.
                Gui.Label(new Rect(p.X - 70f, cam.PixelHeight - p.Y - 12f, 140f, 24f), text, LabelStyle);
            }
        }

        private static readonly GuiStyle LabelStyle = new() { FontSize = 18, Alignment = TextAnchor.MiddleCenter };
    }
}
