/*
 * Builds scenes for judging the look of cars, effects, HUD and pictures by eye. Register hands the
 * engine one builder callback per scene name; a builder then places the camera and sun, and
 * creates the objects to be looked at. The car and smoke builders also fill a ShowcaseLabels
 * component with targets and texts, which it projects to the screen whenever the GUI is drawn. The
 * HUD and picture builders instead add a behaviour that paints fixed sample values in OnGUI, with
 * no game state behind them.
 */
using System.Numerics;
using Veltrane.Content.Ui;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// Look-development scenes: every car in one of three paint sets on one of three tyres ("CarShowcase",
/// "CarShowcase2", "CarShowcase3"), the HUD and touch controls laid out on the screen ("HudShowcase"),
/// and the colour wheel with the road-sign atlas ("PictureShowcase").
/// </summary>
public static class CarShowcaseScene
{
    /// <summary>(scene name, paint set, tyre).</summary>
    public static readonly (string Scene, int PaintSet, int Tyre)[] CarScenes =
    [
        ("CarShowcase", 0, 0), ("CarShowcase2", 1, 3), ("CarShowcase3", 2, 5),
    ];

    public const string HudScene = "HudShowcase", PictureScene = "PictureShowcase";

    /// <summary>The eight drivable cars made as the city makes them: instances of "car/Car&lt;N&gt;" on a ground.</summary>
    public const string DriveScene = "CarDriveShowcase";

    /// <summary>The drift-smoke colours of the smoke menu, the exhaust flame and the water splash, warmed up.</summary>
    public const string SmokeScene = "SmokeShowcase";

    /// <summary>Close-up of car N in the three paint sets, on tyres 0, 2 and 4: "CarCloseup&lt;N&gt;".</summary>
    public static string CloseupScene(int number) => "CarCloseup" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Read by the same index as the paint set in BuildCloseup, which takes three entries, so it
    /// must hold at least three.
    /// </summary>
    public static readonly int[] CloseupTyres = [0, 2, 4];

