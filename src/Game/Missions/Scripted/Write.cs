using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// The scripted missions' text layer on "Main Camera": the typed-out story text on its own canvas, the goal
/// line at the top right with its radar arrow, the score lines and damage gauge under it, the wrong-way line,
/// and the pause, intro and mission labels that replace everything else while they show. All but the story
/// text draw in the immediate-mode pass, in real pixels scaled from the 800 × 480 virtual screen.
/// Texts, rectangles and font sizes are measured once per new text (the init flags), not every pass.
/// </summary>
public class Write : Behaviour
{
    /// <summary>Seconds per typed letter.</summary>
    public const float LetterTime = 0.06f;
    /// <summary>A story text given no time stays this long, that is until <see cref="InstructionEnd"/>.</summary>
    public const float UntilEnded = 99999f;
    public const string WrongWayText = "!! Wrong Way !!";
    /// <summary>The race mission type, which watches for driving the wrong way.</summary>
    public const int RaceType = 24;

    [NonSerialized] public string? msgTopLeft;
    [NonSerialized] public string? msgIntro;
    [NonSerialized] public string? msgMission;
    [NonSerialized] public Color colorTopLeft = Color.White;
    [NonSerialized] public bool isPause;
    [NonSerialized] public Rect labelRectTopLeft, labelRectIntro, labelRectMission, labelRectPause;
    /// <summary>The score lines' rectangle, last line; missions with a gauge of their own place it under this.</summary>
    [NonSerialized] public Rect labelRectLeft;
    [NonSerialized] public Rect radarRectTopLeft;
    /// <summary>A failure text is set, by the missions and the helicopter.</summary>
    [NonSerialized] public bool hasFailedExplication;
    [NonSerialized] public string failedExplication = "";
    /// <summary>Pixels taken under the score lines by another gauge, added above the damage gauge.</summary>
    [NonSerialized] public float nextAvailableLeftY;
    [NonSerialized] public bool labelTopLeft;
    [NonSerialized] public bool initLabelTopLeft, initLabelLeft, initPause, initLabelIntro, initLabelMission;
    [NonSerialized] public bool labelIntro;
    [NonSerialized] public bool labelMission;
    [NonSerialized] public Color colorMission = Color.White;
    public Color colorRouge = new(0.88f, 0f, 0f, 1f);
    public Color colorVert = new(0f, 0.88f, 0f, 1f);
    public Texture2D? RadarTexture;
    [NonSerialized] public bool hasRadar;
    /// <summary>Pivot of the arrow inside its rectangle, pixels.</summary>
    [NonSerialized] public Vector2 radarCenter;
    /// <summary>What the arrow points at: "Beacon" by default.</summary>
    [NonSerialized] public Transform? radarTarget;
    /// <summary>The player's vehicle, origin of the arrow.</summary>
    [NonSerialized] public Transform? radarFrom;
    [NonSerialized] public Param2Point myParam2Point = new();
    /// <summary>Seconds left for the intro label.</summary>
    [NonSerialized] public float deltaIntro;
    [NonSerialized] public bool labelLimit;
    /// <summary>The wrong-way watch runs (race missions).</summary>
    [NonSerialized] public bool radarAlert;
    /// <summary>Seconds facing away, counted down 1.5 times as fast once facing the right way again.</summary>
    [NonSerialized] public float beginCountAlert;
    [NonSerialized] public bool activeAlert;
    /// <summary>A story text runs; the rest of the HUD waits for it.</summary>
    [NonSerialized] public bool isInstruction;
    public AudioSource? audioTypeWriter;
    public GameObject? InstructionCanvas;
    public Text? InstructionText;
    [NonSerialized] public string? msgInstruction;
    [NonSerialized] public int countLettreInstruction;
    [NonSerialized] public float countTotalInstruction;
    [NonSerialized] public float countDelayInstruction;
    [NonSerialized] public float countTimeInstruction;
    [NonSerialized] public float delayInstruction;
    public Texture2D? JaugeDamage;
    public Texture2D? JaugeArrest;
    public Texture2D? JaugeFill;
    [NonSerialized] public Texture2D? JaugeRightCurrent;
    /// <summary>Left and right ends of the fill, pixels from the frame's right edge.</summary>
    [NonSerialized] public float filldamageMax, filldamageMin;
    [NonSerialized] public Rect rectTextureD;
    [NonSerialized] public Rect rectTextureFillD;
    [NonSerialized] public string? msgLimit;

