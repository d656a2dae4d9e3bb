using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The on-screen control layout on "GuiControl" (<see cref="Config.AllControl"/>): sizes the controls by
/// device class, places them for right- or left-handed play, starts them, swaps the brake image and draws
/// the immediate-mode Pause and Garage buttons. Control positions are pivots in screen pixels from the
/// bottom-left corner; the two buttons use GUI rectangles from the top-left corner.
/// </summary>
public partial class ManageGUI : Behaviour
{
    [NonSerialized] public RectTransform? guiSteerPad;
    [NonSerialized] public GuiSteerWheel? padSteerPad;
    [NonSerialized] public RectTransform? guiLeftPad;
    [NonSerialized] public GuiPadVertical? padLeftPad;
    [NonSerialized] public RectTransform? guiRightPad;
    [NonSerialized] public GuiPadHorizontale? padRightPad;
    [NonSerialized] public RectTransform? guiCenterPad;
    [NonSerialized] public GuiPad? padCenterPad;
    /// <summary>Pause button, GUI coordinates (origin top-left).</summary>
    [NonSerialized] public Rect rectPause;
    /// <summary>Garage button, GUI coordinates.</summary>
    [NonSerialized] public Rect rectCam;
    [NonSerialized] public GuiButton? buttonBreak;
    [NonSerialized] public RectTransform? guiBreak;
    [NonSerialized] public GuiButtonRect? buttonMap;
    [NonSerialized] public MapGui? myMap;
    /// <summary>Brake images: free and held.</summary>
    public Sprite? Break0;
    public Sprite? Break1;
    /// <summary>Pixels: pad size unit.</summary>
    public float size_Pad = 208f;
    /// <summary>Pixels: button size unit.</summary>
    public float size_OneBTX = 80f;
    /// <summary>Pixels: margin unit.</summary>
    public float pad_32 = 32f;
    /// <summary>Pixels: extra raise of the bottom controls.</summary>
    public float rehausseControl;
    [NonSerialized] public float posXTool, posYTool, size_ToolX;
    [NonSerialized] public PauseGui? pauseMenu;
    [NonSerialized] public PlayerMove? myMove;
    [NonSerialized] public float widthChange;
    [NonSerialized] public bool initGui;
    [NonSerialized] private Vector2 laidOutFor;

    protected override void Awake()
    {
        widthChange = Screen.Width / 1280f;
        Config.AllControl = GameObject;
        SizeByDevice();
        (guiLeftPad, padLeftPad) = Find<GuiPadVertical>("LeftPad");
        (guiRightPad, padRightPad) = Find<GuiPadHorizontale>("RightPad");
        (guiSteerPad, padSteerPad) = Find<GuiSteerWheel>("SteerPad");
        (guiBreak, buttonBreak) = Find<GuiButton>("BreakButton");
        (guiCenterPad, padCenterPad) = Find<GuiPad>("CenterPad");
        var map = GameObject.Find(ObjectNames.MapButton);
        buttonMap = map?.GetComponent<GuiButtonRect>();
        myMap = map?.GetComponent<MapGui>();
        pauseMenu = GameObject.Find(ObjectNames.PauseBox)?.GetComponent<PauseGui>();
        FindCopterControls();
        SetControlRect();
    }

    private static (RectTransform?, T?) Find<T>(string name) where T : class
    {
        var go = GameObject.Find(name);
        return (go?.GetComponent<RectTransform>(), go?.GetComponent<T>());
    }

    /// <summary>The size units from the GUI ratio, limited on tablets and set outright on small phones.</summary>
    public void SizeByDevice()
    {
        float k = Config.WidthRatio;
        pad_32 = 32f * k;
        size_OneBTX = 96f * k;
        size_Pad = 198f * k;
        float factor = k;
        if (Config.Tablette)
        {
            float k2 = Config.screenDPI * 1.6f / 164f;
            pad_32 = MathF.Min(pad_32, 32f * k2);
            size_OneBTX = MathF.Min(size_OneBTX, 85f * k2);
            size_Pad = MathF.Min(size_Pad, 145f * k2);
            factor = k2;
        }
        if (Config.MiniTablette)
        {
            float k2 = Config.screenDPI * 1.6f / 306f;
            size_Pad = MathF.Min(size_Pad, 192f * k2);
            size_OneBTX = MathF.Min(size_OneBTX, 96f * k2);
            pad_32 = MathF.Min(pad_32, 32f * k2);
            factor = k2;
        }
        if (Config.Mini)
        {
            size_OneBTX = 96f * factor;
            size_Pad = 204f * factor;
            pad_32 = 20f * factor;
        }
    }

    protected override void Start()
    {
        RefreshBreakTexture(false);
        if (myMap.Exists()) myMap.StartMe();
    }