    /// <summary>Paint of car N (index N - 1) in each set; set 0 is each car's first colour.</summary>
    public static Color Paint(int set, CarDefinition entry) => set switch
    {
        0 => entry.defaultColor,
        1 => new[]
        {
            new Color(0.95f, 0.95f, 0.95f), new Color(0.08f, 0.08f, 0.09f), new Color(0.1f, 0.55f, 0.2f), new Color(0.8f, 0.45f, 0.1f),
            new Color(0.85f, 0.1f, 0.1f), new Color(0.12f, 0.2f, 0.45f), new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.2f, 0.45f),
        }[entry.Number - 1],
        _ => new[]
        {
            new Color(0.95f, 0.8f, 0.1f), new Color(0.25f, 0.7f, 0.95f), new Color(0.45f, 0.08f, 0.5f), new Color(0.7f, 0.7f, 0.72f),
            new Color(0.2f, 0.85f, 0.3f), new Color(0.45f, 0.05f, 0.08f), new Color(1f, 0.45f, 0.05f), new Color(0.9f, 0.88f, 0.75f),
        }[entry.Number - 1],
    };

    /// <summary>
    /// Only callbacks are handed over, so no car or mesh is made here. Close-ups get one scene per
    /// catalogue car, which means a new car gains its scene without a change here.
    /// </summary>
    public static void Register(Engine engine)
    {
        foreach (var (scene, set, tyre) in CarScenes)
        {
            int s = set, t = tyre;
            engine.Scenes.Register(scene, () => BuildCars(s, t));
        }
        foreach (var entry in CarCatalog.Cars)
        {
            var c = entry;
            engine.Scenes.Register(CloseupScene(c.Number), () => BuildCloseup(c));
        }
        engine.Scenes.Register(DriveScene, BuildDrive);
        engine.Scenes.Register(SmokeScene, BuildSmoke);
        engine.Scenes.Register(HudScene, BuildHud);
        engine.Scenes.Register(PictureScene, BuildPictures);
    }

    private static void Lights(Vector3 cameraPosition, Vector3 target, float fov) => ShowcaseStage.CameraAndSun(cameraPosition, target, fov);

    /// <summary>Eight cars in two rows of four, turned to show front and left side.</summary>
    public static void BuildCars(int paintSet, int tyre)
    {
        Lights(new Vector3(0f, 7.5f, -16.5f), new Vector3(0f, 0.2f, 0.9f), 40f);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(80f, 80f, 1, 1, "Showcase ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Showcase ground") { Color = new Color(0.42f, 0.44f, 0.47f) };
        var labels = new GameObject("Labels").AddComponent<ShowcaseLabels>();
        foreach (var entry in CarCatalog.Cars)
        {
            // Car numbers start at 1. Cars 1 to 4 form the back row at x = -8.1, -2.7, 2.7 and
            // 8.1; cars 5 to 8 stand nearer the camera and closer together, at -7.2, -2.4, 2.4 and
            // 7.2. A ninth car would continue the front row to x = 12, but Paint has only eight
            // colours in sets 1 and 2 and would throw.
            int i = entry.Number - 1;
            var paint = CarModels.NewPaint(entry);
            // The material is new for this car, so recolouring it leaves the other cars alone. It
            // has to be passed to CreateShowcase, which would otherwise make one in the default
            // colour.
            paint.Color = Paint(paintSet, entry);
            var car = CarModels.CreateShowcase(entry, paint, tyre);
            car.Transform.Position = i < 4 ? new Vector3(-8.1f + i * 5.4f, 0f, 4.4f) : new Vector3(-7.2f + (i - 4) * 4.8f, 0f, -2.6f);
            car.Transform.Rotation = Angles.Euler(0f, 214f, 0f);
            var shadow = CarEffects.CreateShadow(entry.Shape.MaxHalfWidth * 2 + 0.6f, entry.Shape.Length + 0.7f);
            shadow.Transform.SetParent(car.Transform, false);
            labels.Items.Add((car.Transform, $"{entry.Number} {entry.Name.ToUpperInvariant()}"));
        }
        labels.Title = $"PAINT SET {paintSet + 1} - TYRE {tyre} {TyreModels.Tyres[tyre].Name.ToUpperInvariant()}";
    }

    /// <summary>One car three times, side by side, close enough to read its details and rims.</summary>
    public static void BuildCloseup(CarDefinition entry)
    {
        Lights(new Vector3(0.4f, 3.6f, -10.8f), new Vector3(0f, 0.5f, 0.4f), 40f);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(80f, 80f, 1, 1, "Showcase ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Showcase ground") { Color = new Color(0.42f, 0.44f, 0.47f) };
        var labels = new GameObject("Labels").AddComponent<ShowcaseLabels>();
        for (int i = 0; i < 3; i++)
        {
            var paint = CarModels.NewPaint(entry);
            paint.Color = Paint(i, entry);
            int tyre = CloseupTyres[i];
            var car = CarModels.CreateShowcase(entry, paint, tyre);
            // Spacing grows with the car so that long ones do not overlap: a length of 4 gives 4 ×
            // 0.9 + 0.5 = 4.1, hence x = -4.1, 0 and 4.1. The z term brings each next car 0.6
            // closer to the camera.
            float gap = entry.Shape.Length * 0.9f + 0.5f;
            car.Transform.Position = new Vector3((i - 1) * gap, 0f, 1.2f - i * 0.6f);
            car.Transform.Rotation = Angles.Euler(0f, 235f, 0f);
            var shadow = CarEffects.CreateShadow(entry.Shape.MaxHalfWidth * 2 + 0.6f, entry.Shape.Length + 0.7f);
            shadow.Transform.SetParent(car.Transform, false);
            labels.Items.Add((car.Transform, "TYRE " + tyre + " " + TyreModels.Tyres[tyre].Name.ToUpperInvariant()));
        }
        labels.LabelOffset = new Vector3(0f, 0f, -2.3f);
        labels.Title = $"CAR {entry.Number} {entry.Name.ToUpperInvariant()} ({entry.ID.ToUpperInvariant()})";
    }

    public static void BuildDrive()
    {
        Lights(new Vector3(0f, 7.5f, -16.5f), new Vector3(0f, 0.2f, 0.9f), 40f);
        var ground = Platform.Kits.CarKit.CarFactory.CreateGround(400f);
        // The mesh is a unit cube and the collider is set to size one below, so the object's scale
        // of 400 × 1 × 400 alone sets the extent of both. Leaving a larger collider size would
        // multiply it by the scale again. The ground must already carry a BoxCollider from
        // CreateGround.
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1f, 1f, 1f));
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        ground.GetComponent<Platform.Physics.BoxCollider>()!.Size = Vector3.One;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Showcase ground") { Color = new Color(0.42f, 0.44f, 0.47f) };
        var labels = new GameObject("Labels").AddComponent<ShowcaseLabels>();
        // The cars take the player's paint when they start; without a game start it is still unset (clear).
        if (Veltrane.Game.Core.Config.COLORCAR.A <= 0f) Veltrane.Game.Core.Config.COLORCAR = new Color(0f, 0.21568628f, 0.42352942f, 1f);
        foreach (var entry in CarCatalog.Cars)
        {
            int i = entry.Number - 1;
            // A car whose resource is missing is skipped, and its place stays empty because
            // positions come from the car number and not from a running count.
            var template = Resources.Load(CarCatalog.CarPath(entry.Number));
            if (template == null) continue;
            var pos = i < 4 ? new Vector3(-8.1f + i * 5.4f, 0.05f, 4.4f) : new Vector3(-7.2f + (i - 4) * 4.8f, 0.05f, -2.6f);
            var car = EngineObject.Instantiate(template, pos, Angles.Euler(0f, 214f, 0f));
            labels.Items.Add((car.Transform, $"{entry.Number} {entry.Name.ToUpperInvariant()} {entry.MassKg:0} KG"));
        }
        labels.Title = "DRIVABLE CARS";
    }

    public static void BuildSmoke()
    {
        Lights(new Vector3(0f, 3.2f, -11f), new Vector3(0f, 1.2f, 0f), 45f);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(80f, 80f, 1, 1, "Showcase ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Showcase ground") { Color = new Color(0.3f, 0.32f, 0.35f) };
        var labels = new GameObject("Labels").AddComponent<ShowcaseLabels>();
        labels.LabelOffset = new Vector3(0f, -0.6f, 0f);
        var colours = CarEffects.SmokeColors;
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject("Smoke " + colours[i].Name);
            go.Transform.Position = new Vector3(-7f + i * 2f, 0.2f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            CarEffects.DriftSmoke(ps, colours[i].SmokeColor);
            // Has to follow DriftSmoke, which switches emission off. The 1.5 s warm-up is shorter
            // than the 1.8 s lifetime, so the first puffs are still present in the picture.
            ps.EnableEmission = true;
            WarmUp(ps, 1.5f);
            labels.Items.Add((go.Transform, colours[i].Name.ToUpperInvariant() + (colours[i].CoinNeeded > 0 ? " " + colours[i].CoinNeeded : "")));
        }
        var flame = new GameObject("Flame");
        flame.Transform.Position = new Vector3(-2f, 3.2f, 0f);
        flame.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        var fps = flame.AddComponent<ParticleSystem>();
        CarEffects.ExhaustFlame(fps);
        fps.EnableEmission = true;
        // Three times the flame's 0.1 s lifetime, enough for births and deaths to balance.
        WarmUp(fps, 0.3f);
        var splash = CarEffects.CreateWaterSplash();
        splash.Transform.Position = new Vector3(3f, 2.4f, 2f);
        foreach (var s in splash.GetComponentsInChildren<ParticleSystem>())
        {
            // The splash has a rate of 0, so its particles are emitted by hand, as many as its
            // burst holds. Ten steps of 0.03 s then show it 0.3 s into its 1.6 s life. WarmUp
            // would not do, as it adds at least one particle per step.
            s.Emit(80);
            for (int k = 0; k < 10; k++) s.Simulate(0.03f);
        }
        labels.Title = "DRIFT SMOKE, EXHAUST FLAME, WATER SPLASH";
    }

    // Runs a system ahead so that a still picture shows it in full flow.
    private static void WarmUp(ParticleSystem ps, float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.05f)
        {
            // Emits one step's share of the rate, cut to a whole number: drift smoke gives 24 ×
            // 0.05 = 1.2, so 1, and the flame 3.5, so 3. The minimum of 1 keeps rates below 20
            // from emitting nothing.
            ps.Emit(Math.Max(1, (int)(ps.RateOverTime * 0.05f)));
            ps.Simulate(0.05f);
        }
    }

    public static void BuildHud()
    {
        Lights(new Vector3(0f, 3f, -8f), Vector3.Zero, 60f);
        // The return value is dropped; the call is there for its effect on the engine, ahead of
        // the behaviour that draws through OnGUI.
        GuiModule.Of(Engine.Current);
        new GameObject("Hud").AddComponent<HudShowcase>();
    }

    public static void BuildPictures()
    {
        Lights(new Vector3(0f, 0f, -8f), Vector3.Zero, 60f);
        GuiModule.Of(Engine.Current);
        new GameObject("Pictures").AddComponent<PictureShowcase>();

        // A road sign face showing three lines, its panels mapped onto the atlas as the sign maps them.
        var sign = new GameObject("LedSign");
        var mesh = Art.LedSignMesh.Build(4f, 1.5f);
        // Each line must be exactly 8 characters, padded with spaces, because panel p shows
        // character p % 8 of line p / 8: panel 10 shows the "A" of " LAP 1/2". Three lines cover
        // 24 panels; more would run past the array.
        string[] lines = ["  DRIFT ", " LAP 1/2", "FINISH! "];
        var uv = mesh.Uv;
        for (int p = 0; p < Art.LedSignMesh.Panels; p++)
        {
            char ch = lines[p / 8][p % 8];
            // IndexOf gives -1 for a character the atlas lacks, which becomes glyph 0.
            int i = Math.Max(0, Art.LedAtlas.Glyphs.IndexOf(ch));
            // The atlas has 16 glyphs to a row, each 1/16 wide and 45/512 high, with v counted
            // down from the top. Glyph 17 is column 1 of row 1: u = 0.001 + 0.0625 = 0.0635 and v
            // = 1.001 - 0.0879 = 0.9131.
            float u = 0.001f + (i % 16) * 0.0625f, v = 1.001f - (i / 16) * 0.087890625f;
            // Four vertices per panel, in the order top left, top right, bottom left, bottom
            // right. This must match the vertex order of LedSignMesh, or glyphs appear flipped or
            // torn.
            uv[p * 4] = new Vector2(u, v);
            uv[p * 4 + 1] = new Vector2(u + 0.0625f, v);
            uv[p * 4 + 2] = new Vector2(u, v - 0.087890625f);
            uv[p * 4 + 3] = new Vector2(u + 0.0625f, v - 0.087890625f);
        }
        mesh.Uv = uv;
        sign.AddComponent<MeshFilter>().SharedMesh = mesh;
        sign.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"), "LED sign") { MainTexture = UiPictures.Get("LedAtlas") };
        sign.Transform.Position = new Vector3(-5.9f, -2.4f, 0f);
    }
}

