/*
 * Builds the menu scene's whole object tree in code. Register hands Build to the engine's scene
 * registry, and Build makes the 3D stage first, then a root object carrying the Menu46 component,
 * then one panel after another under a shared canvas. The panel builders write inner widgets
 * straight into the menu's fields and bind buttons and toggles to its methods by name, so the
 * component has to exist before they run. The stage takes the car, paint and tyre from stored
 * preferences, while the panels read none. Small element makers at the end do the placing, with
 * Label, Picture and ScaledCanvas coming from the static import.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Figures;
using Veltrane.Content.Ui;
using Veltrane.Game.Core;
using Veltrane.Game.Menu;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content;

/// <summary>
/// The main menu scene "Menu": the chosen car turning on a stage behind the menu canvas, and the canvas with
/// the main panel, options, credits, back-screen and quit dialog, consent screen, loading, advert and
/// story-mode panels, all wired to <see cref="Menu46"/>.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// Build is passed as a delegate, so registering creates no objects; they appear when the
    /// delegate is run.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// Gold marks dialog titles, the coin count and the wait notice; Soft is for quieter text such
    /// as the loading hint and the checkbox explanations.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color Soft = new(0.85f, 0.9f, 1f);

    public static void Build()
    {
        // PERF: what the city is made from, made while the player is in the menu rather than after Play.
        World.CityScene.Prepare();
        new GameObject("StartUp").AddComponent<StartUp>().FromInGame = false;
        var model = BuildStage();

        var root = new GameObject("Menu");
        var musicSource = root.AddComponent<AudioSource>();
        musicSource.Clip = StockSounds.MenuMusic();
        musicSource.Loop = true;
        // A blend of 0 makes the music plain 2D sound, so its level does not depend on how far the
        // root is from the listener on the camera.
        musicSource.SpatialBlend = 0f;
        musicSource.Volume = 0.6f;
        var menu = root.AddComponent<Menu46>();
        // The model is the showcase object alone. Floor, turntable, light and camera are not its
        // children, so hiding the model leaves the rest of the stage standing.
        menu.my3DModel = model;
        // Consent is the player's act: the box starts unticked.
        menu.personalisationAgree = false;

        var canvas = new GameObject("MenuCanvas");
        canvas.Transform.SetParent(root.Transform, false);
        ScaledCanvas(canvas, 10);

        var back = Stretched(canvas, "Background");
        var backImage = back.AddComponent<Image>();
        // The background covers the whole canvas, so it is kept out of pointer hits and cannot
        // take clicks meant for something else.
        backImage.RaycastTarget = false;
        menu.background = backImage;
        // The menu gets both sprites as well as the image, so it can swap the picture later
        // without loading by name; the first one is on show at the start.
        menu.background1 = UiPictures.Sprite("MenuBack1");
        menu.background2 = UiPictures.Sprite("MenuBack2");
        backImage.Sprite = menu.background1;

        // Panel roots are all left active when Build returns. Only some inner elements are
        // switched off by the builders, so which panel shows is decided through these fields and
        // not here.
        menu.uiMenu = BuildMain(canvas, menu);
        menu.uiOption = BuildOptions(canvas, menu);
        menu.uiAbout = BuildCredits(canvas, menu);
        // Returns nothing because it fills five menu fields itself: the outer panel, its two
        // dialogs and the two button rows of the quit dialog.
        BuildBackScreen(canvas, menu);
        menu.uiAdUnpersonalised = BuildConsent(canvas, menu);
        menu.uiLoading = BuildLoading(canvas, menu);
        menu.uiAds = BuildAdvert(canvas);
        menu.uiStoryMode = BuildStoryMode(canvas, menu);
    }

    // ---- 3D stage ----

    private static GameObject BuildStage()
    {
        var cam = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.BackgroundColor = new Color(0.20f, 0.27f, 0.38f);
        cam.Transform.Position = new Vector3(-1.6f, 2.7f, -10.8f);
        // The rotation is worked out from the position, so the position must be set first. The aim
        // point lies 0.55 up on the turntable's axis, giving a direction of (2.7, -2.15, 10.8):
        // slightly right and down, about 11.3 units away.
        cam.Transform.Rotation = Angles.LookRotation(new Vector3(1.1f, 0.55f, 0f) - cam.Transform.Position);
        cam.AddComponent<AudioListener>();
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.15f;
        sun.Transform.Rotation = Angles.Euler(48f, 35f, 0f);
        RenderSettings.AmbientLight = new Color(0.48f, 0.5f, 0.56f);

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(60f, 60f, 1, 1, "Menu floor");
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Menu floor") { Color = new Color(0.30f, 0.32f, 0.36f) };
        var disc = new GameObject("Turntable");
        // X 1.1 and Z 0 are shared by the turntable, the showcase and the camera's aim point. Move
        // all three together or the car leaves the disc or the centre of the view.
        disc.Transform.Position = new Vector3(1.1f, 0.02f, 0f);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(3.6f, 0.04f, 48);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Turntable") { Color = new Color(0.40f, 0.42f, 0.47f) };

        var showcase = new GameObject("Showcase");
        showcase.Transform.Position = new Vector3(1.1f, 0.06f, 0f);
        // The catalogue entry is chosen first because the paint, the model and the shadow size all
        // depend on it.
        var entry = ChosenCar();
        // The tyre preference is a zero-based index forced into range: with 5 tyres, a stored 9
        // becomes 4 and a stored -2 becomes 0. Math.Clamp throws if the upper bound is below the
        // lower, so the tyre list must hold at least one entry.
        var car = CarModels.CreateShowcase(entry, ChosenPaint(entry), Math.Clamp(Prefs.GetInt("tire", 0), 0, TyreModels.Tyres.Length - 1));
        car.Transform.SetParent(showcase.Transform, false);
        car.Transform.LocalRotation = Angles.Euler(0f, 230f, 0f);
        // The shadow is sized from the car's shape plus a margin: a half width of 0.9 and a length
        // of 4.4 give 2.4 by 5.1. It is parented to the car, so it turns and hides with it.
        var shadow = CarEffects.CreateShadow(entry.Shape.MaxHalfWidth * 2 + 0.6f, entry.Shape.Length + 0.7f);
        shadow.Transform.SetParent(car.Transform, false);
        // Car1 is filled in before SetCarActive(0) is called, so that call already finds the car
        // in place.
        var turn = showcase.AddComponent<RotateYMenu>();
        turn.rotationSpeedInit = 20f;
        turn.Car1 = car.Transform;
        turn.SetCarActive(0);
        // A bystander beside the turntable, shown and hidden with the showcase.
        var person = FigureContent.Place(FigureContent.Man, new Vector3(-3.4f, 0f, 0.6f), 145f, showcase.Transform);
        // Place may return null; the stage is then built without a bystander and the menu still
        // works.
        person?.AddComponent<ManAnimMenu>();
        return showcase;
    }

    // The paint the city's car wears ("color-r/g/b", stored by the garage), the car's own colour before any.
    private static Material ChosenPaint(CarDefinition entry)
    {
        // The fresh paint already carries the car's own colour, which also serves as the fallback
        // for each channel. Only "color-r" is tested: if it holds 0.2 and the other two are
        // missing, a car of (0.8, 0.1, 0.1) becomes (0.2, 0.1, 0.1). Alpha is set to 1 whenever a
        // stored colour is used.
        var paint = CarModels.NewPaint(entry);
        if (Prefs.HasKey("color-r"))
            paint.Color = new Color(Prefs.GetFloat("color-r", paint.Color.R), Prefs.GetFloat("color-g", paint.Color.G),
                Prefs.GetFloat("color-b", paint.Color.B), 1f);
        return paint;
    }

    // The car the player drives; an unknown stored number shows the first.
    private static CarDefinition ChosenCar()
    {
        // Car numbers run from 1 to Count inclusive, unlike the zero-based tyre index. With 8
        // cars, 8 is accepted, while 0 and 9 both give car 1 instead of the nearest valid one. The
        // stored number itself is not corrected.
        int n = Prefs.GetInt("car", 1);
        return n >= 1 && n <= CarCatalog.Count ? CarCatalog.Get(n) : CarCatalog.Get(1);
    }

    // ---- main panel ----

    private static GameObject BuildMain(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiMenu");
        Picture(panel, "MenuLogo", new Vector2(0f, 1f), new Vector2(300, -86), new Vector2(512, 120));

        // The buttons hang from the middle of the right edge, so a negative X moves them inwards.
        // From Garage to Story mode the positions step by 80 with a height of 70, leaving gaps of
        // 10; keep that step when adding a button.
        var right = new Vector2(1f, 0.5f);
        // Play is bound to onClickLoading, not onClickPlay; the latter belongs to the GO button on
        // the loading panel, so starting a game takes two presses.
        Button(panel, "Play", "PLAY", right, new Vector2(-200, 200), new Vector2(320, 100), 44, menu, nameof(Menu46.onClickLoading),
            picture: "ButtonGreen");
        Button(panel, "Garage", "GARAGE", right, new Vector2(-200, 92), new Vector2(300, 70), 28, menu, nameof(Menu46.onClickGarage));
        Button(panel, "Options", "OPTIONS", right, new Vector2(-200, 12), new Vector2(300, 70), 28, menu, nameof(Menu46.onClickOption));
        Button(panel, "Credits", "CREDITS", right, new Vector2(-200, -68), new Vector2(300, 70), 28, menu, nameof(Menu46.onClickAbout));
        var story = Button(panel, "StoryMode", "STORY MODE", right, new Vector2(-200, -148), new Vector2(300, 70), 28, menu,
            nameof(Menu46.onClickStoryMode));
        panel.AddComponent<ShowStoryModeButtonGooglePlay>().storyModeButton = story;
        // "Quit" is passed by position and so lands in the argument parameter, which reaches
        // SelectUi with the click. This is the one button here that carries an argument.
        Button(panel, "Exit", "EXIT", right, new Vector2(-200, -250), new Vector2(220, 60), 24, menu, nameof(Menu46.SelectUi),
            "Quit", picture: "ButtonRed");

        var stats = Group(panel, "Statistics", Vector2.Zero, new Vector2(250, 28), new Vector2(460, 176));
        // Group always adds a RectTransform, so the lookup cannot be null. With the pivot at
        // bottom middle, the position gives the plate's lower edge: it spans 20 to 480 across and
        // 28 to 204 up from the lower left corner.
        stats.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var plate = stats.AddComponent<Image>();
        plate.Sprite = UiPictures.Sprite("LabelBack");
        plate.Type = ImageType.Sliced;
        plate.RaycastTarget = false;
        Picture(stats, "Coin", new Vector2(0f, 1f), new Vector2(44, -34), new Vector2(44, 44));
        // No wording is set on these four labels; the menu receives the text components and has to
        // supply their values.
        menu.StarNbLabel = Label(stats, "Coins", new Vector2(0f, 1f), new Vector2(246, -34), new Vector2(320, 44), 32,
            TextAnchor.MiddleLeft, Gold, bold: true);
        menu.KMtext = Label(stats, "Distance", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(420, 32), 22, TextAnchor.MiddleLeft, Color.White);
        menu.Speedtext = Label(stats, "Speed", new Vector2(0.5f, 1f), new Vector2(0, -114), new Vector2(420, 32), 22, TextAnchor.MiddleLeft, Color.White);
        menu.Startext = Label(stats, "Bonus", new Vector2(0.5f, 1f), new Vector2(0, -148), new Vector2(420, 32), 22, TextAnchor.MiddleLeft, Color.White);
        return panel;
    }

    // ---- options ----

    private static GameObject BuildOptions(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiOption");
        var box = Dialog(panel, "OptionBox", new Vector2(660, 400));
        Label(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 60), 40, TextAnchor.MiddleCenter, Gold, bold: true)
            .Value = "OPTIONS";
        // The caption reads "All sound off", so a tick means silence, the reverse of what the
        // names optSound and "Sound" suggest. Neither toggle gets a starting state here.
        menu.optSound = Toggle(box, "Sound", "All sound off", new Vector2(0, 50), menu, nameof(Menu46.onClickOptionSound));
        menu.optLefthand = Toggle(box, "LeftHand", "Left-handed controls", new Vector2(0, -30), menu, nameof(Menu46.onClickOptionLefthand));
        // onClickBack is shared by the options, credits, more-games and story-mode panels, so a
        // change to that handler affects all four.
        Button(box, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(220, 64), 26, menu, nameof(Menu46.onClickBack));
        return panel;
    }

    // ---- credits ----

    private static GameObject BuildCredits(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiAbout");
        // The wording is handed to CreditText as plain fields and no labels are made for it here;
        // the Back button is the only element built directly.
        var credits = panel.AddComponent<CreditText>();
        credits.Title = "VELTRANE";
        credits.Studio = "A drift and city-driving game, made in code";
        credits.Contact = "Contact: see the project page";
        credits.MusicCredit = "Menu and mission music synthesised by the game itself";
        credits.ArtworkHeading = "Artwork";
        credits.SignArtworkCredit = "Parking-sign and road-sign artwork painted in code";
        Button(panel, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 64), 26, menu, nameof(Menu46.onClickBack));
        return panel;
    }

    // ---- back-screen: advert part and quit dialog ----

    private static void BuildBackScreen(GameObject canvas, Menu46 menu)
    {
        var pub = Stretched(canvas, "UiPub");
        menu.uiPub = pub;

        // This dialog and the quit dialog are both centred on the same parent and would overlap,
        // so each goes into its own menu field to be shown separately.
        var kxr = Dialog(pub, "UiPubKxr", new Vector2(700, 420));
        Label(kxr, "Title", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(640, 60), 40, TextAnchor.MiddleCenter, Gold, bold: true)
            .Value = "MORE GAMES";
        Label(kxr, "Text", new Vector2(0.5f), new Vector2(0, 10), new Vector2(600, 120), 24, TextAnchor.MiddleCenter, Soft).Value =
            "No other games to show right now.";
        Button(kxr, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(220, 64), 26, menu, nameof(Menu46.onClickBack));
        menu.uiPubKxr = kxr;

        var quit = Dialog(pub, "UiPubQuit", new Vector2(700, 340));
        Label(quit, "Question", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(640, 110), 36, TextAnchor.MiddleCenter, Color.White,
            bold: true).Value = "Do you want to quit the game?";
        // Two alternative button rows fill the same dialog: this one with Yes and No, the next
        // with Rate added. Their Yes and No buttons use the same handlers, so the answer is
        // treated alike in either row.
        var yn = Stretched(quit, "UiPubQuitYN");
        Button(yn, "Yes", "YES", new Vector2(0.5f, 0f), new Vector2(-130, 60), new Vector2(220, 70), 30, menu, nameof(Menu46.onClickQuitYes),
            picture: "ButtonRed");
        Button(yn, "No", "NO", new Vector2(0.5f, 0f), new Vector2(130, 60), new Vector2(220, 70), 30, menu, nameof(Menu46.onClickQuitNo),
            picture: "ButtonGreen");
        var ynr = Stretched(quit, "UiPubQuitYNR");
        Button(ynr, "Yes", "YES", new Vector2(0.5f, 0f), new Vector2(-215, 60), new Vector2(190, 70), 30, menu, nameof(Menu46.onClickQuitYes),
            picture: "ButtonRed");
        Button(ynr, "No", "NO", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(190, 70), 30, menu, nameof(Menu46.onClickQuitNo),
            picture: "ButtonGreen");
        Button(ynr, "Rate", "RATE", new Vector2(0.5f, 0f), new Vector2(215, 60), new Vector2(190, 70), 30, menu, nameof(Menu46.onClickQuitRate));
        // The rows overlap, so just one may be active; the two-button row is the one left on.
        ynr.SetActive(false);
        menu.uiPubQuit = quit;
        menu.uiPubQuitYN = yn;
        menu.uiPubQuitYNR = ynr;
    }

    // ---- consent ----

    private static GameObject BuildConsent(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiAdUnpersonalised");
        var box = Dialog(panel, "ConsentBox", new Vector2(900, 560));
        Label(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(820, 60), 38, TextAnchor.MiddleCenter, Gold, bold: true)
            .Value = "YOUR PRIVACY";
        var intro = Label(box, "Text", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(800, 90), 22, TextAnchor.MiddleCenter, Color.White);
        intro.WordWrap = true;
        intro.Value = "This game is free because it shows ads. You choose whether they may be picked from how you use the game.";
        // The agree and disagree lines sit at the same spot, so one of them must be hidden at any
        // time. The menu fields hold the objects, for switching on and off, which is why the Text
        // component is fetched again to set the wording.
        menu.personalisationAgreeTxt = Label(box, "AgreeText", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(800, 40), 22,
            TextAnchor.MiddleCenter, new Color(0.55f, 1f, 0.5f)).GameObject;
        menu.personalisationAgreeTxt.GetComponent<Text>()!.Value = "You agree to personalised ads.";
        menu.personalisationDisagreeTxt = Label(box, "DisagreeText", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(800, 40), 22,
            TextAnchor.MiddleCenter, new Color(1f, 0.7f, 0.45f)).GameObject;
        menu.personalisationDisagreeTxt.GetComponent<Text>()!.Value = "Ads will not be personalised.";

        Button(box, "Manage", "MANAGE OPTIONS", new Vector2(0.5f, 1f), new Vector2(0, -268), new Vector2(320, 60), 24, menu,
            nameof(Menu46.onClickPersonalisationManage));
        var block = Group(box, "CheckboxBlock", new Vector2(0.5f, 1f), new Vector2(0, -370), new Vector2(800, 120));
        menu.personalisationToggle = Toggle(block, "Personalised", "Personalised ads", new Vector2(0, 24), menu,
            nameof(Menu46.onClickPersonalisationCheckbox));
        menu.personalisationAgreeCheckboxTxt = Label(block, "AgreeCheckboxText", new Vector2(0.5f), new Vector2(0, -34), new Vector2(780, 34),
            18, TextAnchor.MiddleCenter, Soft).GameObject;
        menu.personalisationAgreeCheckboxTxt.GetComponent<Text>()!.Value = "Ads may be chosen from your use of the game.";
        menu.personalisationDisagreeCheckboxTxt = Label(block, "DisagreeCheckboxText", new Vector2(0.5f), new Vector2(0, -34), new Vector2(780, 34),
            18, TextAnchor.MiddleCenter, Soft).GameObject;
        menu.personalisationDisagreeCheckboxTxt.GetComponent<Text>()!.Value = "Ads will be shown, but not chosen from your use of the game.";
        menu.personalisationCheckboxGO = block;
        // The starting state has to match personalisationAgree being false in Build: both agree
        // lines are hidden and both disagree lines stay on. The disagree line inside the block is
        // active although the block is not, so it appears as soon as the block is opened.
        block.SetActive(false);
        menu.personalisationAgreeTxt.SetActive(false);
        menu.personalisationAgreeCheckboxTxt.SetActive(false);

        Button(box, "Confirm", "CONFIRM", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(260, 70), 30, menu,
            nameof(Menu46.onClickAdUnpersonalised), picture: "ButtonGreen");
        return panel;
    }

    // ---- loading ----

    private static GameObject BuildLoading(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiLoading");
        Picture(panel, "MenuLogo", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(512, 120));
        var loading = Group(panel, "BtLoading", new Vector2(0.5f), new Vector2(0, 0), new Vector2(500, 90));
        // The label is moved 90 to the right inside a group 500 wide, so its left edge lies 160
        // left of the centre. As the text is left-aligned, a longer value grows to the right and
        // the word does not shift.
        menu.Loading = Label(loading, "Loading", new Vector2(0.5f), Vector2.Zero, new Vector2(500, 90), 48, TextAnchor.MiddleLeft, Color.White,
            bold: true);
        menu.Loading.RectTransform.AnchoredPosition = new Vector2(90, 0);
        menu.Loading.Value = "LOADING";
        menu.BtLoading = loading;
        // The loading text, this button and the wait notice all share the middle of the panel. The
        // last two start hidden, so the panel opens with the loading text and the Home button.
        menu.BtGo = Button(panel, "Go", "GO !", new Vector2(0.5f), Vector2.Zero, new Vector2(320, 110), 52, menu, nameof(Menu46.onClickPlay),
            picture: "ButtonGreen");
        menu.BtGo.SetActive(false);
        var wait = Label(panel, "PleaseWait", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 90), 40, TextAnchor.MiddleCenter, Gold, bold: true);
        wait.Value = "PLEASE WAIT...";
        menu.BtPleasewait = wait.GameObject;
        menu.BtPleasewait.SetActive(false);
        menu.BtHome = Button(panel, "Home", "HOME", new Vector2(0f, 0f), new Vector2(140, 60), new Vector2(200, 64), 26, menu,
            nameof(Menu46.onClickPlayAbort));
        var hint = Label(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1000, 80), 22, TextAnchor.MiddleCenter, Soft);
        hint.WordWrap = true;
        hint.Value = "Drive with the arrow keys or W A S D, Space for the handbrake. Drift to score points: each drift pays coins.";
        return panel;
    }

    /// <summary>
    /// Holds no buttons, so it needs no menu to bind to; it is shown and hidden from outside
    /// through the returned panel.
    /// </summary>
    private static GameObject BuildAdvert(GameObject canvas)
    {
        var panel = Stretched(canvas, "UiAds");
        var box = Dialog(panel, "AdvertBox", new Vector2(600, 300));
        Label(box, "Text", new Vector2(0.5f), Vector2.Zero, new Vector2(540, 120), 34, TextAnchor.MiddleCenter, Color.White, bold: true).Value =
            "ADVERT";
        return panel;
    }

    /// <summary>
    /// The two buttons stand 130 either side of the middle with a width of 220, which leaves 40
    /// between them, the same spacing as the Yes and No row of the quit dialog.
    /// </summary>
    private static GameObject BuildStoryMode(GameObject canvas, Menu46 menu)
    {
        var panel = Stretched(canvas, "UiStoryMode");
        var box = Dialog(panel, "StoryBox", new Vector2(760, 420));
        Label(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(700, 60), 40, TextAnchor.MiddleCenter, Gold, bold: true)
            .Value = "STORY MODE";
        var text = Label(box, "Text", new Vector2(0.5f), new Vector2(0, 20), new Vector2(660, 120), 24, TextAnchor.MiddleCenter, Color.White);
        text.WordWrap = true;
        text.Value = "Missions with a story are a game of their own, on the store.";
        Button(box, "Get", "GET IT", new Vector2(0.5f, 0f), new Vector2(-130, 60), new Vector2(220, 64), 26, menu,
            nameof(Menu46.onClickStoryLink), picture: "ButtonGreen");
        Button(box, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(130, 60), new Vector2(220, 64), 26, menu, nameof(Menu46.onClickBack));
        return panel;
    }

    // ---- element makers ----

    private static GameObject Stretched(GameObject parent, string name)
    {
        // The result fills its parent and has no image of its own, so it serves as a plain
        // container that can be switched on or off as a unit.
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Both anchors are set to the same point, so the size is the real size and does not follow the
    /// parent, while the position is an offset from that point. Anchor (1, 0.5) with X -200 in a
    /// parent 1280 wide lies at 1080.
    /// </summary>
    private static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    private static GameObject Dialog(GameObject parent, string name, Vector2 size)
    {
        var go = Group(parent, name, new Vector2(0.5f), Vector2.Zero, size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiPictures.Sprite("DialogPanel");
        // Sliced drawing keeps the border of the picture at its own size while the middle
        // stretches, so one sprite suits dialogs of different sizes.
        img.Type = ImageType.Sliced;
        return go;
    }

    /// <summary>
    /// The handler travels as a string, so callers should pass nameof of a Menu46 method: a rename
    /// then breaks the build instead of leaving a dead name. The picture is a sprite name, and a
    /// null argument means the handler is bound without a value.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Menu46 menu, string handler, string? argument = null, string picture = "Button")
    {
        var go = Group(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiPictures.Sprite(picture);
        img.Type = ImageType.Sliced;
        // Inside the angle brackets C# looks up types only, so this means the UI component and not
        // the method of the same name; the same holds for Toggle below.
        var button = go.AddComponent<Button>();
        button.OnClick.AddBoundListener(menu, handler, argument);
        Label(go, "Text", new Vector2(0.5f), Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter, Color.White, bold: true).Value = caption;
        return go;
    }

    /// <summary>
    /// Builds a row 520 wide with the box at its left end and the caption beside it, and returns
    /// the component so the caller can store it in the menu.
    /// </summary>
    private static Toggle Toggle(GameObject parent, string name, string caption, Vector2 position, Menu46 menu, string handler)
    {
        var row = Group(parent, name, new Vector2(0.5f), position, new Vector2(520, 60));
        var box = Group(row, "Box", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(54, 54));
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = UiPictures.Sprite("CheckBox");
        var mark = Picture(box, "CheckMark", new Vector2(0.5f), Vector2.Zero, new Vector2(48, 48));
        // The component sits on the box and not on the row, and the caption is a sibling of the
        // box. The check mark is given as its Graphic, which ties the mark's display to the
        // toggle's state.
        var toggle = box.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.OnValueChanged.AddBoundListener(menu, handler);
        Label(row, "Label", new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(440, 50), 28, TextAnchor.MiddleLeft, Color.White)
            .Value = caption;
        return toggle;
    }
}