    // The four top-right labels share one style; this is the label whose settings it holds now.
    private enum TopLabel { None, Pause, Intro, Mission, Goal }
    [NonSerialized] private TopLabel styledFor;
    [NonSerialized] private string pauseText = "";
    [NonSerialized] private readonly Dictionary<string, GuiStyle> fallbackStyles = new();

    protected override void Awake()
    {
        float w = Config.WidthRatio;
        radarRectTopLeft = new Rect(0f, w * 2f, w * 54f, w * 54f);
        radarCenter = new Vector2(w * 27f, w * 27f);
        float b = w * 256f * 0.57f;
        filldamageMax = b * 0.96484375f;
        filldamageMin = b * 0.2265625f;
        float sw = Screen.Width;
        rectTextureD = new Rect(sw - b, 0f, b, w * 50f * 0.54f);
        rectTextureFillD = new Rect(sw - b + filldamageMin, 0f, 0f, w * 50f * 0.54f);
        RadarTexture = Resources.Load<Texture2D>("img/fleche");
        radarFrom = GameObject.Find(ObjectNames.Player)?.Transform;
        myParam2Point = new Param2Point();
        isInstruction = isPause = hasFailedExplication = false;
        if (InstructionCanvas.Exists()) InstructionCanvas.SetActive(false);
        JaugeRightCurrent = JaugeDamage;
    }

    // ---- operations ----

    /// <summary>Types <paramref name="msg"/> out after <paramref name="delay"/> seconds and keeps it up for
    /// <paramref name="time"/> seconds from the call (0: until <see cref="InstructionEnd"/>).</summary>
    public void InstructionMsg(string msg, float time, float delay)
    {
        isInstruction = true;
        delayInstruction = delay;
        countDelayInstruction = 0f;
        countTimeInstruction = 0f;
        countLettreInstruction = 0;
        msgInstruction = msg;
        countTotalInstruction = time == 0f ? UntilEnded : time;
        if (InstructionText.Exists()) InstructionText.Value = "";
        if (InstructionCanvas.Exists()) InstructionCanvas.SetActive(true);
    }

    public void InstructionEnd()
    {
        isInstruction = false;
        if (InstructionCanvas.Exists()) InstructionCanvas.SetActive(false);
        // Cut short while typing, the sound would otherwise run on.
        if (audioTypeWriter.Exists() && audioTypeWriter.IsPlaying) audioTypeWriter.Stop();
    }

    /// <summary>Holds the HUD back with nothing typed.</summary>
    public void InstructionBegin()
    {
        isInstruction = true;
        msgInstruction = "";
    }

    /// <summary>The goal line; <paramref name="color"/> 0 white, 1 red, 2 green, anything else keeps the last colour.</summary>
    public void ecrireTopLeft(string msg, int color, bool radar)
    {
        radarAlert = false;
        hasRadar = radar;
        if (Config.currentMISSION?.Type == RaceType) radarAlert = true;
        var beacon = GameObject.Find("Beacon");
        if (beacon != null) radarTarget = beacon.Transform;
        msgTopLeft = msg;
        switch (color)
        {
            case 2: colorTopLeft = colorVert; break;
            case 1: colorTopLeft = colorRouge; break;
            case 0: colorTopLeft = Color.White; break;
        }
        labelTopLeft = true;
        initLabelTopLeft = false;
    }

    public void ecrireIntro(string msg, float time)
    {
        deltaIntro = time;
        labelIntro = true;
        initLabelIntro = false;
        msgIntro = msg;
    }

    /// <summary>The mission label (red unless <paramref name="color"/> is 0), with the failure text under it when set.</summary>
    public void ecrireMission(string msg, int color)
    {
        InstructionEnd();
        colorMission = color != 0 ? colorRouge : Color.White;
        msgMission = hasFailedExplication ? msg + "\n" + failedExplication : msg;
        labelMission = true;
        initLabelMission = false;
    }

    public void ecrireLimit(bool write, string msg)
    {
        labelLimit = write;
        msgLimit = msg;
    }

    public void ecrirePause()
    {
        initPause = false;
        isPause = true;
    }

    public void clearPause()
    {
        initLabelMission = false;
        isPause = false;
        initLabelTopLeft = false;
    }

