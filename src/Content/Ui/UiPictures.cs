/*
 * Paints textures in code and hands them out by name, either as textures or as UI sprites. The
 * static constructor fills one table with a lazy builder per name, including the sets added by the
 * Add...Pictures methods, so nothing is painted until Get, Sprite or Prepare reads a value. Sprite
 * takes its texture from Get and caches the wrapped result with its slice borders. The painters
 * work back to front on a canvas whose y grows downward, so the order of their calls decides what
 * covers what.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Ui;

/// <summary>
/// The pictures of the HUD, the touch controls and the dialogs, painted once and shared. Each is also a
/// resource "img/&lt;name&gt;" (see <see cref="Names"/>).
/// </summary>
public static partial class UiPictures
{
    /// <summary>
    /// Names are case-sensitive. The table is filled during the static constructor and only read
    /// afterwards, so lookups take no lock.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Texture2D>> all = new(StringComparer.Ordinal);

    /// <summary>
    /// The static field initialisers, including those further down, have finished before this body
    /// runs, so the tables used here already exist. A builder that throws does so at its picture's
    /// first use, not here, where it would make the whole class unusable.
    /// </summary>
    static UiPictures()
    {
        Add("SpeedTxt", SpeedPlate);
        Add("SpeedDial", SpeedDial);
        Add("JaugeFuel", FuelFrame);
        Add("JaugeFill", FuelFill);
        Add("MissionBT", () => MissionButton(false));
        Add("MissionBTActive", () => MissionButton(true));
        Add("PauseBT", () => RoundIcon("PauseBT", false, PausePicto));
        Add("PauseBTActive", () => RoundIcon("PauseBTActive", true, PausePicto));
        Add("GarageBT", () => RoundIcon("GarageBT", false, GaragePicto));
        Add("GarageBTActive", () => RoundIcon("GarageBTActive", true, GaragePicto));
        Add("PadPedal", PedalPad);
        Add("PadSteer", SteerPad);
        Add("SteeringWheel", SteeringWheel);
        Add("BrakeOff", () => Brake(false));
        Add("BrakeOn", () => Brake(true));
        Add("StarOn", () => Star(true));
        Add("StarOff", () => Star(false));
        Add("Coin", Coin);
        Add("DriftGauge", DriftGauge);
        Add("DriftGaugeBack", DriftGaugeBack);
        Add("WrongWay", WrongWay);
        Add("DamageFill", DamageFill);
        // The copy is needed because all passes of a for loop share one i. Builders capturing i
        // would run after the loop, see 9 and index past the end of TrackLooks.
        for (int i = 1; i <= 8; i++) { int n = i; Add("track" + n, () => TrackPicture(n)); }
        // The radius 28 is repeated in sliceBorders, as are those of the buttons and LabelBack.
        // Raise them together, or the corners of a sliced image stretch.
        Add("DialogPanel", () => Panel("DialogPanel", 256, 192, 28, new Color(0.16f, 0.24f, 0.40f, 0.96f), new Color(0.08f, 0.12f, 0.22f, 0.96f)));
        Add("Button", () => ButtonFace("Button", new Color(0.20f, 0.55f, 0.95f), new Color(0.08f, 0.30f, 0.70f)));
        Add("ButtonHover", () => ButtonFace("ButtonHover", new Color(0.35f, 0.68f, 1f), new Color(0.12f, 0.40f, 0.82f)));
        // The darker colour is on top here, the reverse of the other button faces, which makes the
        // button look pushed in.
        Add("ButtonActive", () => ButtonFace("ButtonActive", new Color(0.06f, 0.26f, 0.62f), new Color(0.12f, 0.40f, 0.82f)));
        Add("ButtonGreen", () => ButtonFace("ButtonGreen", new Color(0.35f, 0.85f, 0.30f), new Color(0.12f, 0.55f, 0.12f)));
        Add("ButtonRed", () => ButtonFace("ButtonRed", new Color(0.95f, 0.35f, 0.30f), new Color(0.65f, 0.10f, 0.10f)));
        Add("LabelBack", () => Panel("LabelBack", 64, 32, 10, new Color(0f, 0f, 0f, 0.55f), new Color(0f, 0f, 0f, 0.55f)));
        Add("PointOn", () => Dot("PointOn", new Color(1f, 0.75f, 0.1f)));
        Add("PointOff", () => Dot("PointOff", new Color(0.55f, 0.55f, 0.6f, 0.8f)));
        Add("MapMarker", MapMarker);
        Add("MapPlayer", MapPlayer);
        Add("fleche", Arrow);
        Add("ColorWheel", ColorWheel.Build);
        Add("LedAtlas", LedAtlas.Build);
        AddMenuPictures();
        AddGaragePictures();
        AddDialogPictures();
        AddMissionTextPictures();
        AddCopterPictures();
    }

    /// <summary>
    /// Adding a name twice replaces the earlier builder without an error. A Lazy made this way lets
    /// one thread build while others wait for its result; if the builder throws, the same exception
    /// is thrown again on each later request.
    /// </summary>
    private static void Add(string name, Func<Texture2D> build) => all[name] = new Lazy<Texture2D>(build);

    /// <summary>
    /// One sprite per name, shared by its callers. It is read and written only under a lock on
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    // Pixels kept unscaled at each edge when a panel or button is drawn sliced to another size.
    private static readonly Dictionary<string, float> sliceBorders = new(StringComparer.Ordinal)
    {
        ["DialogPanel"] = 28,
        ["Button"] = 14,
        ["ButtonHover"] = 14,
        ["ButtonActive"] = 14,
        ["ButtonGreen"] = 14,
        ["ButtonRed"] = 14,
        ["LabelBack"] = 10,
        ["MissionBT"] = 26,
        ["MissionBTActive"] = 26,
    };

    /// <summary>
    /// The picture as a UI sprite (whole texture), shared; panels and buttons carry slice borders so an
    /// image of type Sliced keeps their rounded corners.
    /// </summary>
    public static Sprite Sprite(string name)
    {
        // Held while the picture is painted too, so two threads asking for the same name get the
        // same sprite. A slow first build therefore makes other callers of Sprite wait.
        lock (sprites)
        {
            if (sprites.TryGetValue(name, out var s)) return s;
            // Throws for an unknown name before anything is cached.
            var tex = Get(name);
            // Names without an entry get 0, which means no slice borders. The border is read only
            // when the sprite is first made, so later changes to sliceBorders do not reach a
            // cached sprite.
            float b = sliceBorders.GetValueOrDefault(name);
            s = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), name, new Vector4(b, b, b, b));
            sprites[name] = s;
            return s;
        }
    }

    /// <summary>Builds every picture not built yet (safe on any thread: each is made once).</summary>
    public static void Prepare()
    {
        // Reading Value is what triggers the painting. Only textures are made here; sprites still
        // wait for the first call of Sprite.
        foreach (var picture in all.Values) _ = picture.Value;
    }

    /// <summary>Every picture's name; its resource path is "img/" + name.</summary>
    public static IEnumerable<string> Names => all.Keys;

    /// <summary>
    /// True as soon as a name is registered; it does not paint the picture.
    /// </summary>
    public static bool Has(string name) => all.ContainsKey(name);

    /// <summary>The picture of that name (built on first use); throws for an unknown name.</summary>
    public static Texture2D Get(string name) => all.TryGetValue(name, out var t)
        ? t.Value
        : throw new ArgumentException($"No picture named '{name}'. Known: {string.Join(", ", all.Keys)}.", nameof(name));

    /// <summary>
    /// Shared by painters across the partial class, mostly for outlines, so a change here shows in
    /// many pictures.
    /// </summary>
    private static readonly Color Ink = new(0.05f, 0.06f, 0.09f, 1f);
    private static readonly Color Plate = new(0.09f, 0.11f, 0.16f, 0.88f);
    private static readonly Color Amber = new(1f, 0.68f, 0.12f, 1f);

    // ---- HUD ----

    // 256 x 50: the label starts at 0.296875 of the width, so the dial icon keeps to the left 76 pixels.
    private static Texture2D SpeedPlate()
    {
        var p = new Painter(256, 50);
        p.BevelPanel(1, 1, 254, 48, 14, new Color(0.20f, 0.23f, 0.30f, 0.92f), Plate, Ink, 2.5f);
        p.Ring(38, 30, 17, 4, Amber);
        // Covers the ring from y = 32 down, leaving an arc that reads as a dial. It has to follow
        // the ring and precede the hub, which reaches down to y = 34.
        p.FillRect(18, 32, 42, 16, new Color(0.15f, 0.17f, 0.23f, 1f));
        p.Line(38, 30, 49, 19, 3.5f, new Color(1f, 0.3f, 0.2f));
        p.FillCircle(38, 30, 4, Color.White);
        return p.ToTexture("SpeedTxt");
    }

    // 256 x 50 frame; its window (0.2265625 to 0.95703125 of the width) stays clear so the fill shows through.
    private static Texture2D FuelFrame()
    {
        var p = new Painter(256, 50);
        // Gives exactly 58 and 245, the window's left and right edges in pixels.
        float l = 0.2265625f * 256, r = 0.95703125f * 256;
        p.FillRoundedRect(1, 1, 254, 48, 14, Ink);
        p.FillRoundedRect(3.5f, 3.5f, 249, 43, 12, (_, y) => Color.Lerp(new Color(0.25f, 0.28f, 0.35f), new Color(0.12f, 0.14f, 0.19f), y / 50f));
        // The window: cut the inside back to clear, then a thin rim around it.
        for (int y = 9; y < 41; y++)
            for (int x = (int)l; x < (int)r; x++) p[x, y] = Color.Clear;
        // Keeps the points within 1.2 pixels of the window's edge, a rim 2.4 pixels wide. The
        // bounds leave 3 pixels around the window so that the rim is not cut off.
        p.Shape((x, y) => MathF.Abs(Painter.RoundedBox(x, y, (l + r) / 2, 25, (r - l) / 2, 16, 3)) - 1.2f, Ink, l - 3, 6, r + 3, 44);
        // Pump icon.
        p.FillRoundedRect(14, 12, 20, 28, 3, Amber);
        p.FillRect(18, 16, 12, 8, Ink);
        p.Line(34, 18, 41, 24, 3, Amber);
        p.Line(41, 24, 41, 36, 3, Amber);
        for (int i = 1; i < 4; i++)
        {
            // Ticks at a quarter, half and three quarters of the window, at x = 104.75, 151.5 and
            // 198.25. They must be drawn after the window is cleared, or the clearing would erase
            // them.
            float x = l + (r - l) * i / 4f;
            p.Line(x, 9, x, 15, 2, new Color(1f, 1f, 1f, 0.55f));
        }
        return p.ToTexture("JaugeFuel");
    }

    // Stretched to the fuel level: a vertical gradient only, so it looks the same at any width.
    private static Texture2D FuelFill()
    {
        var p = new Painter(16, 50);
        for (int y = 0; y < 50; y++)
        {
            // Runs from 0 in the top row to 1 in the last. Both ramps use the same green at 0.35,
            // so no edge shows where they meet.
            float t = y / 49f;
            var c = t < 0.35f ? Color.Lerp(new Color(0.65f, 1f, 0.45f), new Color(0.25f, 0.85f, 0.2f), t / 0.35f)
                : Color.Lerp(new Color(0.25f, 0.85f, 0.2f), new Color(0.08f, 0.45f, 0.08f), (t - 0.35f) / 0.65f);
            for (int x = 0; x < 16; x++) p[x, y] = c;
        }
        return p.ToTexture("JaugeFill");
    }

    private static Texture2D SpeedDial()
    {
        const int n = 256;
        var p = new Painter(n, n);
        float c = n / 2f;
        p.FillCircle(c, c, 126, Ink);
        p.FillCircle(c, c, 121, (x, y) => Color.Lerp(new Color(0.22f, 0.25f, 0.32f), new Color(0.07f, 0.08f, 0.12f), (y - 5) / 240f));
        p.Ring(c, c, 112, 3, new Color(1f, 1f, 1f, 0.25f));
        // 0..240 km/h over 270 degrees, starting at the lower left.
        for (int k = 0; k <= 24; k++)
        {
            // Each step is 10 km/h and 11.25 degrees clockwise: k = 0 lies at 225 degrees, k = 12
            // straight up at 90 and k = 24 at -45, the lower right. The angles are
            // counter-clockwise from the right, so the sine is subtracted below because y grows
            // downward.
            float a = (225f - k * 270f / 24f) * MathF.PI / 180f;
            // Even steps, every 20 km/h, get the longer and thicker tick; from k = 20, which is
            // 200 km/h, the colour is red.
            float r0 = k % 2 == 0 ? 92 : 100, r1 = 110;
            var col = k >= 20 ? new Color(1f, 0.3f, 0.2f) : Color.White;
            p.Line(c + MathF.Cos(a) * r0, c - MathF.Sin(a) * r0, c + MathF.Cos(a) * r1, c - MathF.Sin(a) * r1, k % 2 == 0 ? 4 : 2, col);
            // A label every 40 km/h, from 0 to 240.
            if (k % 4 == 0)
            {
                string label = (k * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
                p.TextCentred(label, c + MathF.Cos(a) * 74, c - MathF.Sin(a) * 74, 2, col);
            }
        }
        p.TextCentred("KM/H", c, c + 48, 2, Amber);
        return p.ToTexture("SpeedDial");
    }

    private static Texture2D MissionButton(bool active)
    {
        var p = new Painter(256, 128);
        // Both states share size, radius and outline, so swapping them moves nothing and one slice
        // border of 26 fits both.
        if (active) p.BevelPanel(2, 2, 252, 124, 26, new Color(1f, 0.72f, 0.2f), new Color(0.92f, 0.38f, 0.05f), Ink, 4);
        else p.BevelPanel(2, 2, 252, 124, 26, new Color(0.25f, 0.55f, 0.95f), new Color(0.07f, 0.25f, 0.62f), Ink, 4);
        return p.ToTexture(active ? "MissionBTActive" : "MissionBT");
    }

    private static Texture2D RoundIcon(string name, bool pressed, Action<Painter> picto)
    {
        var p = new Painter(128, 128);
        p.FillCircle(64, 64, 62, Ink);
        // Pressed swaps the light from the top to the bottom of the face, so that it looks sunk.
        var top = pressed ? new Color(0.12f, 0.18f, 0.3f) : new Color(0.3f, 0.42f, 0.62f);
        var bottom = pressed ? new Color(0.2f, 0.3f, 0.45f) : new Color(0.1f, 0.15f, 0.28f);
        p.FillCircle(64, 64, 57, (_, y) => Color.Lerp(top, bottom, (y - 7) / 114f));
        // A gloss along the upper face: a band 4 pixels wide on a circle of radius 50 around (64,
        // 60). Its opacity falls from 0.35 at y = 10 to 0 at y = 60, so the lower bound of 70 cuts
        // nothing visible.
        p.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (y - 60) * (y - 60)) - 50) - 2f,
            (_, y) => new Color(1f, 1f, 1f, 0.35f * Math.Clamp(1f - (y - 10) / 50f, 0f, 1f)), 10, 8, 118, 70);
        picto(p);
        return p.ToTexture(name);
    }

    private static void PausePicto(Painter p)
    {
        p.FillRoundedRect(42, 36, 16, 56, 4, Color.White);
        p.FillRoundedRect(70, 36, 16, 56, 4, Color.White);
    }

    // A small car seen from the side, with a spanner over it.
    private static void GaragePicto(Painter p)
    {
        p.FillPolygon([new(26, 82), new(28, 66), new(44, 62), new(54, 48), new(80, 48), new(92, 62), new(104, 66), new(104, 82)], Color.White);
        p.FillPolygon([new(57, 52), new(66, 52), new(66, 62), new(50, 62)], new Color(0.2f, 0.3f, 0.45f));
        p.FillPolygon([new(70, 52), new(78, 52), new(87, 62), new(70, 62)], new Color(0.2f, 0.3f, 0.45f));
        p.FillCircle(44, 84, 10, Ink); p.FillCircle(44, 84, 5, Color.White);
        p.FillCircle(88, 84, 10, Ink); p.FillCircle(88, 84, 5, Color.White);
        p.Line(40, 30, 64, 42, 6, Amber);
        // The small circle takes the upper colour of the unpressed face, so it reads as a notch in
        // the spanner's head.
        p.FillCircle(38, 29, 8, Amber); p.FillCircle(36, 27, 3.5f, new Color(0.3f, 0.42f, 0.62f));
    }

    // ---- touch controls ----

    // Forward in the upper 65 %, reverse in the lower 35 % (the pad's own split).
    private static Texture2D PedalPad()
    {
        var p = new Painter(192, 384);
        p.BevelPanel(2, 2, 188, 380, 36, new Color(0.25f, 0.28f, 0.35f, 0.78f), new Color(0.10f, 0.11f, 0.15f, 0.78f), new Color(0f, 0f, 0f, 0.8f), 4);
        // Gives y = 249.6. The forward arrow ends at 200 and the reverse arrow starts at 272, so
        // neither crosses the line.
        float split = 384 * 0.65f;
        p.Line(22, split, 170, split, 3, new Color(1f, 1f, 1f, 0.45f));
        p.FillPolygon([new(96, 40), new(150, 120), new(116, 120), new(116, 200), new(76, 200), new(76, 120), new(42, 120)], new Color(0.45f, 1f, 0.4f, 0.95f));
        p.FillPolygon([new(96, 360), new(136, 310), new(112, 310), new(112, 272), new(80, 272), new(80, 310), new(56, 310)], new Color(1f, 0.55f, 0.3f, 0.95f));
        p.TextCentred("R", 150, 320, 3, new Color(1f, 1f, 1f, 0.8f));
        return p.ToTexture("PadPedal");
    }

    private static Texture2D SteerPad()
    {
        var p = new Painter(384, 192);
        p.BevelPanel(2, 2, 380, 188, 36, new Color(0.25f, 0.28f, 0.35f, 0.78f), new Color(0.10f, 0.11f, 0.15f, 0.78f), new Color(0f, 0f, 0f, 0.8f), 4);
        p.Line(192, 24, 192, 168, 3, new Color(1f, 1f, 1f, 0.45f));
        var arrow = new Color(1f, 1f, 1f, 0.92f);
        p.FillPolygon([new(36, 96), new(110, 40), new(110, 74), new(160, 74), new(160, 118), new(110, 118), new(110, 152)], arrow);
        // The left arrow mirrored about the middle line: x becomes 384 - x, so the tip at 36 moves
        // to 348.
        p.FillPolygon([new(348, 96), new(274, 40), new(274, 74), new(224, 74), new(224, 118), new(274, 118), new(274, 152)], arrow);
        return p.ToTexture("PadSteer");
    }

    private static Texture2D SteeringWheel()
    {
        const int n = 384;
        var p = new Painter(n, n);
        float c = n / 2f;
        var rim = new Color(0.14f, 0.15f, 0.18f, 1f);
        p.Ring(c, c, 168, 34, Ink);
        // Narrower than the dark ring beneath at the same radius, so an outline stays visible on
        // both sides of the rim.
        p.Ring(c, c, 168, 28, rim);
        p.Ring(c, c, 176, 4, new Color(1f, 1f, 1f, 0.22f));
        // Three spokes and a hub; a bright mark at the top shows the turn.
        var spoke = new Color(0.24f, 0.25f, 0.29f, 1f);
        p.Line(c, c, c - 150, c + 10, 30, spoke);
        p.Line(c, c, c + 150, c + 10, 30, spoke);
        p.Line(c, c, c, c + 152, 30, spoke);
        // Covers the point where the three spokes meet, so it must follow them.
        p.FillCircle(c, c, 52, Ink);
        p.FillCircle(c, c, 47, (_, y) => Color.Lerp(new Color(0.35f, 0.37f, 0.42f), new Color(0.16f, 0.17f, 0.2f), (y - c + 47) / 94f));
        p.FillCircle(c, c, 16, new Color(0.9f, 0.2f, 0.15f));
        // Spans y from 8 to 42 at the top of the rim and is painted last, so that nothing hides
        // it.
        p.FillRoundedRect(c - 10, c - 184, 20, 34, 5, Amber);
        return p.ToTexture("SteeringWheel");
    }

    private static Texture2D Brake(bool held)
    {
        var p = new Painter(192, 192);
        float c = 96;
        p.FillCircle(c, c, 92, new Color(0f, 0f, 0f, 0.85f));
        var top = held ? new Color(1f, 0.35f, 0.25f, 0.95f) : new Color(0.35f, 0.37f, 0.44f, 0.85f);
        var bottom = held ? new Color(0.7f, 0.05f, 0.05f, 0.95f) : new Color(0.13f, 0.14f, 0.18f, 0.85f);
        p.FillCircle(c, c, 86, (_, y) => Color.Lerp(top, bottom, (y - 10) / 172f));
        var ink = held ? Color.White : new Color(1f, 0.45f, 0.35f);
        p.Ring(c, c, 52, 10, ink);
        // A band 8 pixels wide at radius 68. The colour function clears it wherever x is within 40
        // pixels of the middle, which leaves an arc on each side reaching about 54 degrees above
        // and below the horizontal.
        p.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - 68) - 4,
            (x, y) => MathF.Abs(x - c) > 40 ? ink : Color.Clear, 20, 20, 172, 172);
        p.TextCentred("P", c, c, 8, ink);
        return p.ToTexture(held ? "BrakeOn" : "BrakeOff");
    }

    // ---- rewards ----

    private static List<Vector2> StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, alternating between tip and notch. With
            // centre (64, 68) and radii 62 and 27, the first points are (64, 6) and about (79.9,
            // 46.2).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return pts;
    }

    private static Texture2D Star(bool on)
    {
        var p = new Painter(128, 128);
        // The larger dark star goes first, and what the smaller one leaves uncovered becomes the
        // outline.
        p.FillPolygon(StarPoints(64, 68, 62, 27), on ? new Color(0.55f, 0.3f, 0f) : new Color(0.15f, 0.15f, 0.18f));
        var pts = StarPoints(64, 68, 55, 23);
        float top = 10;
        // Uses the polygon's distance with Shape so that the colour can change from row to row.
        p.Shape((x, y) => Painter.Polygon(x, y, pts), (_, y) => on
            ? Color.Lerp(new Color(1f, 0.95f, 0.45f), new Color(1f, 0.62f, 0.05f), (y - top) / 110f)
            : Color.Lerp(new Color(0.62f, 0.64f, 0.68f), new Color(0.35f, 0.36f, 0.4f), (y - top) / 110f), 0, 0, 128, 128);
        p.FillPolygon(StarPoints(56, 52, 14, 6), new Color(1f, 1f, 1f, on ? 0.55f : 0.3f));
        return p.ToTexture(on ? "StarOn" : "StarOff");
    }

    private static Texture2D Coin()
    {
        var p = new Painter(128, 128);
        p.FillCircle(64, 64, 62, new Color(0.55f, 0.33f, 0f));
        // Shades along the diagonal: 0 at (8, 8), 0.5 in the middle and 1 at (120, 120), so the
        // light seems to come from the upper left.
        p.FillCircle(64, 64, 56, (x, y) => Color.Lerp(new Color(1f, 0.92f, 0.4f), new Color(0.95f, 0.6f, 0.05f), (x + y - 16) / 224f));
        p.Ring(64, 64, 44, 4, new Color(0.75f, 0.45f, 0f));
        p.TextCentred("$", 64, 64, 8, new Color(0.7f, 0.4f, 0f));
        p.FillCircle(44, 40, 8, new Color(1f, 1f, 1f, 0.45f));
        return p.ToTexture("Coin");
    }

    // The ring fills clockwise from the top as the drift meter runs; the notches show it spinning once it scores.
    private static Texture2D DriftGauge()
    {
        const int n = 256;
        var p = new Painter(n, n);
        float c = n / 2f;
        // The whole ring is painted, from radius 90 to 122; the picture itself holds no partly
        // filled state. It shares the radius 106 with DriftGaugeBack, so the two line up when
        // drawn at the same size.
        p.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - 106f) - 16f,
            (x, y) => Color.Lerp(new Color(1f, 0.86f, 0.2f), new Color(1f, 0.32f, 0.08f), (y - 6f) / 244f), 0, 0, n, n);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            // Notches run from radius 92 to 120, staying inside the band.
            p.Line(c + MathF.Cos(a) * 92, c + MathF.Sin(a) * 92, c + MathF.Cos(a) * 120, c + MathF.Sin(a) * 120, 5,
                new Color(1f, 1f, 1f, 0.75f));
        }
        return p.ToTexture("DriftGauge");
    }

    private static Texture2D DriftGaugeBack()
    {
        const int n = 256;
        var p = new Painter(n, n);
        p.Ring(n / 2f, n / 2f, 106, 40, new Color(0f, 0f, 0f, 0.45f));
        p.Ring(n / 2f, n / 2f, 127, 2, new Color(1f, 1f, 1f, 0.3f));
        return p.ToTexture("DriftGaugeBack");
    }

    private static Texture2D WrongWay()
    {
        var p = new Painter(256, 96);
        p.BevelPanel(2, 2, 252, 92, 20, new Color(0.95f, 0.2f, 0.15f, 0.95f), new Color(0.6f, 0.05f, 0.05f, 0.95f), Ink, 3);
        p.TextCentred("WRONG WAY", 128, 48, 4, Color.White);
        return p.ToTexture("WrongWay");
    }

    // Drawn filled from the left by the damage left: green while whole, red near wrecked.
    private static Texture2D DamageFill()
    {
        var p = new Painter(128, 16);
        for (int x = 0; x < 128; x++)
        {
            // Red at the left end and green at the right. When only the left part is shown, its
            // visible end takes the colour for that level, about halfway between the two at half.
            var c = Color.Lerp(new Color(0.9f, 0.15f, 0.1f), new Color(0.3f, 0.9f, 0.25f), x / 127f);
            for (int y = 0; y < 16; y++) p[x, y] = y < 5 ? Color.Lerp(c, Color.White, 0.3f) : c;
        }
        return p.ToTexture("DamageFill");
    }

    // ---- missions list: one picture per track, a closed circuit on the colours of its district ----

    private static readonly (string Name, Color Ground, Color Road)[] TrackLooks =
    [
        ("DOCKS", new Color(0.25f, 0.42f, 0.58f), new Color(0.85f, 0.85f, 0.8f)),
        ("HOMES", new Color(0.45f, 0.62f, 0.35f), new Color(0.3f, 0.3f, 0.32f)),
        ("FOREST", new Color(0.16f, 0.38f, 0.18f), new Color(0.6f, 0.5f, 0.35f)),
        ("MOUNTAIN", new Color(0.5f, 0.46f, 0.42f), new Color(0.25f, 0.25f, 0.27f)),
        ("PARKING", new Color(0.36f, 0.37f, 0.4f), new Color(0.95f, 0.85f, 0.2f)),
        ("SPEED", new Color(0.62f, 0.55f, 0.35f), new Color(0.2f, 0.2f, 0.22f)),
        ("BRIDGE", new Color(0.2f, 0.35f, 0.55f), new Color(0.55f, 0.55f, 0.58f)),
        ("CHURCH", new Color(0.48f, 0.5f, 0.38f), new Color(0.35f, 0.32f, 0.3f)),
    ];

    /// <summary>District shown on track picture <paramref name="n"/> (1..8).</summary>
    public static string TrackDistrict(int n) => TrackLooks[n - 1].Name;

    /// <summary>
    /// Accepts 1 to 8, the range of TrackLooks; other numbers throw.
    /// </summary>
    private static Texture2D TrackPicture(int n)
    {
        const int w = 256, h = 160;
        var look = TrackLooks[n - 1];
        // The fixed seed gives each track its own picture, the same at each build. The blocks and
        // the loop draw from one sequence, so an added or removed draw changes everything after
        // it.
        var rng = new Random(1000 + n);
        var p = new Painter(w, h);
        // WithAlpha makes the ground opaque whatever the scaling by 0.6 does to the alpha.
        p.FillRoundedRect(0, 0, w, h, 18, (x, y) => Color.Lerp(look.Ground, look.Ground * 0.6f, y / h).WithAlpha(1f));
        // Scattered blocks so each district reads differently.
        for (int i = 0; i < 14; i++)
        {
            float bx = rng.NextSingle() * (w - 30) + 5, by = rng.NextSingle() * (h - 30) + 5;
            p.FillRoundedRect(bx, by, 10 + rng.NextSingle() * 18, 8 + rng.NextSingle() * 14, 2, (look.Ground * 0.75f).WithAlpha(0.9f));
        }
        // A closed loop: radius wobbles with a few seeded harmonics.
        int k = 48;
        var loop = new List<Vector2>();
        // The first strength lies between 0.1 and 0.35 and the second below 0.2, so the radius
        // factor stays above 0.45 and the loop cannot pass through its own centre.
        float a1 = rng.NextSingle() * 0.25f + 0.1f, a2 = rng.NextSingle() * 0.2f, ph1 = rng.NextSingle() * 6.28f, ph2 = rng.NextSingle() * 6.28f;
        for (int i = 0; i < k; i++)
        {
            float t = i * MathF.Tau / k;
            // Whole multiples of t return to their starting value after a full turn, so the last
            // point meets the first without a jump.
            float r = 1f + a1 * MathF.Sin(2 * t + ph1) + a2 * MathF.Sin(3 * t + ph2);
            loop.Add(new Vector2(w * 0.56f + MathF.Cos(t) * r * 78, h * 0.52f + MathF.Sin(t) * r * 46));
        }
        // The whole outline is drawn before any road. In a single pass, each segment's Ink would
        // cover the end of the road before it. The remainder joins point 47 back to point 0.
        for (int i = 0; i < k; i++) p.Line(loop[i].X, loop[i].Y, loop[(i + 1) % k].X, loop[(i + 1) % k].Y, 13, Ink);
        for (int i = 0; i < k; i++) p.Line(loop[i].X, loop[i].Y, loop[(i + 1) % k].X, loop[(i + 1) % k].Y, 9, look.Road);
        // Chequered start line.
        var s = loop[0];
        // Four cells 3 pixels high, from 6 above the loop's first point to 6 below it. For
        // negative i the bit test still alternates: -2 is white and -1 is Ink.
        for (int i = -2; i < 2; i++)
            p.FillRect(s.X - 4, s.Y + i * 3, 4, 3, (i & 1) == 0 ? Color.White : Ink);
        // The number and its dark backing come after the loop, which may run beneath them.
        p.FillRoundedRect(6, 6, 40, 34, 8, new Color(0f, 0f, 0f, 0.6f));
        p.TextCentred(n.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, 23, 4, Amber);
        p.Text(look.Name, 10, h - 20, 2, Color.White);
        return p.ToTexture("track" + n);
    }

    // ---- dialogs ----

    private static Texture2D Panel(string name, int w, int h, float r, Color top, Color bottom)
    {
        var p = new Painter(w, h);
        // The outline is as opaque as the top colour but never below 0.6: DialogPanel gets 0.96,
        // while LabelBack, at 0.55, is raised to 0.6.
        p.BevelPanel(1, 1, w - 2, h - 2, r, top, bottom, new Color(0f, 0f, 0f, MathF.Max(top.A, 0.6f)), 3);
        return p.ToTexture(name);
    }

    private static Texture2D ButtonFace(string name, Color top, Color bottom)
    {
        var p = new Painter(128, 48);
        p.BevelPanel(1, 1, 126, 46, 14, top, bottom, Ink, 3);
        return p.ToTexture(name);
    }

    private static Texture2D Dot(string name, Color c)
    {
        var p = new Painter(32, 32);
        p.FillCircle(16, 16, 13, Ink);
        // Leaves a dark rim 3 pixels wide around the colour.
        p.FillCircle(16, 16, 10, c);
        return p.ToTexture(name);
    }

    private static Texture2D MapMarker()
    {
        var p = new Painter(64, 64);
        p.FillCircle(32, 32, 30, Ink);
        p.FillCircle(32, 32, 26, new Color(1f, 0.5f, 0.1f));
        p.Ring(32, 32, 18, 4, Color.White);
        return p.ToTexture("MapMarker");
    }

    private static Texture2D MapPlayer()
    {
        var p = new Painter(64, 64);
        // Points up, with a notch at the back. The larger Ink shape lies under the blue one to
        // form the outline, so reshape both together.
        p.FillPolygon([new(32, 2), new(60, 60), new(32, 46), new(4, 60)], Ink);
        p.FillPolygon([new(32, 10), new(53, 54), new(32, 42), new(11, 54)], new Color(0.3f, 0.85f, 1f));
        return p.ToTexture("MapPlayer");
    }

    // The radar arrow: points up (toward the top of the picture) at rotation 0.
    private static Texture2D Arrow()
    {
        var p = new Painter(64, 64);
        p.FillPolygon([new(32, 2), new(60, 34), new(44, 34), new(44, 62), new(20, 62), new(20, 34), new(4, 34)], Ink);
        // The inner polygon repeats the outline's seven corners a few pixels further in; a change
        // to one needs the same change in the other to keep the rim even.
        p.FillPolygon([new(32, 8), new(53, 31), new(40, 31), new(40, 58), new(24, 58), new(24, 31), new(11, 31)], new Color(1f, 0.8f, 0.1f));
        return p.ToTexture("fleche");
    }
}
