using System.Globalization;
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Player;
using Veltrane.Game.Services.Analytics;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Missions;

/// <summary>
/// The mission flow of the city, on "Missions": chooses a mission, opens its briefing, launches it, ends it
/// as won or lost and returns the car to free ride. The start points are the <see cref="StartMission"/>
/// components among its children. The car is <see cref="Config.MyPlayer"/>.
/// </summary>
public partial class ManageMission : Behaviour
{
    [NonSerialized] private List<StartMission> allMission = new();
    [NonSerialized] private LoadingMissionGui? myLoadingMissionGui;
    [NonSerialized] private WinGui? myWinGui;
    [NonSerialized] private LostGui? myLostGui;
    [NonSerialized] private MissionsGui? myMissions;
    /// <summary>Start point of the chosen mission.</summary>
    public StartMission? currentMissionStart;
    [NonSerialized] private Quaternion lastRot = Quaternion.Identity;
    [NonSerialized] private Vector3 lastPos;
    [NonSerialized] private MapGui? myMap;
    [NonSerialized] private StarsMain? starsMain;
    /// <summary>Best stars per catalogue entry, from the stored preferences.</summary>
    public int[] tabStar = [];
    [NonSerialized] private CameraMove? myCam;
    /// <summary>Instantiated when the fuel runs out.</summary>
    public GameObject? NoFuelObj;
    /// <summary>Catalogue entries with at least one star.</summary>
    public int nbMissionFinished;
    /// <summary>The mission music: the drift track starts it, the return to free ride stops it.</summary>
    public AudioSource? audioMusic;
    // Test switches.
    public bool DirectLaunch;
    public StartMission? TestMission;
    public bool DontSpawnMission;
    public bool DirectWin;
    public bool DirectLost;
    public bool DontSpawnCarPos;
    [NonSerialized] private GameObject? TrafficCars;
    [NonSerialized] private AudioSource? audioClic;
    [NonSerialized] private float old_speed;
    // Set one frame after the win dialog was due to open, so that Escape cannot end a win before its
    // dialog stored the stars and paid the prize.
    [NonSerialized] private bool winDialogOpen;

    protected override void Awake()
    {
        Config.myMissionManager = this;
        allMission = new List<StartMission>(GetComponentsInChildren<StartMission>(true));
        myLoadingMissionGui = GameObject.Find("LoadingMissionBox")?.GetComponent<LoadingMissionGui>();
        myWinGui = GameObject.Find("WinBox")?.GetComponent<WinGui>();
        myLostGui = GameObject.Find("LostBox")?.GetComponent<LostGui>();
        myMissions = GameObject.Find("MissionsBox")?.GetComponent<MissionsGui>();
        myMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<MapGui>();
        starsMain = GameObject.Find(ObjectNames.MainStars)?.GetComponent<StarsMain>();
        myCam = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<CameraMove>();
        audioClic = GameObject.Find(ObjectNames.ClicButton)?.GetComponent<AudioSource>();
        tabStar = new int[Config.AllMissions?.Count ?? 0];
        SetStarTab();
        GameObject.Find("KXRAdvertWinLost")?.SetActive(false);
    }

    protected override void Start()
    {
        TrafficCars = GameObject.Find(ObjectNames.TrafficCarsContainer);
        if (DirectLaunch)
        {
            if (!TestMission.Exists() || Config.AllMissions == null || Config.AllMissions.Count == 0) return;
            currentMissionStart = TestMission;
            Config.currentMISSION = Config.AllMissions[Utils.MissionGetPosFromId(TestMission.ID)];
            if (DirectWin) Invoke(nameof(WinMission), 5f);
            if (DirectLost) Invoke(nameof(LostMission), 5f);
            onClickLaunchMission();
        }
        else if (!DontSpawnCarPos && !DontSpawnMission)
        {
            SpawnCar(null, false);
        }
    }

    /// <summary>Every start point found at creation, in child order.</summary>
    public IReadOnlyList<StartMission> StartPoints => allMission;

    /// <summary>The first start point of that spot; the first start point when none has it.</summary>
    public StartMission? GetStartMissionFromSpotId(int spot)
    {
        foreach (var m in allMission)
            if (m.ID == spot) return m;
        return allMission.Count > 0 ? allMission[0] : null;
    }

    public void SetStarTab()
    {
        nbMissionFinished = 0;
        var all = Config.AllMissions;
        if (all == null) return;
        if (tabStar.Length != all.Count) tabStar = new int[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            tabStar[i] = Prefs.GetInt("mission_" + all[i].Id.ToString(CultureInfo.InvariantCulture), 0);
            if (tabStar[i] > 0) nbMissionFinished++;
        }
    }