    public void Clear()
    {
        deltaIntro = 0f;
        labelMission = labelIntro = labelTopLeft = labelLimit = radarAlert = false;
        msgLimit = "";
        InstructionEnd();
    }

    public void changeBeacon(Transform t) => radarTarget = t;

    // ---- every frame ----

    protected override void Update() => Tick(GameTime.DeltaTime);

    internal void Tick(float dt)
    {
        if (deltaIntro > 0f)
        {
            deltaIntro -= dt;
            if (deltaIntro <= 0f) deltaIntro = 0f;
        }
        if (hasRadar && radarTarget.Exists())
        {
            // The car is replaced when a mission starts or ends: follow the current one.
            if (!radarFrom.Exists()) radarFrom = GameObject.Find(ObjectNames.Player)?.Transform;
            if (radarFrom.Exists())
            {
                myParam2Point.calculParam(radarFrom.Position, radarTarget.Position, radarFrom.EulerAngles.Y);
                if (radarAlert && Config.Step == GameStep.Driving) WatchWrongWay(dt);
            }
        }
        if (isInstruction) TypeStep(dt);
    }

    private void WatchWrongWay(float dt)
    {
        float a = MathF.Abs(myParam2Point.angleXZ);
        if (a > 90f && !activeAlert)
        {
            beginCountAlert += dt;
            if (beginCountAlert > 2f) activeAlert = true;
        }
        else if (a < 90f && beginCountAlert > 0f)
        {
            beginCountAlert -= 1.5f * dt;
            if (beginCountAlert <= 0f) activeAlert = false;
        }
        labelLimit = activeAlert;
        msgLimit = WrongWayText;
    }

    private void TypeStep(float dt)
    {
        var msg = msgInstruction;
        if (string.IsNullOrEmpty(msg)) return;
        if (countDelayInstruction < countTotalInstruction)
        {
            countDelayInstruction += dt;
            if (countDelayInstruction < delayInstruction) return;
            if (countDelayInstruction > countTotalInstruction)
            {
                InstructionEnd();
                return;
            }
        }
        if (countLettreInstruction <= msg.Length)
        {
            countTimeInstruction += dt;
            if (InstructionText.Exists()) InstructionText.Value = msg[..countLettreInstruction];
            if (countTimeInstruction > LetterTime)
            {
                countLettreInstruction++;
                countTimeInstruction -= LetterTime;
                if (audioTypeWriter.Exists() && !audioTypeWriter.IsPlaying) audioTypeWriter.Play();
            }
        }
        if (countLettreInstruction > msg.Length && audioTypeWriter.Exists() && audioTypeWriter.IsPlaying)
            audioTypeWriter.Stop();
    }

    // ---- immediate-mode pass ----

    protected override void OnGUI()
    {
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        Gui.Depth = 1;

        if (isPause) { DrawPause(); return; }
        if (labelIntro && deltaIntro > 0f) { DrawIntro(); return; }
        if (labelMission) { DrawMission(); return; }

        if (labelLimit)
        {
            var limit = Style("GameLabelLimit");
            limit.FontSize = Nearest(Config.WidthRatio * 32f);
            Gui.Label(new Rect(0f, Screen.Height * 0.15f, Screen.Width, Config.WidthRatio * 50f), msgLimit ?? "", limit);
        }

        if (isInstruction || Config.Step == GameStep.IntroCamera || !Config.showGUI) return;

        if (Config.ShowCarDamage) DrawDamageGauge();
        if (labelTopLeft) DrawGoal();
        if (Config.MissionStep != MissionStage.Running) return;
        DrawScoreLines();
    }

    private void DrawPause()
    {
        if (!initPause)
        {
            pauseText = Config.MissionStep == MissionStage.FreeRide || Config.currentMISSION == null
                ? "Pause"
                : "Pause : Mission " + Config.currentMISSION.Id.ToString(CultureInfo.InvariantCulture);
            labelRectPause = MeasureTopLabel(TopLabel.Pause, pauseText);
            initPause = true;
        }
        DrawTopLabel(TopLabel.Pause, labelRectPause, pauseText);
    }

    private void DrawIntro()
    {
        if (!initLabelIntro)
        {
            labelRectIntro = MeasureTopLabel(TopLabel.Intro, msgIntro ?? "");
            initLabelIntro = true;
        }
        DrawTopLabel(TopLabel.Intro, labelRectIntro, msgIntro ?? "");
    }

