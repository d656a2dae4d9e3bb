using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.World;

/// <summary>
/// The graphics quality level on "Fps": camera far plane and layer culling, terrain detail, a few materials,
/// the car's detailed interior and the traffic density. It also raises the one-frame culling pulse
/// <see cref="Config.refreshObjectQuality"/> every <see cref="refreshObjectQualityHZ"/> seconds of game time
/// and switches the traffic between the city and the outskirts counts.
/// </summary>
// Before the default order, so that every culler sees the pulse on the frame it is raised.
[ExecutionOrder(-5)]
public class ManageQuality : Behaviour
{
    /// <summary>Shader of the transparent materials at normal and low quality (fast opaque diffuse).</summary>
    public const string FastShaderName = "Mobile/Diffuse";
    /// <summary>Shader of the transparent materials at high quality.</summary>
    public const string CubemapShaderName = "Orvelle/DiffuseTransparentColouredCubemap (Mobile Optimized)";

    // Per level (low, normal, high), picked by Utils.QualityToV3; the tree pairs are (low, high), interpolated.
    public static readonly Vector3 PixelError_C = new(180f, 170f, 120f);
    public static readonly Vector3 BaseMapDistance_C = new(400f, 400f, 500f);
    public static readonly Vector2 TreeDistance_C = new(400f, 900f);
    public static readonly Vector2 TreeBillboard_C = new(15f, 25f);
    public static readonly Vector2 TreeFadeBillboard_C = new(10f, 20f);
    public static readonly Vector3 ObjectDistance_C = new(500f, 500f, 550f);
    public static readonly Vector3 CameraDistance_C = new(500f, 800f, 1300f);
    public static readonly Vector3 GrassDistance_C = new(0f, 0f, 150f);
    public static readonly Vector3 CameraCullingSmall_C = new(120f, 140f, 180f);
    public static readonly Vector3 CameraCullingMedium_C = new(250f, 280f, 380f);
    public static readonly Vector3 CameraCullingLarge_C = new(450f, 500f, 600f);
    public static readonly Vector3 FTSnbCarCity_C = new(7f, 7f, 7f);
    public static readonly Vector3 FTSnbCarOffroad_C = new(7f, 7f, 7f);
    public static readonly Vector3 FTSdistImposter_C = new(20f, 20f, 30f);

    public float InitQuality = 1f;
    /// <summary>Scaled with the far plane so that the sky box stays inside it; optional.</summary>
    public Transform? SkyboxCube;
    [NonSerialized] public Terrain[] allTerrain = [];
    [NonSerialized] private Camera? mainCamera;
    private float refreshObjectQualityHZ = 1f;
    public Material[] MatReflective = [];
    public Material[] MatSpecular = [];
    /// <summary>Materials whose shader follows the level.</summary>
    public Material[] MatTransparent = [];
    private float PixelError, BaseMapDistance, TreeDistance, TreeBillboard, TreeFadeBillboard;
    private float CameraDistance, ObjectDistance, GrassDistance;
    private float CameraCullingSmall, CameraCullingMedium, CameraCullingLarge;
    private bool Anisotropic;
    private Vector3 cityCenter;
    public bool isInCity = true;
    private float citySize = 860f;

    /// <summary>Traffic cars wanted now (city or outskirts count of the level); the traffic spawner reads it.</summary>
    public int TrafficCarCount { get; private set; } = 7;

    /// <summary>Metres: the traffic spawner's near distance at this level.</summary>
    public float TrafficNearDistance { get; private set; } = 20f;

    /// <summary>Manhattan metres from "CityCenter" beyond which the outskirts count applies.</summary>
    public float CitySize => citySize;

    protected override void Awake()
    {
        Config.refreshObjectQualityTime = refreshObjectQualityHZ;
        allTerrain = FindObjectsOfType<Terrain>();
        mainCamera = Camera.Main;
        var centre = GameObject.Find("CityCenter");
        if (centre != null) cityCenter = centre.Transform.Position;
    }

    protected override void Start()
    {
        // A stored level outside −1..1 is taken as the nearest known one.
        SetQuality(Config.Quality <= -1 ? 0f : Config.Quality == 0 ? 0.5f : 1f);
    }

    /// <summary>Layer cull distances of the current level: 13, 14 and 15 set, every other layer 0 (the far plane).</summary>
    public static float[] LayerCullDistancesForLevel()
    {
        var d = new float[32];
        d[Layers.Small] = Utils.QualityToV3(CameraCullingSmall_C);
        d[Layers.Medium] = Utils.QualityToV3(CameraCullingMedium_C);
        d[Layers.Large] = Utils.QualityToV3(CameraCullingLarge_C);
        return d;
    }