    public void ActiveAllMissions(bool yes)
    {
        if (yes) SetStarTab();
        if (starsMain.Exists()) starsMain.ActiveAllStars(yes);
    }

    // ---- free ride ----

    /// <summary>Puts the car at a respawn pose (the point's, or the nearest point's when none) and enters free ride.</summary>
    public void SpawnCar(StartMission? spawn, bool spawnLastPos)
    {
        var car = Car;
        if (car != null)
        {
            if (spawnLastPos)
            {
                PlaceCar(car, lastPos, lastRot);
                if (myCam.Exists()) myCam.currentHeight = lastPos.Y + 20f;
            }
            else
            {
                var pose = spawn != null && spawn.ReSpawn.Exists() ? spawn.ReSpawn : NearestRespawn(car.Transform.Position);
                if (pose != null)
                {
                    PlaceCar(car, pose.Position, pose.Rotation);
                    if (myCam.Exists()) myCam.currentHeight = pose.Position.Y + 20f;
                }
            }
        }
        Config.MissionStep = MissionStage.FreeRide;
        Config.Step = GameStep.Ready;
        Config.refreshObjectQualityTime = 999f;
        ActiveAllMissions(true);
        car?.playerMove?.Reset(false);
        ShowControls(true);
        Config.showGUI = true;
        StopCar();
    }

    /// <summary>The respawn pose of the start point nearest to a position, by ground-plane Manhattan
    /// distance; the first start point when none is nearer than 10000; ties go to the first listed.</summary>
    public Transform? NearestRespawn(Vector3 from)
    {
        Transform? best = null;
        float bestDistance = 10000f;
        foreach (var m in allMission)
        {
            if (!m.ReSpawn.Exists()) continue;
            best ??= m.ReSpawn;
            float d = Utils.DistanceFast(from, m.ReSpawn.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = m.ReSpawn;
            }
        }
        return best;
    }

    // ---- choosing and launching ----

    /// <summary>Chooses a mission; its briefing opens 1 s later.</summary>
    public void PreLaunchMission(StartMission thisMission, int initMissionID)
    {
        var all = Config.AllMissions;
        if (all == null || initMissionID < 1 || initMissionID > all.Count) return;
        Choose(thisMission, all[initMissionID - 1]);
        Invoke(nameof(LaunchLoadingMission), 1f);
        RememberCarPose();
    }

    private void Choose(StartMission? thisMission, OneMission mission)
    {
        var car = Car;
        SetCarDrag(0.5f);
        ShowControls(false);
        Config.showGUI = false;
        Config.MissionStep = MissionStage.Chosen;
        Config.Step = GameStep.MissionChosen;
        GetComponent<AudioSource>()?.Play();
        currentMissionStart = thisMission;
        Config.currentMISSION = mission;
        car?.playerMove?.Reset(false);
    }

    /// <summary>Opens the briefing of the chosen mission.</summary>
    public void LaunchLoadingMission()
    {
        Car?.carPhysics?.ResetPhysics();
        RememberCarPose();
        if (myLoadingMissionGui.Exists()) myLoadingMissionGui.showLoadingMission(true, 0);
    }

    /// <summary>Go: starts the chosen mission.</summary>
    public void onClickLaunchMission()
    {
        var mission = Config.currentMISSION;
        if (mission == null) return;
        FirebaseAnalyticsManager.LogScreen("Ingame - Mission " + mission.Id.ToString(CultureInfo.InvariantCulture));
        var start = currentMissionStart.Exists() ? currentMissionStart.SpawnStart : null;
        var car = Car;
        if (start.Exists())
        {
            if (car != null) PlaceCar(car, start.Position, start.Rotation);
            if (myCam.Exists()) myCam.currentHeight = start.Position.Y + 10f;
        }
        Config.refreshObjectQualityTime = 999f;
        if (myLoadingMissionGui.Exists()) myLoadingMissionGui.showLoadingMission(false, 0);
        if (starsMain.Exists()) starsMain.ActiveAllStars(false);
        Config.MissionStep = MissionStage.Running;
        Config.Step = GameStep.Ready;
        ShowControls(true);
        Config.showGUI = true;
        var scripted = ScriptedMissions.Of(mission);
        if (scripted != null) InstantiateScripted(scripted);
        else if (!DirectLaunch)
        {
            string name = MissionObjectName(mission);
            var prefab = Resources.Load("mission/" + name);
            if (prefab != null) Instantiate(prefab).Name = name;
        }
        SetupMission(true);
        if (myMap.Exists()) myMap.isActive = false;
    }

