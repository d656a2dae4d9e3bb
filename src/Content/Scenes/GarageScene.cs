/*
 * Builds the garage scene in code, from the hall, cars and camera to the whole canvas. Build
 * creates the world objects first, then lets the panel builders fill one GarageParts with the
 * controls they make, and adds CamGarage last. GarageParts.Apply then copies those references over
 * and binds the queued buttons, which couldn't be bound earlier because their target didn't exist.
 * The tyre and smoke lists bind their buttons straight to their own menus, which exist by then.
 * Small helpers at the end create the anchored elements that the panels are made of.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Ui;
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content;

/// <summary>
/// The scene "Garage": a turntable in a dim hall, every car on it (one shown at a time), the orbit camera
/// with <see cref="CamGarage"/>, the two smoke emitters of the demo, and the screen "Canvas": the top bar
/// (back, the four views, coins), the car panel (carousel arrows, page dots, gauges, colour wheel, the two
/// lock panels), the tyre and smoke lists and the rating offer.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";

    /// <summary>Canvas units of the design (height-matched).</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// Gold is used for prices, the countdown and the toast, Dim for the captions beside them.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.75f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// The order matters in three places: StartUp comes first, the car list must be complete before
    /// the car panel counts it, and CamGarage follows everything it refers to.
    /// </summary>
    public static void Build()
    {
        // First: start-up makes the resident click sound the garage takes at creation.
        new GameObject("StartUp").AddComponent<StartUp>().FromInGame = false;

        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
        RenderSettings.Fog = false;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 1.15f;
        sun.Transform.Rotation = Angles.Euler(52f, 35f, 0f);

        BuildHall();

        var cars = new GameObject("Cars");
        var list = new List<GameObject>();
        foreach (var entry in CarCatalog.Cars)
        {
            var template = Resources.Load(CarCatalog.ModelPath(entry.Number));
            // A car whose model doesn't load is left out. An index into the list is therefore a
            // position among the loaded cars, while the object's name keeps the catalogue number.
            if (template == null) continue;
            var car = EngineObject.Instantiate(template, cars.Transform);
            car.Name = "Car" + entry.Number.ToString(CultureInfo.InvariantCulture);
            // The shadow reaches past the body by 0.3 on either side and 0.35 at either end: a
            // half width of 0.9 gives 0.9 * 2 + 0.6 = 2.4.
            var shadow = CarEffects.CreateShadow(entry.Shape.MaxHalfWidth * 2 + 0.6f, entry.Shape.Length + 0.7f);
            shadow.Transform.SetParent(car.Transform, false);
            // Measured from the car, which itself sits at 0.1, so the shadow ends up at 0.22 in
            // the world, clear of the turntable.
            shadow.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
            // 0.1 is the turntable's thickness, so the car stands on the disc. Every car gets this
            // same place and none is hidden here; the list goes to CamGarage.
            car.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            list.Add(car);
        }

        var camGo = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.11f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camGo.Transform.Position = new Vector3(0f, 2f, -5.6f);
        // The camera object carries two AudioSources, this one and the skid sound. They are handed
        // to CamGarage by reference, as a lookup by type couldn't tell them apart.
        var music = camGo.AddComponent<AudioSource>();
        music.Clip = StockSounds.MenuMusic();
        music.Loop = true;
        music.Volume = 0.5f;
        // A blend of 0 makes the sound fully 2D, so its loudness doesn't depend on distances in
        // the hall.
        music.SpatialBlend = 0f;

        var spots = new GameObject("Views");
        // Makes an empty marker. Position is set after parenting and is a world position; rotation
        // is left alone, because a view is described by two markers, where to stand and where to
        // look.
        Transform Spot(string name, Vector3 at)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(spots.Transform, false);
            t.Position = at;
            return t;
        }

        var smokeL = SmokeEmitter("SmokeLeft");
        var smokeR = SmokeEmitter("SmokeRight");
        var skid = camGo.AddComponent<AudioSource>();
        skid.Clip = StockSounds.Skid();
        skid.Loop = true;
        // The loop starts at zero volume and nothing in this method raises it; that is left to the
        // holder of the reference.
        skid.Volume = 0f;
        skid.SpatialBlend = 0f;

        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = Reference;
        // A match of 1 scales by height alone. A 2400 x 1080 screen has scale 1080 / 720 = 1.5 and
        // so is 1600 units wide, which is why elements are anchored to edges and not placed from
        // the left.
        canvas.MatchWidthOrHeight = 1f;
        canvas.ShrinkToFit = true;
        canvasGo.AddComponent<RectTransform>();

        // The garage takes every reference at creation, so it is added once they all exist.
        var garage = new GarageParts();
        BuildTopBar(canvasGo, garage);
        // Takes the number of cars that loaded, not the size of the catalogue, so there is one
        // page dot for each entry in the list.
        BuildCarPanel(canvasGo, garage, list.Count);
        BuildTirePanel(canvasGo, garage);
        BuildSmokePanel(canvasGo, garage);
        BuildBuyPanel(canvasGo, garage);
        var toast = Label(canvasGo, "Toast", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(900, 50), 30,
            TextAnchor.MiddleCenter, Gold, bold: true);
        // Starts hidden. The garage gets the label itself, so it needn't search for an inactive
        // object.
        toast.GameObject.SetActive(false);

        var cg = camGo.AddComponent<CamGarage>();
        cg.allCars = list;
        cg.audioMusic = music;
        cg.audioSkidmark = skid;
        cg.audioViewMove = Sound(camGo, "ViewMove", StockSounds.Click(), 0.4f);
        cg.audioIAP = Sound(camGo, "Reward", StockSounds.Coins(), 0.8f);
        // Left comes first, then right.
        cg.SmokeParticles = [smokeL, smokeR];
        // The markers go in pairs, a position and its look point, for the tyre, smoke and rating
        // views. The car view has no pair here.
        cg.CustumView_Tire = Spot("TireView", new Vector3(-4.3f, 1.1f, 2.7f));
        cg.CustumView_TireLook = Spot("TireLook", new Vector3(-0.7f, 0.4f, 2.2f));
        cg.CustumView_Smoke = Spot("SmokeView", new Vector3(3.4f, 1.5f, -4.6f));
        cg.CustumView_SmokeLook = Spot("SmokeLook", new Vector3(0f, 0.6f, -1.6f));
        cg.CustumView_Buy = Spot("BuyView", new Vector3(0f, 4.2f, 5.5f));
        cg.CustumView_BuyLook = Spot("BuyLook", new Vector3(0f, 0.3f, 0f));
        cg.txtToast = toast;
        // Must come after the panel builders have run, since it copies whatever they left in the
        // parts.
        garage.Apply(cg);
    }

    /// <summary>The references the panels hand to the garage.</summary>
    private sealed class GarageParts
    {
        /// <summary>
        /// These are nullable because the parts object is created empty and different panel
        /// builders fill different fields. A field nobody set is passed on as null.
        /// </summary>
        public GameObject? Lock, LockTime, CanvasCar, CanvasTire, CanvasSmoke, CanvasBuy;
        public ColorPicker? Picker;
        public ProgressBar? Acc, Speed, Hand;
        public Text? Price, TimeLeft, Coins;
        /// <summary>
        /// In the same order as the car list, so dot i belongs to car i.
        /// </summary>
        public readonly List<Image> Dots = new();
        public Button? CarBT, TireBT, SmokeBT, BuyBT;
        /// <summary>Buttons that call the garage, bound once it exists.</summary>
        public readonly List<(string Method, object? Arg, Button Button)> Binds = new();
        public TireMenu? Tires;
        public SmokeMenu? Smokes;

        /// <summary>
        /// Hands everything over in one go, then connects both ways: the garage gets the controls,
        /// and the two menus and the queued buttons get the garage.
        /// </summary>
        public void Apply(CamGarage g)
        {
            g.gameobjectLock = Lock;
            g.gameobjectLockTime = LockTime;
            g.colorPicker = Picker;
            g.progressAcc = Acc;
            g.progressSpeed = Speed;
            g.progressHand = Hand;
            g.txtStarU = Price;
            g.txtTimeUnlock = TimeLeft;
            g.CoinsUI = Coins;
            g.allPoints = Dots;
            g.pointOn = UiPictures.Sprite("PointOn");
            g.pointOff = UiPictures.Sprite("PointOff");
            g.CanvasCAR = CanvasCar;
            g.CanvasTIRE = CanvasTire;
            g.CanvasSMOKE = CanvasSmoke;
            g.CanvasBUY = CanvasBuy;
            g.viewMoveCarBT = CarBT;
            g.viewMoveTireBT = TireBT;
            g.viewMoveSmokeBT = SmokeBT;
            g.viewMoveBuyBT = BuyBT;
            if (Tires != null) Tires.myGarage = g;
            if (Smokes != null) Smokes.myGarage = g;
            // Listeners are bound by method name, so a name must match a method of CamGarage; the
            // callers use nameof, which keeps it in step when a method is renamed.
            foreach (var (method, arg, button) in Binds) button.OnClick.AddBoundListener(g, method, arg);
        }
    }

    /// <summary>
    /// Only queues the binding, as no CamGarage exists while the panels are built. A button bound
    /// this way does nothing until Apply has run.
    /// </summary>
    private static void BindGarage(GarageParts parts, Button button, string method, object? arg = null) =>
        parts.Binds.Add((method, arg, button));

    // ---- the hall ----

    private static void BuildHall()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(60f, 60f, 1, 1, "Garage floor");
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), "Garage floor") { Color = new Color(0.2f, 0.21f, 0.24f) };

        var table = new GameObject("Turntable");
        table.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(3.0f, 0.1f, 48, "Turntable");
        table.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), "Turntable") { Color = new Color(0.3f, 0.31f, 0.34f) };
        table.Transform.Position = new Vector3(0f, 0.05f, 0f);
        // Wider than the table by 0.12 and thinner, 0.06 against 0.1, so it shows as a ring around
        // the disc's foot without covering its top.
        var rim = new GameObject("TurntableRim");
        rim.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(3.12f, 0.06f, 48, "Turntable rim");
        rim.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), "Turntable rim")
        {
            Color = new Color(0.75f, 0.5f, 0.1f), EmissionColor = new Color(0.15f, 0.1f, 0.02f),
        };
        rim.Transform.Position = new Vector3(0f, 0.03f, 0f);

        // A back wall and side walls far enough not to block the orbit.
        var wallMat = new Material(Shader.Find("Standard"), "Garage wall") { Color = new Color(0.16f, 0.17f, 0.2f) };
        // The size goes into the mesh and not into a scale, so the transform keeps scale 1. A wall
        // 8 high is centred at y = 4 to stand on the floor.
        void Wall(string name, Vector3 at, Vector3 size)
        {
            var w = new GameObject(name);
            w.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, name);
            w.AddComponent<MeshRenderer>().SharedMaterial = wallMat;
            w.Transform.Position = at;
        }
        // The walls are 32 long and 16 from the centre, so they meet at the corners. With a
        // thickness of 0.4 their inner faces lie at 16 - 0.2 = 15.8.
        Wall("WallNorth", new Vector3(0f, 4f, 16f), new Vector3(32f, 8f, 0.4f));
        Wall("WallSouth", new Vector3(0f, 4f, -16f), new Vector3(32f, 8f, 0.4f));
        Wall("WallEast", new Vector3(16f, 4f, 0f), new Vector3(0.4f, 8f, 32f));
        Wall("WallWest", new Vector3(-16f, 4f, 0f), new Vector3(0.4f, 8f, 32f));
        // The emission makes the stripes stand out from the dark walls even where little light
        // falls.
        var stripe = new Material(Shader.Find("Standard"), "Garage stripe")
        {
            Color = new Color(1f, 0.68f, 0.12f), EmissionColor = new Color(0.5f, 0.32f, 0.05f),
        };
        // A stripe 0.1 thick centred at 15.75 spans 15.7 to 15.8, so its back touches the wall's
        // inner face and the rest stands out into the hall. Move these together with the walls.
        foreach (var (name, at, size) in new[]
        {
            ("StripeNorth", new Vector3(0f, 2.4f, 15.75f), new Vector3(32f, 0.15f, 0.1f)),
            ("StripeSouth", new Vector3(0f, 2.4f, -15.75f), new Vector3(32f, 0.15f, 0.1f)),
            ("StripeEast", new Vector3(15.75f, 2.4f, 0f), new Vector3(0.1f, 0.15f, 32f)),
            ("StripeWest", new Vector3(-15.75f, 2.4f, 0f), new Vector3(0.1f, 0.15f, 32f)),
        })
        {
            var s = new GameObject(name);
            s.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, name);
            s.AddComponent<MeshRenderer>().SharedMaterial = stripe;
            s.Transform.Position = at;
        }
    }

    /// <summary>
    /// Sets up the drift smoke in white, then turns emission off, so the garage opens without
    /// smoke. The emitter gets no position here.
    /// </summary>
    private static ParticleSystem SmokeEmitter(string name)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        CarEffects.DriftSmoke(ps, Color.White);
        ps.EnableEmission = false;
        return ps;
    }

    // ---- screen ----

    private static void BuildTopBar(GameObject canvas, GarageParts parts)
    {
        var back = TextButton(canvas, "Back", "ButtonRed", "BACK", new Vector2(0f, 1f), new Vector2(90, -44), new Vector2(150, 64), 26);
        BindGarage(parts, back, nameof(CamGarage.clickBack));

        // Names, methods and buttons run in parallel: entry i of each belongs to the same view,
        // and the assignment after the loop relies on the same order. Change them together.
        string[] names = ["CAR", "TYRES", "SMOKE", "RATE"];
        string[] methods = [nameof(CamGarage.CustumCarBT), nameof(CamGarage.CustumTireBT), nameof(CamGarage.CustumSmokeBT), nameof(CamGarage.CustumBuyBT)];
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // The centres fall at x = -255, -85, 85 and 255, symmetric about the middle; a step of
            // 170 with a width of 160 leaves gaps of 10.
            buttons[i] = TextButton(canvas, "View" + names[i], "Button", names[i], new Vector2(0.5f, 1f),
                new Vector2(-255 + i * 170, -44), new Vector2(160, 60), 24);
            BindGarage(parts, buttons[i], methods[i]);
        }
        (parts.CarBT, parts.TireBT, parts.SmokeBT, parts.BuyBT) = (buttons[0], buttons[1], buttons[2], buttons[3]);

        var coins = Panel(canvas, "CoinsBox", new Vector2(1f, 1f), new Vector2(-150, -44), new Vector2(260, 60));
        Picture(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(44, 44));
        parts.Coins = Label(coins, "Coins", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(180, 50), 30,
            TextAnchor.MiddleLeft, Color.White, bold: true);
    }

    private static void BuildCarPanel(GameObject canvas, GarageParts parts, int carCount)
    {
        // Anchors from zero to one with no extra size make the group fill the canvas. Its children
        // can then anchor to the screen's edges, and one switch shows or hides the whole view.
        var panel = Group(canvas, "CanvasCAR", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        parts.CanvasCar = panel;

        var prev = TextButton(panel, "PreviousCar", "Button", "<", new Vector2(0f, 0.5f), new Vector2(70, -60), new Vector2(90, 110), 56);
        BindGarage(parts, prev, nameof(CamGarage.PreviousCar));
        var next = TextButton(panel, "NextCar", "Button", ">", new Vector2(1f, 0.5f), new Vector2(-70, -60), new Vector2(90, 110), 56);
        BindGarage(parts, next, nameof(CamGarage.NextCar));

        // Page dots along the bottom.
        for (int i = 0; i < carCount; i++)
        {
            // Centres the row whatever the count: 5 cars give x = -60, -30, 0, 30, 60, and 4 give
            // -45, -15, 15, 45. The 2f matters, since integer division would shift an even row by
            // half a step.
            var dot = Picture(panel, "Point" + (i + 1).ToString(CultureInfo.InvariantCulture), "PointOff", new Vector2(0.5f, 0f),
                new Vector2((i - (carCount - 1) / 2f) * 30f, 34), new Vector2(20, 20));
            parts.Dots.Add(dot);
        }

        // Gauges at the bottom left.
        var gauges = Panel(panel, "Gauges", new Vector2(0f, 0f), new Vector2(220, 130), new Vector2(400, 160));
        // Rows are 40 high and 45 apart, which leaves gaps of 5 and keeps all three within the 160
        // high panel.
        parts.Acc = Gauge(gauges, "Acceleration", "ACCELERATION", 45);
        parts.Speed = Gauge(gauges, "Speed", "TOP SPEED", 0);
        parts.Hand = Gauge(gauges, "Handling", "HANDLING", -45);

        // The colour wheel on the right; the image is placed by its upper-right corner.
        var wheelGo = new GameObject("ColorPicker");
        wheelGo.Transform.SetParent(panel.Transform, false);
        var wrt = wheelGo.AddComponent<RectTransform>();
        wrt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        // The pivot comes from ColorWheel, as does the sprite, so the position below is that of
        // this pivot and not of the image's centre.
        wrt.Pivot = ColorWheel.Pivot;
        wrt.AnchoredPosition = new Vector2(-40, -100);
        wrt.SizeDelta = new Vector2(200, 200);
        var wheelImg = wheelGo.AddComponent<Image>();
        wheelImg.Sprite = ColorWheel.Sprite;
        var picker = wheelGo.AddComponent<ColorPicker>();
        // A child of the wheel, starting at its centre, so it moves along if the wheel is placed
        // elsewhere.
        var marker = Picture(wheelGo, "Picker", "GaragePicker", new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26));
        picker.pickerObj = marker.GameObject;
        parts.Picker = picker;
        Label(panel, "PaintCaption", new Vector2(1f, 1f), new Vector2(-140, -316), new Vector2(200, 30), 22,
            TextAnchor.MiddleCenter, Dim).Value = "PAINT";

        // Coin lock: price and the unlock button.
        var lockPanel = Panel(panel, "Lock", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 110));
        Label(lockPanel, "LockCaption", new Vector2(0.5f, 1f), new Vector2(-80, -26), new Vector2(220, 36), 24,
            TextAnchor.MiddleCenter, Dim).Value = "LOCKED";
        Picture(lockPanel, "Coin", new Vector2(0f, 0f), new Vector2(40, 36), new Vector2(36, 36));
        parts.Price = Label(lockPanel, "Price", new Vector2(0f, 0f), new Vector2(140, 36), new Vector2(150, 44), 30,
            TextAnchor.MiddleLeft, Gold, bold: true);
        var unlock = TextButton(lockPanel, "UnlockCar", "ButtonGreen", "UNLOCK", new Vector2(1f, 0.5f), new Vector2(-90, 0),
            new Vector2(160, 70), 26);
        BindGarage(parts, unlock, nameof(CamGarage.clickUnlockCar));
        parts.Lock = lockPanel;

        // Time lock: the countdown.
        var timePanel = Panel(panel, "LockTime", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 110));
        Label(timePanel, "TimeCaption", new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(400, 36), 24,
            TextAnchor.MiddleCenter, Dim).Value = "AVAILABLE IN";
        // Left without text here, like the price and the coins; the label is passed on to be
        // filled.
        parts.TimeLeft = Label(timePanel, "TimeLeft", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(400, 50), 36,
            TextAnchor.MiddleCenter, Gold, bold: true);
        parts.LockTime = timePanel;
    }

    /// <summary>
    /// Builds one row of caption, bar and percentage and returns the ProgressBar that drives the
    /// last two.
    /// </summary>
    private static ProgressBar Gauge(GameObject parent, string name, string caption, float y)
    {
        var row = Group(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, y), new Vector2(380, 40));
        Label(row, "Caption", new Vector2(0f, 0.5f), new Vector2(82, 0), new Vector2(160, 30), 18, TextAnchor.MiddleLeft, Dim).Value = caption;
        var back = Picture(row, "Back", "LabelBack", new Vector2(0f, 0.5f), new Vector2(255, 0), new Vector2(160, 20));
        back.Type = ImageType.Sliced;
        // 154 x 14 inside a back of 160 x 20 leaves a border of 3 all round. The fill is cut off
        // from the right by FillAmount, so its size needn't change with the value.
        var fill = Picture(row, "Fill", "DamageFill", new Vector2(0f, 0.5f), new Vector2(255, 0), new Vector2(154, 14));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        var label = Label(row, "Percent", new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(60, 30), 18, TextAnchor.MiddleRight, Color.White);
        var bar = row.AddComponent<ProgressBar>();
        bar.Fill = fill;
        bar.Label = label;
        bar.Speed = 120f;
        return bar;
    }

    private static void BuildTirePanel(GameObject canvas, GarageParts parts)
    {
        var panel = Group(canvas, "CanvasTIRE", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        parts.CanvasTire = panel;
        // The menu sits on the panel itself and exists before the rows, so the buttons can bind to
        // it at once without going through the queue.
        var menu = panel.AddComponent<TireMenu>();
        var list = Panel(panel, "TireList", new Vector2(0f, 0.5f), new Vector2(200, -30), new Vector2(340, 520));
        var items = new List<TireOne>();
        var tyres = TyreModels.Tyres;
        for (int i = 0; i < tyres.Length; i++)
        {
            // Rows are 72 high and 82 apart, measured down from the list's top. The sixth is at
            // -50 - 5 * 82 = -460; a seventh would be at -542, below the 520 high list, so more
            // tyres need a taller list.
            var b = TextButton(list, "Tire" + tyres[i].ID.ToString(CultureInfo.InvariantCulture), "Button", tyres[i].Name.ToUpperInvariant(),
                new Vector2(0.5f, 1f), new Vector2(0, -50 - i * 82), new Vector2(310, 72), 22, TextAnchor.MiddleLeft);
            var item = b.GameObject.AddComponent<TireOne>();
            item.ID = tyres[i].ID;
            item.CoinNeeded = tyres[i].CoinNeeded;
            (item.goPrice, item.txtPrice) = PriceTag(b.GameObject);
            // The argument is the row's index, not the tyre's ID. It matches allTires because the
            // items are added in the same loop, so keep the two in one order.
            b.OnClick.AddBoundListener(menu, nameof(TireMenu.OnClickTire), i);
            items.Add(item);
        }
        menu.allTires = items.ToArray();
        var unlock = TextButton(panel, "UnlockTire", "ButtonGreen", "UNLOCK", new Vector2(0f, 0.5f), new Vector2(470, 0), new Vector2(170, 72), 26);
        unlock.OnClick.AddBoundListener(menu, nameof(TireMenu.OnClickUnlockBT));
        menu.UnlockBT = unlock.GameObject;
        parts.Tires = menu;
    }

    private static void BuildSmokePanel(GameObject canvas, GarageParts parts)
    {
        var panel = Group(canvas, "CanvasSMOKE", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        parts.CanvasSmoke = panel;
        var menu = panel.AddComponent<SmokeMenu>();
        var list = Panel(panel, "SmokeList", new Vector2(0f, 0.5f), new Vector2(200, -30), new Vector2(340, 560));
        var items = new List<SmokeColorOne>();
        var colours = CarEffects.SmokeColors;
        for (int i = 0; i < colours.Length; i++)
        {
            // The leading spaces push the caption past the swatch, which sits at the row's left
            // end. Rows are 67 apart: the eighth is at -42 - 7 * 67 = -511, and a ninth, at -578,
            // would fall below the 560 high list.
            var b = TextButton(list, "Smoke" + colours[i].ID.ToString(CultureInfo.InvariantCulture), "Button", "     " + colours[i].Name.ToUpperInvariant(),
                new Vector2(0.5f, 1f), new Vector2(0, -42 - i * 67), new Vector2(310, 60), 22, TextAnchor.MiddleLeft);
            var swatch = Picture(b.GameObject, "Swatch", "GarageSwatch", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(30, 30));
            // The swatch is drawn opaque so that the colour can be read; the item below keeps the
            // smoke's own alpha.
            swatch.Color = colours[i].SmokeColor.WithAlpha(1f);
            var item = b.GameObject.AddComponent<SmokeColorOne>();
            item.ID = colours[i].ID;
            item.CoinNeeded = colours[i].CoinNeeded;
            item.SmokeColor = colours[i].SmokeColor;
            (item.goPrice, item.txtPrice) = PriceTag(b.GameObject);
            // Passes the index into allColors, as the tyre list does, and not the colour's ID.
            b.OnClick.AddBoundListener(menu, nameof(SmokeMenu.OnClickColor), i);
            items.Add(item);
        }
        menu.allColors = items.ToArray();
        var unlock = TextButton(panel, "UnlockSmoke", "ButtonGreen", "UNLOCK", new Vector2(0f, 0.5f), new Vector2(470, 0), new Vector2(170, 64), 26);
        unlock.OnClick.AddBoundListener(menu, nameof(SmokeMenu.OnClickUnlockBT));
        menu.UnlockBT = unlock.GameObject;
        parts.Smokes = menu;
    }

    /// <summary>
    /// Puts coin and amount under one group and returns both group and text, so that a row can hide
    /// the whole tag with one switch and still set the amount.
    /// </summary>
    private static (GameObject, Text) PriceTag(GameObject button)
    {
        var tag = Group(button, "Price", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(120, 44));
        Picture(tag, "Coin", new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(26, 26));
        var text = Label(tag, "PriceText", new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(90, 36), 20,
            TextAnchor.MiddleLeft, Gold, bold: true);
        return (tag, text);
    }

    private static void BuildBuyPanel(GameObject canvas, GarageParts parts)
    {
        var panel = Group(canvas, "CanvasBUY", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        parts.CanvasBuy = panel;
        var box = Panel(panel, "RateBox", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(560, 200));
        // Replaces the plain back that Panel gave the box. Panel adds an Image to whatever it
        // creates, so the lookup can't come back null.
        box.GetComponent<Image>()!.Sprite = UiPictures.Sprite("DialogPanel");
        Label(box, "RateText", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(520, 60), 26,
            TextAnchor.MiddleCenter, Color.White).Value = "Enjoying the ride? Rate the game!";
        var rate = TextButton(box, "RatePanel", "ButtonGreen", "RATE", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(220, 76), 30);
        BindGarage(parts, rate, nameof(CamGarage.OnClickRate));
        var anim = rate.GameObject.AddComponent<UiAnimation>();
        // A short pulse: scale 1, up to 1.15 at 0.15 s, down to 0.95 at 0.3 s, and 1 again at 0.45
        // s. It ends where it began, so a replay doesn't jump.
        anim.AddClip(new UiAnimationClip("BuyWarning").ScaleKey(0f, 1f).ScaleKey(0.15f, 1.15f).ScaleKey(0.3f, 0.95f).ScaleKey(0.45f, 1f));
        // Added after the animation on the same object, so the clip is already there when this
        // component is created.
        rate.GameObject.AddComponent<BuyWarning>();
        panel.AddComponent<BuyMenu>().RatePanel = rate;
    }

    // ---- element helpers ----

    private static GameObject Group(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With equal anchors the size below is the element's own size. With anchors apart it is
        // added to the stretched area, so zero means an exact fill.
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Group(parent, name, anchor, anchor, position, size);
        var back = go.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        // Sliced keeps the sprite's borders at their own size, so one small picture serves panels
        // of any shape.
        back.Type = ImageType.Sliced;
        return go;
    }

    private static Button TextButton(GameObject parent, string name, string face, string caption, Vector2 anchor, Vector2 position,
        Vector2 size, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Group(parent, name, anchor, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiPictures.Sprite(face);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        // The text box is centred, so the width taken off is split between both sides: 18 each for
        // left-aligned text, 4 otherwise. A 310 x 72 tyre row gets a box of 274 x 68, and its
        // caption starts 18 from the left.
        var text = Label(go, "Text", new Vector2(0.5f), Vector2.Zero, size - new Vector2(alignment == TextAnchor.MiddleLeft ? 36 : 8, 4),
            fontSize, alignment, Color.White, bold: true);
        text.Value = caption;
        return button;
    }

    /// <summary>
    /// Gives each sound a child object of its own, apart from the two sources on the camera. It
    /// only prepares the source and doesn't play it.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 0f;
        return source;
    }
}
