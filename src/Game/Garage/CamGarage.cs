using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Services;
using Veltrane.Game.Services.Analytics;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>
/// The garage, on its camera: the cars one at a time on a carousel under an orbiting camera, four views (0 car,
/// 1 tyres, 2 smoke, 3 rating), coin and time locks, and the player's choices, each written to
/// <see cref="Config"/> and the stored preferences at once. Showing an available car chooses it; a locked car
/// shown leaves the last available choice in place.
/// </summary>
public partial class CamGarage : Behaviour
{
    /// <summary>The garage of the loaded scene.</summary>
    public static CamGarage? instance;

    /// <summary>Car models in carousel order; car number N = index + 1. Each carries a <see cref="CarInfo"/>.</summary>
    public List<GameObject> allCars = new();
    /// <summary>Index of the car shown.</summary>
    public int currentCar;
    /// <summary>Carousel speed, scale units a second.</summary>
    public float Speed = 10f;
    public GameObject? gameobjectLock;
    public GameObject? gameobjectLockTime;
    public ColorPicker? colorPicker;
    public ProgressBar? progressAcc, progressSpeed, progressHand;
    public Text? txtStarU;
    public Text? txtTimeUnlock;
    public Text? CoinsUI;
    /// <summary>One page dot per car.</summary>
    public List<Image> allPoints = new();
    public Sprite? pointOn, pointOff;
    public const int CarStill = 0, CarToPrevious = 1, CarToNext = 2;
    /// <summary>The carousel: <see cref="CarStill"/>, <see cref="CarToPrevious"/> or <see cref="CarToNext"/>.</summary>
    [NonSerialized] public int carStep;
    [NonSerialized] public float carCountScale;
    /// <summary>Orbit distance, metres.</summary>
    public float DistanceDefault = 5.6f;
    /// <summary>Orbit elevation, degrees.</summary>
    public int AngleDefault = 15;
    /// <summary>Lower and upper bound of the orbit's pitch offset, degrees.</summary>
    public Vector2 minAngle = new(-10f, 15f);
    /// <summary>The point the camera orbits and looks at.</summary>
    public Vector3 Target = new(0f, 0.5f, 0f);
    /// <summary>Pitch offset, yaw, roll, degrees; the yaw is drawn at creation.</summary>
    public Vector3 rotateView = new(0f, 45f, 0f);
    [NonSerialized] public float previousX, previousY, demiTourOldY, demiTourOldX;
    /// <summary>A drag is under way.</summary>
    [NonSerialized] public bool leftClick;
    /// <summary>Degrees per pixel of drag.</summary>
    public float TOUCH_SCALE_FACTOR = 0.1f;
    public float distance = 5.6f;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Vector3 normalCam;
    [NonSerialized] public Quaternion currentRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 backwardUp;
    [NonSerialized] public bool isRetourAngleNormal = true;
    /// <summary>Sign of the last horizontal drag; the idle orbit turns that way.</summary>
    [NonSerialized] public int lastSens = 1;
    /// <summary>Seconds from 2010-01-01 UTC to the first garage visit.</summary>
    [NonSerialized] public double TimeFirstLaunch;
    [NonSerialized] public double TimeNow;
    /// <summary>Seconds before the shown time-locked car unlocks.</summary>
    [NonSerialized] public double TimeLeft;
    /// <summary>The countdown runs.</summary>
    [NonSerialized] public bool CalculUnlockTime;
    [NonSerialized] public float tmpCountSec;
    [NonSerialized] public AudioSource? audioClic;
    public List<Material> MatTransparent = new();
    public Transform? CustumView_Tire, CustumView_TireLook;
    public Transform? CustumView_Smoke, CustumView_SmokeLook;
    public Transform? CustumView_Buy, CustumView_BuyLook;
    public GameObject? CanvasCAR, CanvasTIRE, CanvasSMOKE, CanvasBUY;
    /// <summary>0 car, 1 tyres, 2 smoke, 3 rating.</summary>
    public int StepView;
    public AudioSource? audioViewMove;
    public AudioSource? audioSkidmark;
    public Button? viewMoveCarBT, viewMoveTireBT, viewMoveSmokeBT, viewMoveBuyBT;
    /// <summary>The demo's two smoke emitters: left rear, right rear.</summary>
    public ParticleSystem?[] SmokeParticles = [];
    public GameObject? FPS;
    public AudioSource? audioIAP;
    /// <summary>Camera travel phase, 0 … π.</summary>
    [NonSerialized] public float countViewMove = MathF.PI;
    [NonSerialized] public Vector3 viewStartPos;
    [NonSerialized] public Quaternion viewStartRot = Quaternion.Identity;
    /// <summary>Acceleration of the demo's wheel spin.</summary>
    public float accRotateTire;
    /// <summary>Demo wheel spin, degrees a frame.</summary>
    public float speedRotateTire;
    /// <summary>Camera travel speed, phase units a second.</summary>
    public float SpeedCamMove = 4f;

