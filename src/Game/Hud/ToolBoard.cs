using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Hud;

/// <summary>
/// The city's HUD under the Pause button: the speed plate, the fuel gauge and the missions button. It burns
/// fuel and adds distance while the car drives, and opens the refuel screen when the tank is empty.
/// Fuel is 1 full, 0 empty, kept in "fuel"; speeds are world units a second.
/// </summary>
// Before the dialog canvas's progress saver, which may store the fuel as the scene wakes.
[ExecutionOrder(-50)]
public class ToolBoard : Behaviour
{
    [NonSerialized] private ManageGUI? myGui;
    [NonSerialized] private Rect rectLabelSpeed, rectImgSpeed, rectMissions;
    [NonSerialized] private CarPhysics? myAircraft;
    [NonSerialized] private bool initFont;
    [NonSerialized] private int tailleTexte;
    /// <summary>Gauge frame, gauge fill, speed plate, distance plate (not drawn).</summary>
    public Texture2D? JaugeFuel;
    public Texture2D? JaugeFill;
    public Texture2D? SpeedTxt;
    public Texture2D? DistTxt;
    [NonSerialized] private Rect rectTexture, rectTextureFill;
    /// <summary>Pixels: right and left end of the gauge's fill area.</summary>
    [NonSerialized] private float fillwaterMax, fillwaterMin;
    /// <summary>Fuel level: 1 full, 0 empty.</summary>
    [NonSerialized] public float FillFuelCL = 1f;
    /// <summary>The missions button, normal and highlighted.</summary>
    public Texture2D? missionNormal;
    public Texture2D? missionActive;
    [NonSerialized] private int countDisable = -1;
    [NonSerialized] private float countM;
    [NonSerialized] public bool mActive;
    /// <summary>The missions button blinks.</summary>
    [NonSerialized] public bool warnMission = true;
    /// <summary>The button's picture still follows the blink.</summary>
    [NonSerialized] public bool warnMissionGUI = true;
    [NonSerialized] private GuiStyle? missionBTStyle;

    /// <summary>Fuel a second per unit of speed.</summary>
    public const float FuelBurn = 0.00015f;
    /// <summary>Kilometres per metre moved, for <see cref="Config.DistanceKM"/>.</summary>
    public const float DistanceGain = 0.001f;
    /// <summary>Blink clock value (two a second) at which the blinking ends: 20 s.</summary>
    public const float BlinkEnd = 40f;

    internal Rect SpeedPlateRect => rectImgSpeed;
    internal Rect SpeedLabelRect => rectLabelSpeed;
    internal Rect GaugeRect => rectTexture;
    internal Rect MissionsRect => rectMissions;
    internal int BaseFontSize => tailleTexte;

    // The helicopter's missions show its own speed; the parked car's is 0.
    private float ShownSpeed =>
        Config.MyPlayer.Exists() && Config.MyPlayer.copterMove.Exists() && Config.MyPlayer.copterMove.copterPhysique.Exists()
            ? Config.MyPlayer.copterMove.copterPhysique.SpeedTotal
            : myAircraft.Exists() ? myAircraft.Speed : 0f;

    /// <summary>The speed plate shows, except for a helicopter standing on the ground: the car's plate has
    /// nothing to say before take-off.</summary>
    internal static bool ShowsSpeed
    {
        get
        {
            var heli = Config.MyPlayer.Exists() && Config.MyPlayer.copterMove.Exists() ? Config.MyPlayer.copterMove.copterPhysique : null;
            return !heli.Exists() || !heli.IsOnGround;
        }
    }

    protected override void Awake()
    {
        initFont = false;
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        myAircraft = GameObject.Find(ObjectNames.Player)?.GetComponent<CarPhysics>();
        FillFuelCL = Prefs.GetFloat("fuel", 1f);
        // Not a finite level (a damaged file) counts as empty too: an unending tank or none at all.
        if (!(FillFuelCL > 0f) || !float.IsFinite(FillFuelCL))
        {
            FillFuelCL = 1f;
            Prefs.SetFloat("fuel", 1f);
        }
        FillFuelCL = MathF.Min(FillFuelCL, 1f);
        Config.DistanceKM = Prefs.GetFloat("distancekm", 0f);
        Config.MaxSpeed = Prefs.GetFloat("maxspeed", 0f);
    }

    protected override void Start() => Layout();

    [NonSerialized] private Vector2 laidOutFor;

    // After the control layout's update, which follows a resized window.
    protected override void LateUpdate()
    {
        if (laidOutFor != new Vector2(Screen.Width, Screen.Height) && Screen.Width > 0 && Screen.Height > 0) Layout();
    }