    private void DrawMission()
    {
        if (!initLabelMission)
        {
            labelRectMission = MeasureTopLabel(TopLabel.Mission, msgMission ?? "");
            initLabelMission = true;
        }
        DrawTopLabel(TopLabel.Mission, labelRectMission, msgMission ?? "");
    }

    private void DrawGoal()
    {
        if (!initLabelTopLeft)
        {
            labelRectTopLeft = MeasureTopLabel(TopLabel.Goal, msgTopLeft ?? "");
            if (hasRadar) radarRectTopLeft.X = labelRectTopLeft.X - 0.9f * radarRectTopLeft.Width;
            initLabelTopLeft = true;
        }
        DrawTopLabel(TopLabel.Goal, labelRectTopLeft, msgTopLeft ?? "");
        if (!hasRadar || !radarTarget.Exists()) return;
        var saved = Gui.Matrix;
        Gui.RotateAroundPivot(myParam2Point.angleXZ,
            new Vector2(radarRectTopLeft.X + radarCenter.X, radarRectTopLeft.Y + radarCenter.Y));
        if (RadarTexture != null) Gui.DrawTexture(radarRectTopLeft, RadarTexture);
        Gui.Matrix = saved;
    }

    private void DrawDamageGauge()
    {
        float y = labelRectLeft.Y + labelRectLeft.Height + nextAvailableLeftY + Config.WidthRatio * 8f;
        rectTextureD.Y = y;
        rectTextureFillD.Y = y;
        rectTextureFillD.Width = (filldamageMax - filldamageMin) * Config.CarDamage;
        // The fill grows leftward from the frame's right inset.
        rectTextureFillD.X = Screen.Width - filldamageMin - rectTextureFillD.Width;
        if (JaugeFill != null) Gui.DrawTexture(rectTextureFillD, JaugeFill);
        var frame = JaugeRightCurrent ?? JaugeDamage;
        if (frame != null) Gui.DrawTexture(rectTextureD, frame);
    }

    private void DrawScoreLines()
    {
        var left = Style("GameLabelLeft");
        var left2 = Style("GameLabelLeft2");
        if (!initLabelLeft)
        {
            int inset = Nearest(Config.WidthRatio * 10f);
            left.FontSize = Nearest(Config.WidthRatio * 15f);
            left2.FontSize = Nearest(Config.WidthRatio * 13f);
            left.Padding.Right = left2.Padding.Right = inset;
            left.Normal.TextColor = left2.Normal.TextColor = Color.White;
            initLabelLeft = true;
        }
        var lines = ScoreLines(Config.currentMISSION);
        if (string.IsNullOrEmpty(lines.Line1)) return;
        var s = left.CalcSize(lines.Line1);
        bool two = !string.IsNullOrEmpty(lines.Line2);
        if (two)
        {
            var s2 = left2.CalcSize(lines.Line2);
            if (s2.X > s.X) s = s2;
        }
        float w = s.X + Nearest(Config.WidthRatio * 10f);
        labelRectLeft = new Rect(Screen.Width - w, labelRectTopLeft.Y + Config.HeightRatio * 6f + labelRectTopLeft.Height,
            w, s.Y + Config.WidthRatio * 6f);
        Gui.Color = lines.Color1;
        Gui.Label(labelRectLeft, lines.Line1, left);
        if (!two) return;
        labelRectLeft.Y += labelRectLeft.Height + Config.WidthRatio;
        Gui.Color = lines.Color2;
        Gui.Label(labelRectLeft, lines.Line2, left2);
    }

    /// <summary>The score lines of a mission type, from the current scores; empty lines show nothing.</summary>
    public readonly record struct Lines(string Line1, Color Color1, string Line2, Color Color2);

    private static readonly Color FarWarning = new(0.9f, 0.18f, 0.18f, 1f);
    private static readonly Color NearWarning = new(0.9f, 0.46f, 0.17f, 1f);