    /// <summary>Applies level <paramref name="i"/>: 0 low, 0.5 normal, 1 high; the caller has set <see cref="Config.Quality"/>.</summary>
    public void SetQuality(float i)
    {
        if (Config.DEBUG) Utils.Log("QUALITY : " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float c = Math.Clamp(i, 0f, 1f);
        PixelError = Utils.QualityToV3(PixelError_C);
        BaseMapDistance = Utils.QualityToV3(BaseMapDistance_C);
        TreeDistance = TreeDistance_C.X + (TreeDistance_C.Y - TreeDistance_C.X) * c;
        TreeBillboard = TreeBillboard_C.X + (TreeBillboard_C.Y - TreeBillboard_C.X) * c;
        TreeFadeBillboard = TreeFadeBillboard_C.X + (TreeFadeBillboard_C.Y - TreeFadeBillboard_C.X) * c;
        GrassDistance = Utils.QualityToV3(GrassDistance_C);
        CameraDistance = Utils.QualityToV3(CameraDistance_C);
        ObjectDistance = Utils.QualityToV3(ObjectDistance_C);
        Anisotropic = false;

        var shader = Shader.Find(i <= 0.5f ? FastShaderName : CubemapShaderName);
        if (shader != null)
            foreach (var m in MatTransparent)
                if (m != null) m.Shader = shader;

        var interior = Config.MyPlayer.Exists() ? Config.MyPlayer.InteriorHD : null;
        if (interior.Exists()) interior.SetActive(i > 0.5f);

        foreach (var t in allTerrain)
        {
            if (!t.Exists()) continue;
            t.HeightmapPixelError = PixelError;
            t.BasemapDistance = BaseMapDistance;
            t.TreeDistance = TreeDistance;
            t.TreeBillboardDistance = TreeBillboard;
            t.TreeCrossFadeLength = TreeFadeBillboard;
            t.DetailObjectDensity = GrassDistance > 0f ? 1f : 0f;
            t.DetailObjectDistance = GrassDistance;
        }

        Config.ObjectDistance = ObjectDistance;
        if (!mainCamera.Exists()) mainCamera = Camera.Main;
        if (mainCamera.Exists())
        {
            mainCamera.FarClipPlane = CameraDistance;
            mainCamera.RenderingPath = i == 0f ? RenderingPath.VertexLit : RenderingPath.Forward;
            mainCamera.LayerCullDistances = LayerCullDistancesForLevel();
            mainCamera.LayerCullSpherical = true;
            var flares = mainCamera.GetComponent<FlareLayer>();
            if (flares.Exists()) flares.Enabled = i != 0f;
        }
        CameraCullingSmall = Utils.QualityToV3(CameraCullingSmall_C);
        CameraCullingMedium = Utils.QualityToV3(CameraCullingMedium_C);
        CameraCullingLarge = Utils.QualityToV3(CameraCullingLarge_C);

        if (SkyboxCube.Exists())
        {
            float s = 0.92f * MathF.Sqrt(CameraDistance * CameraDistance / 2f);
            SkyboxCube.LocalScale = new Vector3(0.8f * s, s, s);
        }
        QualitySettings.AnisotropicFiltering = Anisotropic ? AnisotropicFiltering.Enable : AnisotropicFiltering.Disable;

        TrafficCarCount = (int)MathF.Round(Utils.QualityToV3(FTSnbCarCity_C), MidpointRounding.ToEven);
        TrafficNearDistance = Utils.QualityToV3(FTSdistImposter_C);
        PushTraffic();
    }

    [NonSerialized] private TrafficSpawner? traffic;

    /// <summary>The player car's own city flag follows it every frame (the chauffeur's speed limit changes the
    /// moment it crosses); the traffic switch above keeps its once-a-second pace.</summary>
    private void FollowCarInCity()
    {
        var car = Config.MyPlayer.Exists() ? Config.MyPlayer.carPhysics : null;
        if (car.Exists()) car.isInCity = IsInCity(car.Transform.Position);
    }

    /// <summary>Within <see cref="CitySize"/> Manhattan metres of "CityCenter".</summary>
    public bool IsInCity(Vector3 position) => Utils.DistanceFast(position, cityCenter) <= citySize;

    /// <summary>Hands the wanted traffic to the city's spawner, when there is one.</summary>
    private void PushTraffic()
    {
        if (!traffic.Exists()) traffic = GameObject.Find(ObjectNames.TrafficCarsContainer)?.GetComponent<TrafficSpawner>();
        if (!traffic.Exists()) return;
        traffic.CarCount = TrafficCarCount;
        traffic.CloserRange = TrafficNearDistance;
    }

    protected override void Update()
    {
        FollowCarInCity();
        Config.refreshObjectQualityTime += GameTime.DeltaTime;
        if (Config.refreshObjectQualityTime > refreshObjectQualityHZ)
        {
            Config.refreshObjectQualityTime = 0f;
            Config.refreshObjectQuality = true;
            PushTraffic();
            var car = Config.MyPlayer;
            if (!car.Exists()) return;
            float d = Utils.DistanceFast(car.Transform.Position, cityCenter);
            if (d > citySize && isInCity)
            {
                isInCity = false;
                TrafficCarCount = (int)Utils.QualityToV3(FTSnbCarOffroad_C);
                PushTraffic();
            }
            else if (d <= citySize && !isInCity)
            {
                isInCity = true;
                TrafficCarCount = (int)Utils.QualityToV3(FTSnbCarCity_C);
                PushTraffic();
            }
        }
        else if (Config.refreshObjectQuality)
        {
            Config.refreshObjectQuality = false;
        }
    }
}