/// <summary>Names under the showcase cars, and a title line.</summary>
public sealed class ShowcaseLabels : Behaviour
{
    /// <summary>
    /// Filled by the scene builders. Holding transforms rather than positions lets a label follow a
    /// car that moves, such as one settling on its wheels.
    /// </summary>
    public List<(Transform Target, string Text)> Items = new();
    public string Title = "";
    /// <summary>World offset from a car's origin to the middle of its label.</summary>
    public Vector3 LabelOffset = new(0f, 0f, -2.1f);
    [NonSerialized] private GuiSkin? skin;

    protected override void OnGUI()
    {
        skin ??= MainGuiSkin.Build();
        var cam = Camera.Main;
        // Size and alignment are set on a new style object, which leaves the skin's own style as
        // it was.
        var style = new GuiStyle(skin.GetStyle("GameLabelTopLeft")) { FontSize = 16, Alignment = TextAnchor.MiddleCenter };
        Gui.Label(new Rect(Gui.ScreenWidth / 2 - 260, 10, 520, 34), Title, style);
        if (cam == null) return;
        foreach (var (t, text) in Items)
        {
            // A depth of 0 or less means the target is not in front of the camera, and its label
            // is skipped. Screen y grows upwards and GUI y downwards, hence the subtraction: on a
            // 720-high screen, p.Y = 200 gives 520. The point becomes the middle of the label's
            // top edge.
            var p = cam.WorldToScreenPoint(t.Position + LabelOffset);
            if (p.Z <= 0f) continue;
            Gui.Label(new Rect(p.X - 80, Gui.ScreenHeight - p.Y, 160, 28), text, style);
        }
    }
}