    /// <summary>Applies (true) or undoes (false) the start point's settings for its missions.</summary>
    public void SetupMission(bool setup)
    {
        var start = currentMissionStart;
        var carPhysics = Car?.carPhysics;
        if (setup)
        {
            if (carPhysics != null) old_speed = carPhysics.GetMaxspeed();
            if (TrafficCars.Exists()) TrafficCars.SetActive(Config.currentMISSION?.traffic ?? false);
            if (start != null)
            {
                foreach (var o in start.HideObject_M) if (o.Exists()) o.SetActive(false);
                if (start.Speed_M != 0f) carPhysics?.SetMaxspeed(start.Speed_M);
                if (start.CamAngleY != 0f && myCam.Exists()) myCam.AngleDefault = start.CamAngleY;
            }
        }
        else
        {
            if (start != null)
            {
                foreach (var o in start.HideObject_M) if (o.Exists()) o.SetActive(true);
                if (start.Speed_M != 0f) carPhysics?.SetMaxspeed(old_speed);
            }
            if (TrafficCars.Exists()) TrafficCars.SetActive(true);
            if (start != null && start.CamAngleY != 0f && myCam.Exists()) myCam.AngleDefault = 8f;
            if (audioMusic.Exists()) audioMusic.Stop();
        }
    }

    /// <summary>Removes the mission object (when there is one) and undoes its settings.</summary>
    public void ClearMission()
    {
        FirebaseAnalyticsManager.LogScreen("Ingame - FreeFlight");
        SetupMission(false);
        var mission = Config.currentMISSION;
        if (mission != null) Destroy(GameObject.Find(MissionObjectName(mission)));
        if (myMap.Exists()) myMap.isActive = true;
        winDialogOpen = false;
        ClearScripted();
    }

    // ---- the two ends of a mission ----

    /// <summary>Ends the mission as won; the mission has set <see cref="Config.winNbStar"/> and its scores.</summary>
    public void WinMission()
    {
        ScriptedRun.Ended(true);
        Config.MissionStep = MissionStage.Finished;
        Config.Step = GameStep.Won;
        winDialogOpen = false;
        if (myWinGui.Exists()) myWinGui.showWin(true);
        // Queued after the dialog's own 1 s call, so it fires after the dialog opened.
        CancelInvoke(nameof(WinDialogOpened));
        Invoke(nameof(WinDialogOpened), 1f);
        Car?.ResetControls(true);
        ShowControls(false);
        Config.showGUI = false;
        SetCarDrag(0.5f);
    }

    private void WinDialogOpened() => winDialogOpen = true;

    /// <summary>Ends the ride or the mission as lost; the caller has set the failure text.</summary>
    public void LostMission()
    {
        ScriptedRun.Ended(false);
        LostScripted();
        SetCarDrag(0.5f);
        Config.Step = GameStep.Lost;
        ShowControls(false);
        Config.showGUI = false;
        Car?.ResetControls(false);
        if (myLostGui.Exists()) myLostGui.showLost(true);
    }

    /// <summary>Closes the win dialog and returns to free ride, at the pose the mission left, if any.</summary>
    public void onClickWinEndMission()
    {
        if (!winDialogOpen) return;
        winDialogOpen = false;
        Car?.carPhysics?.ResetPhysics();
        if (myWinGui.Exists()) myWinGui.showWin(false);
        ClearMission();
        // After the clear: a helicopter mission hands the player back to the car there.
        var car = Car;
        Config.Step = GameStep.Ready;
        Config.MissionStep = MissionStage.FreeRide;
        ActiveAllMissions(true);
        ShowControls(true);
        Config.showGUI = true;
        // A pose that is no pose (not finite, or a zero quaternion) is dropped rather than applied.
        if (!((Config.ForcePositionCopter - Vector3.Zero).LengthSquared() < 1e-10f))
        {
            if (car != null && float.IsFinite(Config.ForcePositionCopter.LengthSquared()))
            {
                PlaceCar(car, Config.ForcePositionCopter, car.Transform.Rotation);
                if (myCam.Exists()) myCam.currentHeight = car.Transform.Position.Y + 30f;
            }
            Config.ForcePositionCopter = Vector3.Zero;
        }
        if (!(Quaternion.Dot(Config.ForceRotationCopter, Quaternion.Identity) > 0.999999f))
        {
            var q = Config.ForceRotationCopter;
            if (car != null && float.IsFinite(q.LengthSquared()) && q.LengthSquared() > 1e-6f)
                PlaceCar(car, car.Transform.Position, q);
            Config.ForceRotationCopter = Quaternion.Identity;
        }
        Config.refreshObjectQualityTime = 999f;
    }

    /// <summary>Clears the mission and reopens its briefing at once.</summary>
    public void RetryMission()
    {
        ClearMission();
        Config.MissionStep = MissionStage.Chosen;
        Config.Step = GameStep.MissionChosen;
        LaunchLoadingMission();
    }