    private void Layout()
    {
        initFont = false;
        laidOutFor = new Vector2(Screen.Width, Screen.Height);
        float w = Config.WidthRatio;
        var p = myGui.Exists() ? myGui.rectPause : default;
        float width = 256f * 0.45f * w, height = 50f * 0.45f * w;
        // Just under the pause and view buttons, clear of them.
        rectImgSpeed = new Rect(0f, p.Y + p.Height + 2f * w, width, height);
        tailleTexte = (int)MathF.Round(16f * w);
        rectLabelSpeed = new Rect(0.296875f * width, rectImgSpeed.Y, 6f * tailleTexte, height);
        rectTexture = new Rect(0f, rectImgSpeed.Y + height + 4f * w, width, height);
        fillwaterMin = 0.2265625f * width;
        fillwaterMax = 0.95703125f * width;
        rectTextureFill = new Rect(fillwaterMin, rectTexture.Y, 0f, height);
        rectMissions = new Rect(0f, rectTexture.Y + height + 4f * w, width, width / 2f);
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    /// <summary>One frame of the blink, the distance and the fuel.</summary>
    internal void Tick(float dt)
    {
        if (warnMission)
        {
            mActive = (int)countM % 2 == 1;
            countM += 2f * dt;
            if (countM >= BlinkEnd || countDisable > 0)
            {
                mActive = false;
                warnMission = false;
            }
        }
        if (Config.Step != GameStep.Driving) return;
        float speed = myAircraft.Exists() ? MathF.Abs(myAircraft.Speed) : 0f;
        if (!float.IsFinite(speed)) return;
        // The distance is what the car covered, sideways slides included, not its forward speed.
        float moved = MovedSpeed();
        if (float.IsFinite(moved)) Config.DistanceKM += moved * dt * DistanceGain;
        if (Config.MissionStep != MissionStage.FreeRide) return;
        FillFuelCL -= speed * dt * FuelBurn;
        if (FillFuelCL <= 0f)
        {
            FillFuelCL = 1f;
            Prefs.SetFloat("fuel", 1f);
            Config.myMissionManager?.LoadingRefuel();
        }
    }

    /// <summary>Metres a second the car covers: its body's speed, or the forward speed without a body.</summary>
    private float MovedSpeed()
    {
        if (!myAircraft.Exists()) return 0f;
        var rb = myAircraft.thisRigidbody;
        return rb.Exists() ? rb.Velocity.Length() : MathF.Abs(myAircraft.Speed);
    }

    protected override void OnDisable()
    {
        if (countDisable <= 0) countDisable++;
    }

    /// <summary>The speed label: km/h without decimals.</summary>
    public static string SpeedText(float speed)
    {
        string s = (speed * Config.SpeedAdjust).ToString("F0", CultureInfo.InvariantCulture);
        // A car creeping backwards would read "-0".
        return (s == "-0" ? "0" : s) + " km/h";
    }

    /// <summary>The missions button's caption.</summary>
    public static string MissionsText(int finished) =>
        "Mission \n" + finished.ToString(CultureInfo.InvariantCulture) + "/24";

    [NonSerialized] private string missionsCaption = "";
    [NonSerialized] private int missionsCaptionFor = -1;

    protected override void OnGUI()
    {
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        Gui.Depth = 2;
        var skin = Gui.Skin;
        var speedStyle = skin.FindStyle("GameLabelSpeed") ?? skin.Label;
        missionBTStyle ??= skin.FindStyle("MissionsBT") ?? skin.Button;
        if (!initFont)
        {
            speedStyle.FontSize = tailleTexte;
            var dist = skin.FindStyle("GameLabelDist");
            if (dist != null) dist.FontSize = (int)MathF.Round(0.8f * tailleTexte);
            missionBTStyle.FontSize = (int)MathF.Round(1.1f * tailleTexte);
            initFont = true;
        }
        if (warnMissionGUI)
        {
            missionBTStyle.Normal.Background = mActive ? missionActive : missionNormal;
            if (!warnMission) warnMissionGUI = false;
        }

        if (ShowsSpeed)
        {
            Gui.DrawTexture(rectImgSpeed, SpeedTxt);
            Gui.Label(rectLabelSpeed, SpeedText(ShownSpeed), speedStyle);
        }

        if (Config.MissionStep != MissionStage.FreeRide) return;
        rectTextureFill = new Rect(fillwaterMin, rectTexture.Y, (fillwaterMax - fillwaterMin) * FillFuelCL, rectTexture.Height);
        Gui.DrawTexture(rectTextureFill, JaugeFill);
        Gui.DrawTexture(rectTexture, JaugeFuel);
        var missions = Config.myMissionManager;
        int n = missions.Exists() ? missions.nbMissionFinished : 0;
        if (n != missionsCaptionFor)
        {
            missionsCaption = MissionsText(n);
            missionsCaptionFor = n;
        }
        if (Gui.Button(rectMissions, missionsCaption, missionBTStyle) && missions.Exists())
            missions.onClickMissionsShow();
    }
}