/// <summary>The city HUD and touch controls at the sizes of a 1280 × 720 screen.</summary>
public sealed class HudShowcase : Behaviour
{
    [NonSerialized] private GuiSkin? skin;

    protected override void OnGUI()
    {
        skin ??= MainGuiSkin.Build();
        Gui.Skin = skin;
        // The two are different in kind: W is a scale against a width of 800, so 1.6 at 1280,
        // while H is the plain screen height in pixels.
        float W = Gui.ScreenWidth / 800f, H = Gui.ScreenHeight;
        static Texture2D P(string n) => UiPictures.Get(n);

        // Top left: pause and garage buttons, speed plate, fuel gauge, missions button (the city's layout).
        float c = 0.72f * 96f * W;
        Gui.Button(new Rect(0, 0, c, c), "", skin.GetStyle("PauseBT"));
        Gui.Button(new Rect(1.25f * c, 0, c, c), "", skin.GetStyle("GarageBT"));
        // At a width of 1280 the plate is 256 × 0.45 × 1.6 = 184.3 wide and 36 high. It starts 2 ×
        // W above the bottom of the buttons, so it slightly overlaps them.
        float w = 256 * 0.45f * W, h = 50 * 0.45f * W, y = c - 2 * W;
        Gui.DrawTexture(new Rect(0, y, w, h), P("SpeedTxt"));
        var speed = skin.GetStyle("GameLabelSpeed");
        speed.FontSize = (int)MathF.Round(16 * W, MidpointRounding.ToEven);
        Gui.Label(new Rect(0.296875f * w, y, 6 * speed.FontSize, h), "128 km/h", speed);
        float gy = y + h + 4 * W;
        float fill = 0.62f, l = 0.2265625f * w, r = 0.95703125f * w;
        // Drawn before the gauge so that the gauge's picture lies over the fill. The fill runs
        // from 58/256 to 245/256 of the plate's width, and only its width is scaled: at 1280 that
        // is 134.6 × 0.62 = 83.5 pixels.
        Gui.DrawTexture(new Rect(l, gy, (r - l) * fill, h), P("JaugeFill"));
        Gui.DrawTexture(new Rect(0, gy, w, h), P("JaugeFuel"));
        var missions = skin.GetStyle("MissionsBT");
        missions.FontSize = (int)MathF.Round(1.1f * 16 * W, MidpointRounding.ToEven);
        Gui.Button(new Rect(0, gy + h + 4 * W, w, w / 2), "Mission \n7/24", missions);

        // Top right: the minimap frame with a marker and the player arrow, the radar arrow.
        float mm = 0.7f * 198 * W;
        Gui.DrawTexture(new Rect(Gui.ScreenWidth - mm, 0, mm, mm), P("DialogPanel"));
        // Subtracting half the icon size, 12 of 24, centres the arrow on its point in the map; the
        // marker below does the same with 10 of 20.
        Gui.DrawTexture(new Rect(Gui.ScreenWidth - mm * 0.55f - 12, mm * 0.45f - 12, 24, 24), P("MapPlayer"));
        Gui.DrawTexture(new Rect(Gui.ScreenWidth - mm * 0.3f - 10, mm * 0.25f - 10, 20, 20), P("MapMarker"));
        Gui.DrawTexture(new Rect(Gui.ScreenWidth - mm - 56, 8, 44, 44), P("fleche"));
        var goal = skin.GetStyle("GameLabelTopLeft");
        goal.FontSize = (int)MathF.Round(14 * W);
        Gui.Label(new Rect(Gui.ScreenWidth - mm - 320, 60, 300, 30), "DRIFT 12 400 / 20 000", goal);

        // Middle: dial, stars, coins, a dialog with buttons and track pictures.
        Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2 - 300, 120, 170, 170), P("SpeedDial"));
        for (int i = 0; i < 3; i++) Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2 - 110 + i * 56, 130, 52, 52), P(i < 2 ? "StarOn" : "StarOff"));
        Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2 - 110, 196, 40, 40), P("Coin"));
        Gui.Label(new Rect(Gui.ScreenWidth / 2 - 64, 196, 140, 40), "12 500", skin.GetStyle("GameLabelSpeed"));
        var box = new Rect(Gui.ScreenWidth / 2 + 70, 110, 330, 200);
        Gui.Box(box, "");
        var title = new GuiStyle(skin.GetStyle("CreditTitre")) { FontSize = 22 };
        Gui.Label(new Rect(box.X, box.Y + 14, box.Width, 30), "Mission 7", title);
        var body = new GuiStyle(skin.GetStyle("CreditText")) { FontSize = 15, WordWrap = true };
        Gui.Label(new Rect(box.X + 20, box.Y + 50, box.Width - 40, 60), "Drift 20 000 points in 1 lap before the time is up.", body);
        Gui.Button(new Rect(box.X + 24, box.Y + 130, 130, 48), "Home");
        Gui.Button(new Rect(box.X + 176, box.Y + 130, 130, 48), "GO !");
        // A step of 118 with pictures 110 wide leaves gaps of 8. These middle offsets are plain
        // pixels from the screen's centre and do not scale with W, so the row fits 1280 but is cut
        // off on narrow screens.
        for (int i = 0; i < 8; i++)
            Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2 - 390 + i * 118, 330, 110, 69), P("track" + (i + 1)));
        var limit = skin.GetStyle("GameLabelLimit");
        limit.FontSize = (int)MathF.Round(24 * W);
        Gui.Label(new Rect(0, 404, Gui.ScreenWidth, 40), "Wrong way !", limit);

        // Bottom: pedal pad and brake at the left, steering pad and steering wheel at the right.
        float k = Gui.ScreenWidth / 1280f, pad = 32 * W;
        float pw = 150 * k, ph = 300 * k;
        // The pad is centred 3 × pad from the left edge: at 1280, pad is 51.2, so it spans 78.6 to
        // 228.6. The two brake pictures follow to its right, one pad apart.
        Gui.DrawTexture(new Rect(3 * pad - pw / 2, H - pad - ph, pw, ph), P("PadPedal"));
        float bs = 130 * k;
        Gui.DrawTexture(new Rect(3 * pad + pw / 2 + pad, H - pad - bs, bs, bs), P("BrakeOff"));
        Gui.DrawTexture(new Rect(3 * pad + pw / 2 + 2 * pad + bs, H - pad - bs, bs, bs), P("BrakeOn"));
        float sw = 300 * k, sh = 150 * k;
        Gui.DrawTexture(new Rect(Gui.ScreenWidth - pad - sw, H - 1.25f * pad - sh, sw, sh), P("PadSteer"));
        float ws = 240 * k;
        var wheelRect = new Rect(Gui.ScreenWidth - pad - sw - ws - 40, H - pad - ws, ws, ws);
        // Rotation and tint are global GUI state. The matrix is saved before the turn, then
        // restored together with the white colour, or the dots drawn last would come out rotated
        // and see-through.
        var m = Gui.Matrix;
        Gui.RotateAroundPivot(-35f, wheelRect.Center);
        Gui.Color = new Color(1f, 1f, 1f, 220f / 255f);
        Gui.DrawTexture(wheelRect, P("SteeringWheel"));
        Gui.Matrix = m;
        Gui.Color = Color.White;
        for (int i = 0; i < 8; i++) Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2 - 64 + i * 16, H - 30, 14, 14), P(i == 2 ? "PointOn" : "PointOff"));
    }
}