    // A desktop window can be resized or made full screen at any time: the layout follows the new size.
    protected override void Update()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        if (size == laidOutFor || !(size.X > 0f && size.Y > 0f)) return;
        StartUp.ApplyScreen(size.X, size.Y, Config.screenDPI);
        SizeByDevice();
        SetControlRect();
    }

    /// <summary>Lays the controls out again; left-handed play mirrors x.</summary>
    public void SetControlRect()
    {
        float p = pad_32, r = rehausseControl;
        float w = Screen.Width, h = Screen.Height;
        laidOutFor = new Vector2(w, h);
        bool left = Config.leftHand;
        if (copterControls)
        {
            LayoutCopterControls(w, h);
            SetButtonRects();
            return;
        }

        if (guiLeftPad.Exists())
        {
            guiLeftPad.AnchoredPosition = new Vector2(left ? w - 3f * p : 3f * p, p + r);
            if (padLeftPad.Exists()) padLeftPad.StartMe();
        }
        // Placed and started twice: the second x uses the width after scaling.
        for (int i = 0; i < 2; i++)
        {
            if (guiRightPad.Exists())
            {
                float pw = guiRightPad.SizeDelta.X;
                guiRightPad.AnchoredPosition = new Vector2(left ? p + pw / 2f : w - (p + pw / 2f), 1.25f * p + r);
                if (padRightPad.Exists()) padRightPad.StartMe();
            }
            if (guiSteerPad.Exists())
            {
                float sw = guiSteerPad.SizeDelta.X;
                guiSteerPad.AnchoredPosition = new Vector2(left ? p + sw / 2f : w - (p + sw / 2f), p + r);
                if (padSteerPad.Exists()) padSteerPad.StartMe();
            }
        }
        if (guiBreak.Exists() && guiLeftPad.Exists())
        {
            float px = guiLeftPad.AnchoredPosition.X, pw = guiLeftPad.SizeDelta.X;
            guiBreak.AnchoredPosition = new Vector2(left ? px - p - pw : p + px + pw, p + r);
            if (buttonBreak.Exists()) buttonBreak.StartMe();
        }
        if (buttonMap.Exists())
        {
            float s = 0.7f * size_Pad;
            buttonMap.myRect = new Rect(w - s, h - s, s, s);
            buttonMap.StartMe();
        }
        if (padCenterPad.Exists()) padCenterPad.StartMe();
        SetButtonRects();
    }

    private void SetButtonRects()
    {
        float c = 0.72f * size_OneBTX;
        rectPause = new Rect(0f, 0f, c, c);
        rectCam = new Rect(1.25f * c, 0f, c, c);
        posXTool = 0f;
        size_ToolX = size_OneBTX;
        posYTool = Config.HeightRatio * 5f;
    }

    /// <summary>After the left-hand option changed.</summary>
    public void UpdateLeftMode() => SetControlRect();

    /// <summary>True shows the free brake, false the held one.</summary>
    public void RefreshBreakTexture(bool onoff)
    {
        var img = guiBreak.Exists() ? guiBreak.GetComponent<Image>() : null;
        if (img.Exists()) img.Sprite = onoff ? Break0 : Break1;
    }

    /// <summary>The second action button's image: <see cref="SecondBT1"/> for the action's second state
    /// (true), <see cref="SecondBT0"/> for its first; the car has no such button.</summary>
    public void RefreshSecondBTTexture(bool b)
    {
        secondBTState = b;
        var img = guiSecondButton.Exists() ? guiSecondButton.GetComponent<Image>() : null;
        if (img.Exists()) img.Sprite = b ? SecondBT1 : SecondBT0;
    }

    /// <summary>Whether the Pause button shows in this state.</summary>
    public static bool ShowsPause(int step) => step is GameStep.CityStarted or GameStep.Driving or GameStep.Paused or GameStep.Ready;

    /// <summary>Whether the Garage button shows: free ride only, not paused.</summary>
    public static bool ShowsGarage(int step, int missionStep) => ShowsPause(step) && step != GameStep.Paused && missionStep == MissionStage.FreeRide;

    protected override void OnGUI()
    {
        initGui = true;
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        if (!ShowsPause(Config.Step)) return;
        var skin = Gui.Skin;
        if (Gui.Button(rectPause, "", skin.FindStyle("PauseBT") ?? skin.Button))
        {
            if (pauseMenu.Exists()) pauseMenu.askForPause();
        }
        if (!ShowsGarage(Config.Step, Config.MissionStep)) return;
        if (Gui.Button(rectCam, "", skin.FindStyle("GarageBT") ?? skin.Button))
        {
            var canvas = GameObject.Find(ObjectNames.GuiManager)?.GetComponent<ManageDialog>()?.Canvas;
            var saver = canvas.Exists() ? canvas.GetComponent<UIActive>() : null;
            if (saver.Exists()) saver.SavePref();
            Scenes.Load("Garage");
        }
    }
}
