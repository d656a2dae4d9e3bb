/*
 * Builds the city's dialog windows in code and wires them up. BuildDialogs runs one builder per
 * dialog, stores the returned panels in ManageDialog and hides them at the end. Most builders put
 * a component on a box under the root, build a backdrop with a window on the canvas, and hand the
 * component the texts, images and buttons it drives; the low frame rate dialog keeps its component
 * on the panel instead. Buttons, the slider and the toggle reach their component through listeners
 * bound by method name. Positions count from the anchor, with y growing upwards.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Dialogs;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.Ui;

// The dialogs of the city. The objects found by name ("PauseBox", "WinBox", ...) hold the dialog components
// and stay active under "GuiManager"; what they show are panels on the dialog canvas, which the dialog switcher
// shows one at a time. The canvas starts hidden: opening it stores the progress.
public static partial class CityHud
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    /// <summary>
    /// For quieter text such as captions, hints and waiting plates, next to values in white, Gold
    /// or Good.
    /// </summary>
    private static readonly Color Soft = new(0.78f, 0.82f, 0.9f, 1f);
    private static readonly Color Good = new(0.45f, 1f, 0.4f, 1f);

    // Pause, win and lost windows leave the left side to the advert box.
    private const float AdvertRoomWithAdverts = 110f;

    /// <summary>
    /// How far right the pause, win and lost windows sit to leave their advert box free; centred when no advert
    /// server is set, as then no advert ever shows there.
    /// </summary>
    private static float AdvertRoom => SettingsModule.Of(Engine.Current).AdvertServer.Length > 0 ? AdvertRoomWithAdverts : 0f;

    /// <summary>Builds the dialog canvas's panels and the dialog objects, and fills in the switcher.</summary>
    public static void BuildDialogs(GameObject root, ManageDialog dialogs, GameObject dialogCanvas)
    {
        dialogs.Canvas = dialogCanvas;
        dialogs.PauseUI = BuildPause(root, dialogCanvas);
        dialogs.WinUI = BuildWin(root, dialogCanvas);
        dialogs.LostUI = BuildLost(root, dialogCanvas);
        dialogs.LoadingMission = BuildLoadingMission(root, dialogCanvas);
        dialogs.MissionsUI = BuildMissions(root, dialogCanvas);
        dialogs.PauseLowFpsUI = BuildLowFps(dialogCanvas);
        // Each panel is switched off by itself, not just the canvas. With only the canvas off,
        // opening it would show the panels stacked on one another; this way it shows nothing until
        // the switcher activates one. The null check lets a slot without a panel pass.
        foreach (var panel in (GameObject?[])[dialogs.PauseUI, dialogs.WinUI, dialogs.LostUI, dialogs.LoadingMission,
                     dialogs.MissionsUI, dialogs.PauseLowFpsUI])
            panel?.SetActive(false);
        dialogCanvas.SetActive(false);
    }

    /// <summary>
    /// The name is what other code finds the object by, so renaming a box here breaks that lookup.
    /// Passing false to SetParent keeps the new object's local values, so it sits at the root's own
    /// origin.
    /// </summary>
    private static GameObject Box(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go;
    }

    /// <summary>A full-screen panel that dims the game behind it and takes the pointer.</summary>
    private static GameObject Backdrop(GameObject canvas, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        // The RectTransform is added by hand because this object comes from a plain GameObject;
        // the ones made with Element already have theirs. Stretching it ties the panel to the
        // canvas size, so no size is given.
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Image>().Color = Dim;
        return go;
    }

    /// <summary>
    /// Centred on the panel, moved sideways by x. The pause, win and lost dialogs pass AdvertRoom:
    /// at 110 the 640 wide pause window spans -210 to 430 around the screen centre, and at 0 it
    /// spans -320 to 320. The sliced picture keeps its border undistorted, so one picture serves
    /// windows of different sizes.
    /// </summary>
    private static GameObject Window(GameObject parent, Vector2 size, float x = 0f)
    {
        var go = Element(parent, "Window", new Vector2(0.5f), new Vector2(x, 0), size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiPictures.Sprite("DialogPanel");
        img.Type = ImageType.Sliced;
        return go;
    }

    /// <summary>
    /// The label box is 600 by 60 whatever the window's size, and y counts from the window's
    /// centre. A longer title or a bigger font has to fit in that box.
    /// </summary>
    private static Text Title(GameObject window, string text, float y, Color color, int size = 44)
    {
        var t = Label(window, "Title", new Vector2(0.5f), new Vector2(0, y), new Vector2(600, 60), size,
            TextAnchor.MiddleCenter, color, bold: true);
        t.Value = text;
        return t;
    }

    /// <summary>
    /// A text anchored to the parent's centre. The colour is nullable because Color.White is no
    /// compile-time constant and so cannot be a default argument; null stands for white.
    /// </summary>
    private static Text Line(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, string text = "",
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = Label(parent, name, new Vector2(0.5f), position, size, fontSize, alignment, color ?? Color.White, bold);
        t.Value = text;
        return t;
    }

    /// <summary>
    /// The click is bound by name, so the method must exist on the target's type; callers pass
    /// nameof, which lets the compiler catch a rename. Inside a ButtonRow the grid places and sizes
    /// the button, which is why callers pass a zero position there. The size must still equal the
    /// row's cell, since the caption box is built from it.
    /// </summary>
    private static Button DialogButton(GameObject parent, string name, string picture, string caption, Vector2 position,
        Vector2 size, Component target, string method, int fontSize = 26)
    {
        var go = Element(parent, name, new Vector2(0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiPictures.Sprite(picture);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.OnClick.AddBoundListener(target, method);
        // The child must keep the name "Text", because CaptionOf looks it up by that name.
        var text = Label(go, "Text", new Vector2(0.5f), Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        text.Value = caption;
        return button;
    }

    /// <summary>
    /// Works only on buttons made by DialogButton. The null-forgiving marks mean that a button
    /// without a "Text" child, such as one from ModeButton, ends in a null reference exception.
    /// </summary>
    private static Text CaptionOf(Button button) => button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>A centred row that closes up when one of its buttons hides.</summary>
    private static GameObject ButtonRow(GameObject parent, string name, float y, Vector2 cell, float spacing, int columns)
    {
        // The width is the cells plus the gaps between them, one fewer than the columns. Three 180
        // wide buttons with 16 between them give 3 * 180 + 2 * 16 = 572, which fits the 640 wide
        // pause window.
        var row = Element(parent, name, new Vector2(0.5f), new Vector2(0, y), new Vector2(columns * cell.X + (columns - 1) * spacing, cell.Y));
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, 0);
        // The column count is fixed, so a button beyond it would wrap to a second line below the
        // row, whose height is that of one cell. Raise the columns argument when adding a button.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        // Centred alignment is what makes the row close up evenly: with one of three 180 wide
        // buttons hidden, the other two take 376 of the 572 and keep 98 free on each side.
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return row;
    }

    /// <summary>
    /// The optional name tells apart several icons that use the same picture under one parent, such
    /// as the three stars; null leaves the name that Picture gave.
    /// </summary>
    private static Image Icon(GameObject parent, string picture, Vector2 position, Vector2 size, string? name = null)
    {
        var img = Picture(parent, picture, new Vector2(0.5f), position, size);
        if (name != null) img.GameObject.Name = name;
        return img;
    }

    /// <summary>The cross-promotion box of a dialog, hidden until the dialog places it.</summary>
    private static GameObject AdvertBox(GameObject panel)
    {
        // Hangs on the panel and not on the window, so the window's shift does not move it. Anchor
        // and pivot are both the lower left corner, so a position set later is the distance
        // between the panel's corner and the box's.
        var go = Element(panel, "KXRDravo", Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        go.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        MoreGamesFrame(go, "Advert");
        return go;
    }

    // ---- pause ----

    private static GameObject BuildPause(GameObject root, GameObject canvas)
    {
        var box = Box(root, "PauseBox");
        var pause = box.AddComponent<PauseGui>();
        var panel = Backdrop(canvas, "PauseUI");
        var w = Window(panel, new Vector2(640, 580), AdvertRoom);
        Title(w, "PAUSE", 245, Gold);

        // The starting text agrees with the pictures chosen for the three mode buttons below;
        // change them together.
        pause.textControl = Line(w, "ControlText", new Vector2(0, 182), new Vector2(560, 36), 26, "Control : Buttons", color: Soft);
        // These sprites have to be assigned before the mode buttons are made, as the calls below
        // read three of them back from the component.
        pause.ctrlButton1 = UiPictures.Sprite("CtrlButton1");
        pause.ctrlButton2 = UiPictures.Sprite("CtrlButton2");
        pause.ctrlWheel1 = UiPictures.Sprite("CtrlWheel1");
        pause.ctrlWheel2 = UiPictures.Sprite("CtrlWheel2");
        pause.ctrlGyro1 = UiPictures.Sprite("CtrlGyro1");
        pause.ctrlGyro2 = UiPictures.Sprite("CtrlGyro2");
        // The buttons mode starts with its first picture and the other two modes with their
        // second, which matches the text "Control : Buttons". At 120 wide and 140 apart, the three
        // leave gaps of 20.
        pause.imgCtrlButton = ModeButton(w, "CtrlButton", -140, pause, nameof(PauseGui.onClick_ControlButton), pause.ctrlButton1);
        pause.imgCtrlWheel = ModeButton(w, "CtrlWheel", 0, pause, nameof(PauseGui.onClick_ControlWheel), pause.ctrlWheel2);
        pause.imgCtrlGyro = ModeButton(w, "CtrlGyro", 140, pause, nameof(PauseGui.onClick_ControlGyro), pause.ctrlGyro2);

        pause.textQuality = Line(w, "QualityText", new Vector2(0, 50), new Vector2(560, 36), 26, "Quality : Normal", color: Soft);
        // Starts at 0.5, the middle of the slider, in line with the "Quality : Normal" text above
        // it.
        pause.sliderQuality = QualitySlider(w, new Vector2(0, 8), pause);

        pause.optLefthand = LeftHandToggle(w, new Vector2(0, -48), pause);

        var row1 = ButtonRow(w, "MainButtons", -128, new Vector2(260, 64), 20, 2);
        DialogButton(row1, "Resume", "ButtonGreen", "RESUME", Vector2.Zero, new Vector2(260, 64), pause, nameof(PauseGui.onClick_Resume), 30);
        // RESPAWN calls onClick_Retry, while RETRY MISSION in the next row calls
        // onClick_RetryingMission. The two handler names are easy to swap.
        var respawn = DialogButton(row1, "Respawn", "ButtonRed", "RESPAWN", Vector2.Zero, new Vector2(260, 64), pause,
            nameof(PauseGui.onClick_Retry), 28);
        pause.textRespawn = CaptionOf(respawn);

        var row2 = ButtonRow(w, "MoreButtons", -210, new Vector2(180, 56), 16, 3);
        // Kept as a GameObject so that the whole button can be switched off, not just disabled;
        // GARAGE and HOME then move together in the centre.
        pause.btRetryingMission = DialogButton(row2, "RetryMission", "Button", "RETRY MISSION", Vector2.Zero, new Vector2(180, 56),
            pause, nameof(PauseGui.onClick_RetryingMission), 22).GameObject;
        DialogButton(row2, "Garage", "Button", "GARAGE", Vector2.Zero, new Vector2(180, 56), pause, nameof(PauseGui.onClick_Garage), 24);
        DialogButton(row2, "Home", "Button", "HOME", Vector2.Zero, new Vector2(180, 56), pause, nameof(PauseGui.onClick_Home), 24);

        pause.KXRDravo = AdvertBox(panel);
        return panel;
    }

    /// <summary>
    /// Returns the image and not the button, because the picture is what shows the chosen mode and
    /// PauseGui holds both pictures of each mode. There is no caption child here, and the picture
    /// is not sliced.
    /// </summary>
    private static Image ModeButton(GameObject window, string name, float x, PauseGui pause, string method, Sprite? picture)
    {
        var go = Element(window, name, new Vector2(0.5f), new Vector2(x, 115), new Vector2(120, 90));
        var img = go.AddComponent<Image>();
        img.Sprite = picture;
        go.AddComponent<Button>().OnClick.AddBoundListener(pause, method);
        return img;
    }

    /// <summary>
    /// A slider from 0 to 1 built from a bar, a fill and a knob. No step is set on it, so the marks
    /// are only labels, and values between them reach onClick_Quality as well.
    /// </summary>
    private static Slider QualitySlider(GameObject window, Vector2 position, PauseGui pause)
    {
        var go = Element(window, "QualitySlider", new Vector2(0.5f), position, new Vector2(420, 34));
        var back = go.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        back.Type = ImageType.Sliced;
        var fillArea = Element(go, "FillArea", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var areaRt = fillArea.GetComponent<RectTransform>()!;
        areaRt.Stretch();
        // The insets leave a fill area of 408 by 18 inside the 420 by 34 bar, so the bar's edge
        // stays visible around the fill.
        areaRt.OffsetMin = new Vector2(6, 8);
        areaRt.OffsetMax = new Vector2(-6, -8);
        // Created with no size of its own: the slider is given this rectangle as FillRect further
        // down and sets its extent from the value.
        var fill = Element(fillArea, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Sprite = UiPictures.Sprite("JaugeFill");
        fillImg.RaycastTarget = false;
        var handleArea = Element(go, "HandleArea", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var handleAreaRt = handleArea.GetComponent<RectTransform>()!;
        handleAreaRt.Stretch();
        // The 17 at each end keeps the knob's centre on the bar. Its path is 420 - 34 = 386 long,
        // so it runs from -193 to 193 around the middle.
        handleAreaRt.OffsetMin = new Vector2(17, 0);
        handleAreaRt.OffsetMax = new Vector2(-17, 0);
        var handle = Element(handleArea, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(44, 0));
        var handleRt = handle.GetComponent<RectTransform>()!;
        // Here y is an addition to the height the anchors span. With the handle stretched over the
        // 34 high bar, 34 + 10 makes the knob 44 by 44.
        handleRt.SizeDelta = new Vector2(44, 10);
        var knob = handle.AddComponent<Image>();
        knob.Sprite = UiPictures.Sprite("SliderKnob");
        // Knob and fill both ignore the pointer, so a press lands on the bar's own image, whose
        // object carries the Slider.
        knob.RaycastTarget = false;
        // Three marks under the bar: the three levels.
        string[] names = ["LOW", "NORMAL", "HIGH"];
        // The marks stand at -190, 0 and 190, close to where the knob's centre is at the values 0,
        // 0.5 and 1.
        for (int i = 0; i < 3; i++)
            Line(go, "Mark" + names[i], new Vector2(-190 + 190 * i, -30), new Vector2(120, 22), 16, names[i], color: Soft);
        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handleRt;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Set silently and before the listener is bound, so that building the dialog does not call
        // onClick_Quality. PauseGui receives the slider only when this method returns. The range
        // comes first, as the value has to lie within it.
        slider.SetValueWithoutNotify(0.5f);
        slider.OnValueChanged.AddBoundListener(pause, nameof(PauseGui.onClick_Quality));
        return slider;
    }

    private static Toggle LeftHandToggle(GameObject window, Vector2 position, PauseGui pause)
    {
        var go = Element(window, "LeftHand", new Vector2(0.5f), position, new Vector2(360, 48));
        // The whole row takes the click; it draws nothing itself.
        go.AddComponent<Image>().Color = Color.Clear;
        // Measured from the row's left edge, the box covers 2 to 46 and the label starts at 205 -
        // 150 = 55.
        var boxImg = Picture(go, "CheckBox", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(44, 44));
        var check = Picture(boxImg.GameObject, "CheckMark", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        Label(go, "Label", new Vector2(0f, 0.5f), new Vector2(205, 0), new Vector2(300, 40), 26, TextAnchor.MiddleLeft, Color.White)
            .Value = "Left-handed controls";
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImg;
        // The toggle shows this check mark while it is on and hides it while off; the box behind
        // it stays visible and takes the hover and press tint.
        toggle.Graphic = check;
        // As with the quality slider, the starting state is set without notifying and before the
        // listener is bound, so onClickOptionLefthand does not run during the build.
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddBoundListener(pause, nameof(PauseGui.onClickOptionLefthand));
        return toggle;
    }

    // ---- win ----

    private static GameObject BuildWin(GameObject root, GameObject canvas)
    {
        var box = Box(root, "WinBox");
        var win = box.AddComponent<WinGui>();
        // The sounds hang on the box, which stays active, and not on the panel, so hiding the
        // panel does not cut them off.
        win.audioWin = Sound(box, "WinSound", StockSounds.Win(), 0.9f);
        win.audioStar = Sound(box, "StarSound", StockSounds.Star(), 0.8f);
        win.audioCoins = Sound(box, "CoinsSound", StockSounds.Coins(), 0.8f);
        // Without this the three sounds would play as soon as the scene starts, since the box is
        // active from the beginning.
        foreach (var s in (AudioSource?[])[win.audioWin, win.audioStar, win.audioCoins]) s!.PlayOnAwake = false;
        win.StarOn = UiPictures.Sprite("StarOn");
        win.StarOff = UiPictures.Sprite("StarOff");

        var panel = Backdrop(canvas, "WinUI");
        var w = Window(panel, new Vector2(660, 620), AdvertRoom);
        Title(w, "MISSION COMPLETE", 262, Gold, 42);
        // The stars start unlit, and the component holds both sprites to swap them. The middle
        // star is larger and sits 15 higher than its neighbours.
        win.Star1 = Icon(w, "StarOff", new Vector2(-120, 175), new Vector2(100, 100), "Star1");
        win.Star2 = Icon(w, "StarOff", new Vector2(0, 190), new Vector2(124, 124), "Star2");
        win.Star3 = Icon(w, "StarOff", new Vector2(120, 175), new Vector2(100, 100), "Star3");

        Line(w, "ScoreCaption", new Vector2(0, 100), new Vector2(400, 26), 20, "YOUR DRIFTPOINTS", color: Soft);
        win.myScore = Line(w, "Score", new Vector2(0, 66), new Vector2(560, 44), 36, bold: true);

        // Row n shows what n stars require and pay. The rows are 44 high and 48 apart, at y = 0,
        // -48 and -96.
        for (int row = 1; row <= 3; row++)
        {
            float y = 0 - (row - 1) * 48;
            var r = Element(w, "Row" + row, new Vector2(0.5f), new Vector2(0, y), new Vector2(580, 44));
            // One star per row number: row 3 has them at 20, 50 and 80, ending at 95. The goal
            // text starts at 270 - 150 = 120, so the goals line up whatever the number of stars.
            for (int s = 0; s < row; s++)
                Picture(r, "StarOn", new Vector2(0f, 0.5f), new Vector2(20 + s * 30, 0), new Vector2(30, 30));
            var goal = Label(r, "Goal", new Vector2(0f, 0.5f), new Vector2(270, 0), new Vector2(300, 40), 24, TextAnchor.MiddleLeft, Color.White);
            // Prize and coin are anchored to the row's right edge: the text ends 37 before it and
            // the coin begins 31 before it.
            var coins = Label(r, "Prize", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(150, 40), 26, TextAnchor.MiddleRight,
                Color.White, bold: true);
            Picture(r, "Coin", new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(30, 30));
            // Hands each row's pair of labels to the matching numbered fields. The default case
            // stands for row 3, so a fourth pass of the loop would overwrite that row's labels; a
            // new row needs its own case and fields.
            switch (row)
            {
                case 1: (win.goalScore1, win.coinScore1) = (goal, coins); break;
                case 2: (win.goalScore2, win.coinScore2) = (goal, coins); break;
                default: (win.goalScore3, win.coinScore3) = (goal, coins); break;
            }
        }

        var total = Element(w, "Total", new Vector2(0.5f), new Vector2(0, -160), new Vector2(360, 56));
        var totalBack = total.AddComponent<Image>();
        totalBack.Sprite = UiPictures.Sprite("LabelBack");
        totalBack.Type = ImageType.Sliced;
        totalBack.RaycastTarget = false;
        Picture(total, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(42, 42));
        // Shifted 24 to the right to clear the coin: counted from the plate's left edge, the coin
        // ends at 55 and the text box starts at 64.
        win.totalCoins = Label(total, "TotalCoins", new Vector2(0.5f), new Vector2(24, 0), new Vector2(280, 50), 34,
            TextAnchor.MiddleCenter, Gold, bold: true);

        var buttons = ButtonRow(w, "Buttons", -248, new Vector2(250, 64), 24, 2);
        DialogButton(buttons, "Retry", "Button", "RETRY", Vector2.Zero, new Vector2(250, 64), win, nameof(WinGui.OnClickRetryMission), 28);
        DialogButton(buttons, "Continue", "ButtonGreen", "CONTINUE", Vector2.Zero, new Vector2(250, 64), win, nameof(WinGui.onClickContinue), 28);

        // One flying coin: from the score down into the balance, then gone.
        var coin = Picture(w, "Coin", new Vector2(0.5f), new Vector2(0, 66), new Vector2(48, 48));
        coin.GameObject.Name = "AddCoins";
        var fly = coin.GameObject.AddComponent<UiAnimation>();
        // The path starts where the score line stands (0, 66) and ends on the total plate at y =
        // -160, so these keys must follow if either is moved. The coin grows from 0.6 to 1.3, then
        // shrinks to 0.7 on landing at 0.9, and fades between 0.75 and 0.95.
        fly.AddClip(new UiAnimationClip("Fly")
            .PositionKey(0f, new Vector2(0, 66)).PositionKey(0.9f, new Vector2(-120, -160))
            .ScaleKey(0f, 0.6f).ScaleKey(0.3f, 1.3f).ScaleKey(0.9f, 0.7f)
            .AlphaKey(0f, 1f).AlphaKey(0.75f, 1f).AlphaKey(0.95f, 0f));
        // Must equal the clip's name given above. The object is hidden right after, so the flight
        // waits until the coin is first activated.
        fly.PlayOnStart = "Fly";
        coin.GameObject.SetActive(false);
        win.AddCoinsObj = coin.GameObject;

        win.KXRDravo = AdvertBox(panel);
        return panel;
    }

    // ---- lost ----

    private static GameObject BuildLost(GameObject root, GameObject canvas)
    {
        var box = Box(root, "LostBox");
        // The source sits on the same object as LostGui and is not handed over through a field,
        // unlike the sounds of the win dialog. Keep the two together on the box.
        var sound = box.AddComponent<AudioSource>();
        sound.Clip = StockSounds.Lose();
        sound.PlayOnAwake = false;
        sound.Volume = 0.9f;
        var lost = box.AddComponent<LostGui>();

        var panel = Backdrop(canvas, "LostUI");
        var w = Window(panel, new Vector2(620, 440), AdvertRoom);
        Title(w, "FAILED", 170, new Color(1f, 0.42f, 0.35f), 48);
        var why = Line(w, "Explication", new Vector2(0, 75), new Vector2(540, 100), 28, "Not this time. Try again!");
        // The reason can be longer than one line; wrapping keeps it inside the 540 by 100 box,
        // above the respawn button.
        why.WordWrap = true;
        lost.textFailedExplication = why;

        // Stands outside the button row, as the grid would force it to the 200 by 56 cell. Its
        // caption is handed over too, so the dialog can change the wording.
        var retry = DialogButton(w, "Retry", "ButtonGreen", "RESPAWN", new Vector2(0, -50), new Vector2(320, 66), lost,
            nameof(LostGui.OnClickRetryMission), 28);
        lost.myRetry = CaptionOf(retry);
        var row = ButtonRow(w, "MoreButtons", -140, new Vector2(200, 56), 20, 2);
        // Stored as a GameObject so it can be hidden when there is nothing to abort, which leaves
        // HOME centred in the row.
        lost.myBTAbortMission = DialogButton(row, "Abort", "ButtonRed", "ABORT", Vector2.Zero, new Vector2(200, 56), lost,
            nameof(LostGui.onClickAbort), 24).GameObject;
        DialogButton(row, "Home", "Button", "HOME", Vector2.Zero, new Vector2(200, 56), lost, nameof(LostGui.onClick_Home), 24);

        lost.KXRDravo = AdvertBox(panel);
        return panel;
    }

    // ---- briefing and refuel ----

    private static GameObject BuildLoadingMission(GameObject root, GameObject canvas)
    {
        var box = Box(root, "LoadingMissionBox");
        var gui = box.AddComponent<LoadingMissionGui>();
        gui.StarOn = UiPictures.Sprite("StarOn");
        gui.StarOff = UiPictures.Sprite("StarOff");
        var panel = Backdrop(canvas, "LoadingMissionUI");

        // The first of two windows on this panel. Briefing and refuel both sit at the panel's
        // centre and would cover each other, so the component gets each as its own object to show
        // in turn. The names are set afterwards because Window calls them both "Window".
        var brief = Window(panel, new Vector2(780, 580));
        brief.Name = "Briefing";
        gui.UILoadingMission = brief;
        gui.NbMission = Line(brief, "NbMission", new Vector2(0, 248), new Vector2(500, 32), 24, color: Soft);
        gui.NameMission = Line(brief, "NameMission", new Vector2(0, 208), new Vector2(700, 50), 40, color: Gold, bold: true);
        gui.Star1 = Icon(brief, "StarOff", new Vector2(-66, 148), new Vector2(60, 60), "Star1");
        gui.Star2 = Icon(brief, "StarOff", new Vector2(0, 152), new Vector2(68, 68), "Star2");
        gui.Star3 = Icon(brief, "StarOff", new Vector2(66, 148), new Vector2(60, 60), "Star3");
        // The left column of facts: boxes 340 wide centred at -170 share the left edge -340 and
        // end at 0. Goal and prize use the right column, centred at 190, which begins at 40.
        gui.Label1 = Line(brief, "Laps", new Vector2(-170, 76), new Vector2(340, 34), 26, alignment: TextAnchor.MiddleLeft);
        gui.Label2 = Line(brief, "Time", new Vector2(-170, 38), new Vector2(340, 34), 26, alignment: TextAnchor.MiddleLeft);
        gui.Label3 = Line(brief, "Bonus", new Vector2(-170, 0), new Vector2(340, 34), 26, alignment: TextAnchor.MiddleLeft);
        Line(brief, "GoalCaption", new Vector2(190, 84), new Vector2(300, 24), 18, "GOAL", color: Soft);
        gui.DriftPointGoal = Line(brief, "DriftPointGoal", new Vector2(190, 52), new Vector2(300, 44), 36, color: Good, bold: true);
        Line(brief, "PrizeCaption", new Vector2(190, 18), new Vector2(300, 24), 18, "PRIZE", color: Soft);
        // The coin spans 112 to 148, and the prize text beside it starts at 232 - 70 = 162.
        Picture(brief, "Coin", new Vector2(0.5f), new Vector2(130, -14), new Vector2(36, 36));
        gui.DriftCoinsPrize = Line(brief, "DriftCoinsPrize", new Vector2(232, -14), new Vector2(140, 44), 34, color: Gold,
            alignment: TextAnchor.MiddleLeft, bold: true);
        var objective = Line(brief, "Objective", new Vector2(0, -96), new Vector2(700, 80), 24);
        objective.WordWrap = true;
        gui.Objective = objective;
        (gui.BtGo, gui.BtLoading, gui.Loading) = GoOrWait(brief, -212, gui, nameof(LoadingMissionGui.onClickGo), "LOADING");

        var refuel = Window(panel, new Vector2(700, 520));
        refuel.Name = "Refuel";
        gui.UIRefuel = refuel;
        Title(refuel, "OUT OF FUEL", 205, Gold, 44);
        Line(refuel, "Subtitle", new Vector2(0, 158), new Vector2(600, 30), 22, "The tank is filled up while you wait.", color: Soft);
        // The three result lines are created empty, as no text is passed; the component fills them
        // in.
        gui.KMtext = Line(refuel, "Distance", new Vector2(0, 96), new Vector2(600, 36), 28);
        gui.Speedtext = Line(refuel, "Speed", new Vector2(0, 54), new Vector2(600, 36), 28);
        gui.Startext = Line(refuel, "Bonus", new Vector2(0, 12), new Vector2(600, 36), 28);
        var bar = Element(refuel, "Progress", new Vector2(0.5f), new Vector2(0, -62), new Vector2(540, 40));
        var barBack = bar.AddComponent<Image>();
        barBack.Sprite = UiPictures.Sprite("LabelBack");
        barBack.Type = ImageType.Sliced;
        var fill = Picture(bar, "JaugeFill", new Vector2(0.5f), Vector2.Zero, new Vector2(526, 26));
        // A filled image reveals part of its picture instead of resizing it, so progress is just
        // FillAmount from 0 to 1: at 0.25 the left quarter of the 526 wide strip shows. The strip
        // leaves an edge of 7 around it inside the 540 by 40 bar.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        gui.foregroundProgress = fill;
        (gui.BtGoFUEL, gui.BtLoadingFUEL, gui.LoadingFUEL) = GoOrWait(refuel, -172, gui, nameof(LoadingMissionGui.onClickGoRefuel), "REFUEL");
        return panel;
    }

    /// <summary>The Go button and, in its place until it shows, a waiting plate with its text.</summary>
    private static (GameObject go, GameObject wait, Text waitText) GoOrWait(GameObject window, float y, LoadingMissionGui gui,
        string method, string word)
    {
        // Button and plate share one size and position, so nothing jumps when one replaces the
        // other.
        var size = new Vector2(300, 68);
        var go = DialogButton(window, "BtGo", "ButtonGreen", "GO !", new Vector2(0, y), size, gui, method, 34).GameObject;
        var wait = Element(window, "BtLoading", new Vector2(0.5f), new Vector2(0, y), size);
        var back = wait.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        back.Type = ImageType.Sliced;
        var text = Label(wait, "Text", new Vector2(0.5f), Vector2.Zero, size, 28, TextAnchor.MiddleCenter, Soft, bold: true);
        text.Value = word;
        // Only the button is hidden; the plate stays on, so the window opens in its waiting state.
        // The callers unpack the result in the order button, plate, plate text, and the first two
        // have the same type, so the compiler would not notice them swapped.
        go.SetActive(false);
        return (go, wait, text);
    }

    // ---- missions list ----

    private static readonly Vector2 CardSize = new(196, 108);

    /// <summary>
    /// Prepares the list's frame: a grid of five columns, a prize plate beside each of five rows,
    /// and one card to copy. No mission is filled in here; MissionsGui gets the grid, the card, the
    /// prize labels and the pictures for that.
    /// </summary>
    private static GameObject BuildMissions(GameObject root, GameObject canvas)
    {
        var box = Box(root, "MissionsBox");
        var list = box.AddComponent<MissionsGui>();
        list.staron = UiPictures.Sprite("StarOn");
        list.staroff = UiPictures.Sprite("StarOff");
        list.track1 = UiPictures.Sprite("track1");
        list.track2 = UiPictures.Sprite("track2");
        list.track3 = UiPictures.Sprite("track3");
        list.track4 = UiPictures.Sprite("track4");
        list.track5 = UiPictures.Sprite("track5");
        list.track6 = UiPictures.Sprite("track6");
        list.track7 = UiPictures.Sprite("track7");
        list.track8 = UiPictures.Sprite("track8");

        var panel = Backdrop(canvas, "MissionsUI");
        var w = Window(panel, new Vector2(1250, 700));
        Title(w, "MISSIONS", 312, Gold, 42);
        Line(w, "Hint", new Vector2(0, 276), new Vector2(900, 26), 19,
            "Win 5 stars in a row of missions to open the next row", color: Soft);
        DialogButton(w, "Close", "ButtonRed", "X", new Vector2(575, 306), new Vector2(64, 60), list, nameof(MissionsGui.onClickClose), 32);

        const float spacingX = 10, spacingY = 10;
        // Five cards and four gaps each way: 5 * 196 + 40 = 1020 wide and 5 * 108 + 40 = 580 high,
        // which holds 25 cards.
        var contentSize = new Vector2(5 * CardSize.X + 4 * spacingX, 5 * CardSize.Y + 4 * spacingY);
        // Shifted 95 to the right to make room for the prize plates: the grid spans -415 to 605 in
        // a window that reaches 625 to each side.
        var content = Element(w, "Content", new Vector2(0.5f), new Vector2(95, -34), contentSize);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(spacingX, spacingY);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Five columns go with the five cards in the content width and the "row of five" prizes;
        // changing one means changing the others.
        grid.ConstraintCount = 5;
        list.Content = content;

        // The prize of each row of five, beside the row.
        float top = -34 + contentSize.Y / 2;
        for (int g = 0; g < 5; g++)
        {
            // Centre of card row g, counted from the top: the top edge is -34 + 290 = 256, so the
            // first plate is at 256 - 54 = 202 and each next one 118 lower, down to -270.
            float y = top - CardSize.Y / 2 - g * (CardSize.Y + spacingY);
            var plate = Element(w, "Prize" + (g + 1), new Vector2(0.5f), new Vector2(-518, y), new Vector2(170, CardSize.Y - 8));
            var back = plate.AddComponent<Image>();
            back.Sprite = UiPictures.Sprite("LabelBack");
            back.Type = ImageType.Sliced;
            back.RaycastTarget = false;
            Label(plate, "Caption", new Vector2(0.5f), new Vector2(0, 26), new Vector2(160, 24), 16, TextAnchor.MiddleCenter, Soft)
                .Value = "ROW " + (g + 1) + " PRIZE";
            Picture(plate, "Coin", new Vector2(0.5f), new Vector2(-56, -12), new Vector2(30, 30));
            // Added from the top row down, so index 0 is the prize label of row 1. The list's
            // order is the only link between a label and its row.
            list.allDCPrize.Add(Label(plate, "Coins", new Vector2(0.5f), new Vector2(16, -12), new Vector2(120, 36), 28,
                TextAnchor.MiddleCenter, Gold, bold: true));
        }

        // The card hangs on the window and not on the content, otherwise the grid would count it
        // as one of its cells.
        list.ItemMissionObj = MissionCard(w);
        return panel;
    }

    /// <summary>The card template, hidden: the list copies it once per mission.</summary>
    private static GameObject MissionCard(GameObject parent)
    {
        var go = Element(parent, "ItemMission", new Vector2(0.5f), Vector2.Zero, CardSize);
        var card = go.AddComponent<ItemMission>();
        var frame = go.AddComponent<Image>();
        frame.Sprite = UiPictures.Sprite("CardFrame");
        frame.Type = ImageType.Sliced;
        card.box = frame;
        card.bt = go.AddComponent<Button>();
        card.bt.OnClick.AddBoundListener(card, nameof(ItemMission.OnClickBT));

        // Children added later are drawn over earlier ones, so the order matters from here on:
        // picture, shade, badge, stars and texts, then the lock layer. The inset of 6 lets the
        // frame, which is on the card itself, show around the picture.
        var picture = Element(go, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var prt = picture.GetComponent<RectTransform>()!;
        prt.Stretch();
        prt.OffsetMin = new Vector2(6, 6);
        prt.OffsetMax = new Vector2(-6, -6);
        card.background = picture.AddComponent<Image>();
        // Picture and shade ignore the pointer, leaving it to the frame image on the object that
        // carries the button.
        card.background.RaycastTarget = false;
        var shade = Element(picture, "Shade", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Covers the lower 45 percent of the picture, 0.45 * 96 = 43.2 high, as a dark band behind
        // the drift point texts.
        shade.GetComponent<RectTransform>()!.SetAnchors(Vector2.Zero, new Vector2(1f, 0.45f));
        var shadeImg = shade.AddComponent<Image>();
        shadeImg.Color = new Color(0.02f, 0.03f, 0.06f, 0.82f);
        shadeImg.RaycastTarget = false;

        var badge = Picture(go, "LabelBack", new Vector2(0f, 1f), new Vector2(30, -26), new Vector2(44, 36));
        badge.Type = ImageType.Sliced;
        card.nbMission = Label(badge.GameObject, "Number", new Vector2(0.5f), Vector2.Zero, new Vector2(44, 36), 26,
            TextAnchor.MiddleCenter, Color.White, bold: true);
        // Placed from the card's top right corner, 28 wide and 28 apart, so the three touch
        // without overlapping. They are renamed below because they share one picture.
        card.star1 = Picture(go, "StarOff", new Vector2(1f, 1f), new Vector2(-76, -22), new Vector2(28, 28));
        card.star2 = Picture(go, "StarOff", new Vector2(1f, 1f), new Vector2(-48, -22), new Vector2(28, 28));
        card.star3 = Picture(go, "StarOff", new Vector2(1f, 1f), new Vector2(-20, -22), new Vector2(28, 28));
        card.star1.GameObject.Name = "Star1";
        card.star2.GameObject.Name = "Star2";
        card.star3.GameObject.Name = "Star3";
        card.DPGoal = Label(go, "DPGoal", new Vector2(0f, 0f), new Vector2(74, 40), new Vector2(130, 30), 24, TextAnchor.MiddleLeft,
            Color.White, bold: true);
        card.DPTile = Label(go, "DPTile", new Vector2(0f, 0f), new Vector2(74, 14), new Vector2(130, 20), 15, TextAnchor.MiddleLeft, Good);
        var damaged = Picture(go, "CarDamaged", new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(32, 32));
        card.CarDamaged = damaged.GameObject;

        // Added last so that it lies over the whole card. It is left active, so a card looks
        // locked until card.Locked is switched off.
        var locked = Element(go, "Locked", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        locked.GetComponent<RectTransform>()!.Stretch();
        var veil = locked.AddComponent<Image>();
        veil.Color = new Color(0.02f, 0.03f, 0.06f, 0.7f);
        // The veil lets the pointer through to the card, so it only marks the card as locked; what
        // a click does then is up to ItemMission.OnClickBT.
        veil.RaycastTarget = false;
        Picture(locked, "Lock", new Vector2(0.5f), new Vector2(0, -4), new Vector2(52, 52));
        card.Locked = locked;

        go.SetActive(false);
        return go;
    }

    // ---- low frame rate ----

    private static GameObject BuildLowFps(GameObject canvas)
    {
        var panel = Backdrop(canvas, "PauseLowFpsUI");
        // This component sits on the panel itself, so it is switched off together with it and
        // needs no box under the root. That is why the method takes only the canvas.
        var buttons = panel.AddComponent<LowFpsDialog>();
        var w = Window(panel, new Vector2(640, 360));
        Title(w, "LOW FRAME RATE", 122, Gold, 40);
        var text = Line(w, "Text", new Vector2(0, 30), new Vector2(560, 100), 26,
            "The game runs slowly on this computer. Lower the graphics quality for a smoother ride?");
        // The question is too long for one line of the 560 wide box, so it has to wrap.
        text.WordWrap = true;
        // Two buttons of 250 and a gap of 24 make 524, within the 640 wide window.
        var row = ButtonRow(w, "Buttons", -110, new Vector2(250, 64), 24, 2);
        DialogButton(row, "Lower", "ButtonGreen", "LOWER QUALITY", Vector2.Zero, new Vector2(250, 64), buttons,
            nameof(LowFpsDialog.onClick_FpsIncreasePerf), 24);
        DialogButton(row, "Keep", "Button", "NO, THANKS", Vector2.Zero, new Vector2(250, 64), buttons, nameof(LowFpsDialog.onClick_FpsNo), 24);
        return panel;
    }
}