/// <summary>The colour wheel with a marker where the picker would sit, and the road sign's glyph atlas.</summary>
public sealed class PictureShowcase : Behaviour
{
    [NonSerialized] private GuiSkin? skin;

    protected override void OnGUI()
    {
        skin ??= MainGuiSkin.Build();
        Gui.Skin = skin;
        var wheel = new Rect(40, 60, ColorWheel.Size, ColorWheel.Size);
        Gui.DrawTexture(wheel, ColorWheel.Texture);
        // Marker on the rim, up and to the right: the picker's point at 0.98 of the radius.
        float a = MathF.PI / 4;
        var centre = wheel.Center;
        // The sine is negated because GUI y grows downwards, so "up" means a smaller y. At 45
        // degrees the offset is 0.98 × 0.707 = 0.693 of the radius, to the right and up.
        var at = centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * ColorWheel.Radius * 0.98f;
        Gui.DrawTexture(new Rect(at.X - 10, at.Y - 10, 20, 20), UiPictures.Get("PointOff"));
        var style = new GuiStyle(skin.GetStyle("CreditText")) { FontSize = 16 };
        Gui.Label(new Rect(40, 20, 280, 30), "Colour wheel 280 x 280", style);
        Gui.Label(new Rect(380, 20, 512, 30), "Road sign glyphs 16 x 4", style);
        // The source rectangle starts at 1 - 180/512 = 0.648 because texture v is measured from
        // the bottom, and the target height 860 × 180 / 512, about 302, uses the same fraction.
        var atlas = UiPictures.Get("LedAtlas");
        // Only the glyph rows: the top 180 of 512 pixels.
        Gui.DrawTextureWithTexCoords(new Rect(380, 60, 860, 860 * 180f / 512f), atlas, new Rect(0, 1f - 180f / 512f, 1, 180f / 512f));
        Gui.DrawTexture(new Rect(380, 400, 240, 240), UiPictures.Get("SpeedDial"));
        // Shown without the shadow's material, so the blob appears white instead of black; 120 ×
        // 240 keeps the texture's 1:2 shape.
        Gui.DrawTexture(new Rect(660, 420, 120, 240), CarEffects.ShadowBlob.Value);
        Gui.DrawTexture(new Rect(820, 420, 200, 100), UiPictures.Get("track3"));
        Gui.DrawTexture(new Rect(1040, 420, 200, 100), UiPictures.Get("track5"));
    }
}