    public Lines ScoreLines(OneMission? mission)
    {
        var white = Color.White;
        if (mission == null) return new Lines("", white, "", white);
        string score = Num(Config.currentScore), score2 = Num(Config.currentScore2), win = Config.winScore ?? "";
        bool none = Config.currentScore == -1f;
        switch (mission.Type)
        {
            case 5:
            {
                string l2 = "";
                var c2 = white;
                bool yes = Config.currentScore != 0f;
                switch (mission.opt1)
                {
                    case 0f: l2 = yes ? "Touched Cone : YES" : "Touched Cone : NO"; if (yes) c2 = colorRouge; break;
                    case 1f: l2 = yes ? "Reach 240 km/h : YES" : "Reach 240 km/h : NO"; if (yes) c2 = colorVert; break;
                    case 2f: l2 = yes ? "Touched Border : YES" : "Touched Border : NO"; if (yes) c2 = colorRouge; break;
                }
                return new Lines("Time : " + win + " sec", white, l2, c2);
            }
            case 8:
                return none
                    ? new Lines("Max Distance : -- m", white, "", white)
                    : new Lines("Max Distance : " + Fixed1(Config.currentScore) + " m", DistanceColour(mission), "", white);
            case 22:
                return new Lines("Stars collected: " + score + " / 2", white, "", white);
            case 24:
                return new Lines("Position : " + Utils.NbToPos(Rounding.FloorToInt(Config.currentScore2)), white, "", white);
            case 26:
                return new Lines("Destroyed Cars : " + score, white, "Timeleft : " + win + " sec", white);
            case 42:
                return new Lines("Timeleft : " + win + " sec", white, "Distance : " + score + " m", white);
            case 43:
                return new Lines("Arrest : " + (Config.CarDamage * 100f).ToString("F0", CultureInfo.InvariantCulture) + " %",
                    white, "", white);
            case 44:
                return new Lines("Timeleft : " + win + " sec", white, "", white);
            case 45:
                return none
                    ? new Lines("Distance : -- m", white, "Max Distance : -- m", white)
                    : new Lines("Distance : " + win + " m", DistanceColour(mission),
                        "Max Distance : " + Fixed1(Config.currentScore) + " m", white);
            case 46:
                return new Lines("Violations : " + score, white, "Maxspeed : " + score2 + " km/h", white);
            default:
                return new Lines("", white, "", white);
        }
    }

    // winScore holds the current distance as text; a text that is no number counts as 0.
    private static Color DistanceColour(OneMission mission)
    {
        if (!float.TryParse(Config.winScore, NumberStyles.Float, CultureInfo.InvariantCulture, out float d)) d = 0f;
        if (d >= mission.opt2) return FarWarning;
        if (d >= mission.opt1) return NearWarning;
        return Color.White;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Fixed1(float v) => v.ToString("F1", CultureInfo.InvariantCulture);

    // ---- the top-right labels ----

    private Rect MeasureTopLabel(TopLabel which, string text)
    {
        var style = ApplyTopStyle(which);
        var s = style.CalcSize(text);
        float w = s.X + Nearest(Config.WidthRatio * 10f);
        return new Rect(Screen.Width - w, Config.HeightRatio * 12f, w, s.Y + Config.WidthRatio * 4f);
    }

    private void DrawTopLabel(TopLabel which, Rect r, string text)
    {
        // Another label set the shared style since this one was measured: its size and colour come back.
        var style = styledFor == which ? Style("GameLabelTopLeft") : ApplyTopStyle(which);
        Gui.Label(r, text, style);
    }

    private GuiStyle ApplyTopStyle(TopLabel which)
    {
        var (f, colour) = which switch
        {
            TopLabel.Mission => (30f, colorMission),
            TopLabel.Goal => (19f, colorTopLeft),
            _ => (22f, Color.White),
        };
        var style = Style("GameLabelTopLeft");
        style.FontSize = Nearest(Config.WidthRatio * f);
        style.Padding.Right = Nearest(Config.WidthRatio * 10f);
        style.Normal.TextColor = colour;
        styledFor = which;
        return style;
    }

    /// <summary>A skin style by name; without a skin (or the style), one of this component's own.</summary>
    private GuiStyle Style(string name)
    {
        var found = Config.guiskin?.FindStyle(name);
        if (found != null) return found;
        if (!fallbackStyles.TryGetValue(name, out var own))
            fallbackStyles[name] = own = new GuiStyle(name) { Alignment = TextAnchor.MiddleRight };
        return own;
    }

    /// <summary>Nearest whole number, halves to the even one.</summary>
    private static int Nearest(float x) => Rounding.RoundToInt(x);
}