    public void onClickRetryMission()
    {
        Car?.carPhysics?.ResetPhysics();
        if (myWinGui.Exists()) myWinGui.showWin(false);
        RetryMission();
    }

    public void onClickRetryingMission()
    {
        ShowControls(false);
        Config.showGUI = false;
        var car = Car;
        car?.carPhysics?.ResetPhysics();
        car?.playerMove?.Reset(false);
        RetryMission();
    }

    /// <summary>Lost dialog's Retry: replays a mission, or respawns after a free-ride loss.</summary>
    public void onClickLostEndRetry()
    {
        Car?.carPhysics?.ResetPhysics();
        if (myLostGui.Exists()) myLostGui.showLost(false);
        if (Config.MissionStep != MissionStage.FreeRide) RetryMission();
        else SpawnCar(null, false);
    }

    public void onClickLostEndAbort()
    {
        Car?.carPhysics?.ResetPhysics();
        if (myLostGui.Exists()) myLostGui.showLost(false);
        onClickAbortMission();
    }

    /// <summary>Aborts the launch (no briefing comes) or the mission, or respawns in free ride.</summary>
    public void onClickAbortMission()
    {
        if (Config.Step == GameStep.MissionChosen)
        {
            CancelInvoke();
            SpawnCar(null, false);
            if (myLoadingMissionGui.Exists()) myLoadingMissionGui.showLoadingMission(false, 0);
        }
        else if (Config.MissionStep == MissionStage.FreeRide)
        {
            SpawnCar(null, false);
        }
        else
        {
            SpawnCar(currentMissionStart, false);
            ClearMission();
        }
    }

    // ---- fuel ----

    /// <summary>The tank is empty: stops the car and opens the refuel screen after a delay.</summary>
    public void LoadingRefuel()
    {
        var car = Car;
        ShowControls(false);
        Config.Step = GameStep.OutOfFuel;
        Config.showGUI = false;
        car?.playerMove?.Reset(false);
        SetCarDrag(0.5f);
        if (NoFuelObj.Exists()) Instantiate(NoFuelObj);
        bool drifting = car?.carPhysics?.isDrifting ?? false;
        Invoke(nameof(LoadingFuelStart), drifting ? 3.5f : 1.8f);
    }

    public void LoadingFuelStart() { if (myLoadingMissionGui.Exists()) myLoadingMissionGui.showLoadingMission(true, 1); }

    public void onClickLoadingRefuelEnd()
    {
        if (myLoadingMissionGui.Exists()) myLoadingMissionGui.showLoadingMission(false, 1);
        Config.MissionStep = MissionStage.FreeRide;
        Config.Step = GameStep.Ready;
        ShowControls(true);
        Config.showGUI = true;
    }

    // ---- missions list ----

    public void onClickMissionsShow()
    {
        // Only from free ride or driving: over the pause menu or a dialog (time stopped) a chosen
        // mission's briefing would never come.
        if (Config.Step != GameStep.CityStarted && Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return;
        if (audioClic.Exists()) audioClic.Play();
        Config.Step = GameStep.MissionsList;
        ShowControls(false);
        if (myMissions.Exists()) myMissions.showMissions(true);
    }

    public void onClickMissionsHide()
    {
        if (audioClic.Exists()) audioClic.Play();
        Config.Step = GameStep.Ready;
        ShowControls(true);
        if (myMissions.Exists()) myMissions.showMissions(false);
    }

    // ---- helpers ----

    /// <summary>"M&lt;spot&gt;-prefab": the mission resource's name and its instance's.</summary>
    public static string MissionObjectName(OneMission mission) =>
        ScriptedMissions.Of(mission)?.PrefabName ?? "M" + mission.spotId.ToString(CultureInfo.InvariantCulture) + "-prefab";

    private static MyPlayerManager? Car => Config.MyPlayer.Exists() ? Config.MyPlayer : null;

    private static void ShowControls(bool show)
    {
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(show);
    }

    private void RememberCarPose()
    {
        var car = Car;
        if (car == null) return;
        lastRot = car.Transform.Rotation;
        lastPos = car.Transform.Position;
    }

    private static Rigidbody? CarBody => Car?.GetComponent<Rigidbody>();

    private static void SetCarDrag(float drag)
    {
        var body = CarBody;
        if (body != null) body.Drag = drag;
    }

    private static void StopCar()
    {
        var body = CarBody;
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Teleports the car (its body with it).</summary>
    private static void PlaceCar(MyPlayerManager car, Vector3 position, Quaternion rotation)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Rotation = rotation;
            body.Position = position;
        }
        else
        {
            car.Transform.Rotation = rotation;
            car.Transform.Position = position;
        }
    }
}