    /// <summary>The garage music.</summary>
    public AudioSource? audioMusic;
    /// <summary>The short message line (not enough coins, unlocked).</summary>
    public Text? txtToast;
    /// <summary>Seconds a message stays.</summary>
    public float ToastSeconds = 2.5f;
    /// <summary>The last message shown, for whoever asks.</summary>
    [NonSerialized] public string LastToast = "";

    public const string NotEnoughCoins = "You have not enough Coins";
    public const string TransparentShader = "Orvelle/DiffuseTransparentColouredCubemap (Mobile Optimized)";

    /// <summary>Where Back leads from the car view: the menu when the game has one, else the city.</summary>
    public static string BackSceneName => Engine.Current.Scenes.Exists("Menu") ? "Menu" : "FreeFlight";

    [NonSerialized] private int oldCar = -1;

    protected override void Awake()
    {
        instance = this;
        if (FPS.Exists()) FPS.SetActive(Config.DEBUG);
        thisTransform = Transform;
        ShowPanels(0);
        ActiveSmokeColor(false);
        audioClic = GameObject.Find(ObjectNames.ClicButton)?.GetComponent<AudioSource>();

        TimeFirstLaunch = GarageRules.ParseFirstLaunch(Prefs.GetString("secfirstlaunch", "0"));
        if (TimeFirstLaunch == 0)
        {
            TimeFirstLaunch = NowSeconds();
            Prefs.SetString("secfirstlaunch", GarageRules.FormatFirstLaunch(TimeFirstLaunch));
            Prefs.Save();
        }

        rotateView.Y = Engine.Current.Random.Range(135, 225);
        float a = AngleDefault * MathF.PI / 180f;
        backwardUp = Vector3.Normalize(new Vector3(0f, MathF.Sin(a), -1f));
        distance = DistanceDefault;
        normalCam = Target + backwardUp * distance;

        if (gameobjectLockTime.Exists()) gameobjectLockTime.SetActive(false);
        foreach (var car in allCars)
        {
            var info = car?.GetComponent<CarInfo>();
            if (info?.MainTexture != null) info.MainTexture.Color = GarageLooks.StoredPaint(info);
        }
        KXR_Manager.RefreshBanners(KXRAdSize.Tall, false, null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        FirebaseAnalyticsManager.LogScreen("Garage");
        var shader = Shader.Find(TransparentShader);
        if (shader != null)
            foreach (var m in MatTransparent) if (m != null) m.Shader = shader;
        if (!Config.muteAll) AudioListener.Pause = false;
        if (!audioClic.Exists()) audioClic = GameObject.Find(ObjectNames.ClicButton)?.GetComponent<AudioSource>();
        RefreshCoinUI();
        // A stored car this garage does not have (an old or edited file) shows the first one.
        currentCar = Config.CAR - 1;
        if (currentCar < 0 || currentCar >= allCars.Count) currentCar = 0;
        for (int i = 0; i < allCars.Count; i++)
        {
            allCars[i]?.SetActive(i == currentCar);
            if (allCars[i] != null) allCars[i].Transform.LocalScale = Vector3.One;
        }
        for (int i = 0; i < allPoints.Count; i++)
            if (allPoints[i] != null) allPoints[i].Sprite = i == currentCar ? pointOn : pointOff;
        if (allCars.Count > 0) updateCarInfo();
        MarkTab(StepView);
    }

    protected override void OnEnable()
    {
        if (audioMusic.Exists() && !audioMusic.IsPlaying && !Config.muteMusic)
        {
            audioMusic.Play();
            audioMusic.Time = Config.AudioTime;
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause && Config.muteAll) AudioListener.Pause = true;
    }

    /// <summary>The colour wheel's marker follows the paint of the car shown.</summary>
    private void ShowPaintOnWheel()
    {
        var info = CurrentInfo;
        if (info == null || !colorPicker.Exists()) return;
        colorPicker!.ShowColour(info.MainTexture?.Color ?? GarageLooks.StoredPaint(info));
    }

    private static readonly Color ActiveTab = new(1f, 0.82f, 0.3f);

    /// <summary>Marks the tab of the view shown (0 car, 1 tyres, 2 smoke, 3 rating).</summary>
    private void MarkTab(int view)
    {
        var tabs = new[] { viewMoveCarBT, viewMoveTireBT, viewMoveSmokeBT, viewMoveBuyBT };
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].Exists() && tabs[i]!.GetComponent<Image>() is { } image && image.Exists())
                image.Color = i == view ? ActiveTab : Color.White;
    }

    /// <summary>The record of the car shown, or null.</summary>
    public CarInfo? CurrentInfo =>
        currentCar >= 0 && currentCar < allCars.Count ? allCars[currentCar]?.GetComponent<CarInfo>() : null;

    /// <summary>Seconds from 2010-01-01 UTC to the engine's wall clock.</summary>
    public static double NowSeconds() => GarageRules.SecondsSinceEpoch(Engine.Current.WallClock.UtcNow);

    public void RefreshCoinUI()
    {
        if (CoinsUI.Exists()) CoinsUI.Value = Utils.FormatSpaceNumber(Config.COINS);
    }

    /// <summary>Whether the car is available now: not time-locked and not coin-locked.</summary>
    public bool IsAvailable(CarInfo info)
    {
        if (info.TimeToUnlock) return GarageRules.TimeLeft(NowSeconds(), TimeFirstLaunch, info.TimeToUnlockDay) == null;
        return !IsCoinLocked(info);
    }

    private static bool IsCoinLocked(CarInfo info) => Prefs.GetInt("iap-" + info.ID, 0) != 1 && info.StarToUnlock != 0;

    /// <summary>Shows the car's ratings and lock; an available car becomes the chosen one.</summary>
    public void updateCarInfo()
    {
        ShowPaintOnWheel();
        if (gameobjectLock.Exists()) gameobjectLock.SetActive(false);
        if (gameobjectLockTime.Exists()) gameobjectLockTime.SetActive(false);
        CalculUnlockTime = false;
        var info = CurrentInfo;
        if (info == null) return;
        if (progressAcc.Exists()) progressAcc.Value = info.Acc100;
        if (progressSpeed.Exists()) progressSpeed.Value = info.Speed100;
        if (progressHand.Exists()) progressHand.Value = info.Hand100;
        if (txtStarU.Exists()) txtStarU.Value = Utils.FormatSpaceNumber(info.StarToUnlock);

        if (info.TimeToUnlock)
        {
            TimeNow = NowSeconds();
            var left = GarageRules.TimeLeft(TimeNow, TimeFirstLaunch, info.TimeToUnlockDay);
            if (left != null)
            {
                SetViewButtons(false, false);
                TimeLeft = left.Value;
                tmpCountSec = 0f;
                CalculUnlockTime = true;
                ShowCountdown();
                if (gameobjectLockTime.Exists()) gameobjectLockTime.SetActive(true);
                ChangeTire(Config.TIRE);
                return;
            }
        }
        else if (IsCoinLocked(info))
        {
            SetViewButtons(false, false);
            if (gameobjectLock.Exists()) gameobjectLock.SetActive(true);
            ChangeTire(Config.TIRE);
            return;
        }

        SetViewButtons(true, true);
        ChooseShownCar(info);
        Prefs.Save();
        ChangeTire(Config.TIRE);
    }

    private void ChooseShownCar(CarInfo info)
    {
        Config.CAR = currentCar + 1;
        Config.COLORCAR = info.MainTexture?.Color ?? GarageLooks.StoredPaint(info);
        Prefs.SetInt("car", Config.CAR);
        Prefs.SetFloat("color-r", Config.COLORCAR.R);
        Prefs.SetFloat("color-g", Config.COLORCAR.G);
        Prefs.SetFloat("color-b", Config.COLORCAR.B);
    }

    /// <summary>The car, tyre and smoke view buttons; the rating button has no lock.</summary>
    private void SetViewButtons(bool car, bool custom)
    {
        if (viewMoveCarBT.Exists()) viewMoveCarBT.Interactable = car;
        if (viewMoveTireBT.Exists()) viewMoveTireBT.Interactable = custom;
        if (viewMoveSmokeBT.Exists()) viewMoveSmokeBT.Interactable = custom;
    }

    private void SetAllViewButtons(bool on)
    {
        SetViewButtons(on, on);
        if (viewMoveBuyBT.Exists()) viewMoveBuyBT.Interactable = on;
    }

    private void ShowCountdown()
    {
        if (txtTimeUnlock.Exists()) txtTimeUnlock.Value = GarageRules.FormatCountdown(TimeLeft);
    }

    /// <summary>Pays for the shown coin-locked car and chooses it.</summary>
    public void clickUnlockCar()
    {
        Click();
        var info = CurrentInfo;
        if (info == null || info.TimeToUnlock || !IsCoinLocked(info)) return;
        int price = info.StarToUnlock;
        if (price < 0) return;
        if (!Wallet.TrySpend(price, "iap-" + info.ID))
        {
            ShowToast(NotEnoughCoins);
            return;
        }
        RefreshCoinUI();
        retourPurchaseOK(info.ID);
        ShowToast("Car unlocked !");
    }

    /// <summary>The shown car is bought: chosen, marked unlocked, and the coins stored, in one save.</summary>
    public void retourPurchaseOK(string id)
    {
        var info = CurrentInfo;
        if (info == null) return;
        ChooseShownCar(info);
        Prefs.SetInt("iap-" + id, 1);
        // One save for the unlock and the payment, so a kill between them cannot keep one without the other.
        Wallet.Store();
        Prefs.Save();
        updateCarInfo();
    }

    /// <summary>Click sound, then the store page of the game.</summary>
    public void clickUpdateGame()
    {
        Click();
        if (RatingPopupManager.instance.Exists()) RatingPopupManager.instance!.OpenRateLinkURL();
    }

    public void PreviousCar() => StepCar(-1);

    public void NextCar() => StepCar(1);

    private void StepCar(int by)
    {
        Click();
        if (carStep != CarStill) return;
        int next = currentCar + by;
        if (next < 0 || next >= allCars.Count) return;
        oldCar = currentCar;
        currentCar = next;
        carStep = by < 0 ? CarToPrevious : CarToNext;
        carCountScale = 0f;
        var car = allCars[currentCar];
        car.Transform.LocalScale = Vector3.Zero;
        car.SetActive(true);
        if (currentCar < allPoints.Count && allPoints[currentCar] != null) allPoints[currentCar].Sprite = pointOn;
        if (oldCar < allPoints.Count && allPoints[oldCar] != null) allPoints[oldCar].Sprite = pointOff;
        updateCarInfo();
    }

    private void UpdateCarousel(float dt)
    {
        if (carStep == CarStill) return;
        carCountScale += dt * Speed;
        var now = allCars[currentCar];
        var old = oldCar >= 0 && oldCar < allCars.Count ? allCars[oldCar] : null;
        if (carCountScale <= 1.5f)
        {
            now.Transform.LocalScale = new Vector3(Math.Clamp(carCountScale - 0.5f, 0f, 1f));
            if (old != null) old.Transform.LocalScale = new Vector3(Math.Clamp(1f - carCountScale, 0f, 1f));
        }
        else
        {
            now.Transform.LocalScale = Vector3.One;
            old?.SetActive(false);
            carStep = CarStill;
        }
    }

    private void UpdateCountdown(float dt)
    {
        if (!CalculUnlockTime) return;
        tmpCountSec += dt;
        if (tmpCountSec >= 1f)
        {
            TimeLeft -= 1;
            tmpCountSec -= 1f;
        }
        // At zero the lock is looked at again, rather than counting on into negative times.
        if (TimeLeft <= 0)
        {
            TimeLeft = 0;
            ShowCountdown();
            updateCarInfo();
            return;
        }
        ShowCountdown();
    }

    protected override void Update()
    {
        float dt = Engine.Current.Clock.DeltaTime;
        UpdateCarousel(dt);
        UpdateCountdown(dt);
        UpdateSmokeDemo(dt);
        if (Input.GetKeyDown(Key.Escape))
        {
            clickBack();
            return;
        }
        UpdateDrag();
    }

    /// <summary>Click sound.</summary>
    public void Click()
    {
        if (audioClic.Exists()) audioClic.Play();
    }

    /// <summary>Shows a short message on the garage's message line.</summary>
    public void ShowToast(string text)
    {
        LastToast = text;
        // The scene's toast when there is one; the garage's own line otherwise, never both.
        if (Config.myToast.Exists())
        {
            Config.myToast!.showToast(text);
            return;
        }
        if (!txtToast.Exists()) return;
        txtToast.Value = text;
        txtToast.GameObject.SetActive(true);
        CancelInvoke(nameof(HideToast));
        Invoke(nameof(HideToast), ToastSeconds);
    }

    private void HideToast() { if (txtToast.Exists()) txtToast.GameObject.SetActive(false); }

    /// <summary>Back: from a custom view to the car view; from the car view out of the garage.</summary>
    public void clickBack()
    {
        if (StepView != 0)
        {
            SelectCustumView(0);
            return;
        }
        if (audioMusic.Exists())
        {
            if (audioMusic.IsPlaying) Config.AudioTime = audioMusic.Time;
            audioMusic.Stop();
        }
        Scenes.Load(BackSceneName);
    }

    /// <summary>The rating offer: the first time it pays back with the reward sound and the car view.</summary>
    public void OnClickRate()
    {
        if (Prefs.GetInt("already_rate", 0) == 0)
        {
            Prefs.SetInt("already_rate", 1);
            Prefs.Save();
            RetourIAP();
        }
        FirebaseAnalyticsManager.LogEvent("Rate", "Rate the game", "");
        if (RatingPopupManager.instance.Exists()) RatingPopupManager.instance!.OpenRateLinkURL();
    }

    public void RetourIAP()
    {
        RefreshCoinUI();
        if (audioIAP.Exists()) audioIAP.Play();
        SelectCustumView(0);
    }

    public void CustumCarBT() => SelectCustumView(0);
    public void CustumTireBT() => SelectCustumView(1);
    public void CustumSmokeBT() => SelectCustumView(2);
    public void CustumBuyBT() => SelectCustumView(3);

    /// <summary>Puts tyre <paramref name="tire"/> on the shown car.</summary>
    public void ChangeTire(int tire) => GarageLooks.ChangeTire(CurrentInfo, tire);

    public void ChangeSmokeColor(float r, float g, float b, float a) => ChangeSmokeColor(new Color(r, g, b, a));

    public void ChangeSmokeColor(Color c) => GarageLooks.ChangeSmokeColor(SmokeParticles, c);

    /// <summary>Paints the shown car and keeps the colour for it; the chosen car's colour follows.</summary>
    public void SetColorCar(float r, float g, float b, float a)
    {
        var info = CurrentInfo;
        if (info == null) return;
        var c = new Color(r, g, b, a);
        if (info.MainTexture != null) info.MainTexture.Color = c;
        Prefs.SetFloat("color-" + info.ID + "-r", r);
        Prefs.SetFloat("color-" + info.ID + "-g", g);
        Prefs.SetFloat("color-" + info.ID + "-b", b);
        // Painting a locked car shown must not repaint the car the player drives.
        if (Config.CAR == currentCar + 1)
        {
            Config.COLORCAR = c;
            Prefs.SetFloat("color-r", r);
            Prefs.SetFloat("color-g", g);
            Prefs.SetFloat("color-b", b);
        }
        Prefs.Save();
    }

    /// <summary>Smoke demo on (wheels spin up, skid sound, emission) or off (spin down).</summary>
    public void ActiveSmokeColor(bool active)
    {
        if (active)
        {
            accRotateTire = 2f;
            speedRotateTire = 0.1f;
            if (audioSkidmark.Exists()) audioSkidmark.Play();
        }
        else accRotateTire = -2f;
        foreach (var ps in SmokeParticles) ParticleSystemExtension.EnableEmission(ps, active);
    }

    private void UpdateSmokeDemo(float dt)
    {
        if (!(speedRotateTire > 0f)) return;
        speedRotateTire = MathF.Min(30f, speedRotateTire + accRotateTire * dt * 10f);
        if (speedRotateTire < 0f)
        {
            speedRotateTire = 0f;
            if (audioSkidmark.Exists()) audioSkidmark.Stop();
        }
        if (audioSkidmark.Exists()) audioSkidmark.Volume = Math.Clamp(speedRotateTire / 30f - 0.4f, 0f, 1f);
        GarageLooks.SpinRearWheels(CurrentInfo, speedRotateTire);
    }
}
