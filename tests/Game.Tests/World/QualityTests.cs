/*
 * Checks how the quality level reaches the camera, terrain, materials and Config, and what hangs
 * on the refresh pulse that runs about once a second. The constructor builds the camera, terrain
 * and city centre; MakeFps then adds ManageQuality and Fps on one object. Tests usually set Config
 * or Prefs first, run frames and read the results. Those that depend on the pulse wait 1.1 s,
 * slightly more than one period.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Tests.World;

[Collection("Config")]
public class QualityTests : GameTest
{
    private readonly Camera cam;
    private readonly Terrain terrain;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with its own camera and terrain,
    /// present before MakeFps adds the manager.
    /// </summary>
    public QualityTests()
    {
        cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        terrain = new GameObject("Terrain").AddComponent<Terrain>();
        new GameObject("CityCenter").Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// The materials are assigned after AddComponent but before a frame runs, which is early enough
    /// because the level is applied on the first frame.
    /// </summary>
    private ManageQuality MakeFps(params Material[] transparent)
    {
        var go = new GameObject("Fps");
        var q = go.AddComponent<ManageQuality>();
        q.MatTransparent = transparent;
        go.AddComponent<Fps>();
        return q;
    }

    // Level: far plane, layer culls 13/14/15, trees, grass, object distance, rendering path, transparent shader.
    [Theory]
    [InlineData(-1, 500f, 120f, 250f, 450f, 400f, 0f, 500f, RenderingPath.VertexLit, ManageQuality.FastShaderName)]
    [InlineData(0, 800f, 140f, 280f, 500f, 650f, 0f, 500f, RenderingPath.Forward, ManageQuality.FastShaderName)]
    [InlineData(1, 1300f, 180f, 380f, 600f, 900f, 150f, 550f, RenderingPath.Forward, ManageQuality.CubemapShaderName)]
    public void FirstFrame_AppliesTheStoredLevel(int quality, float far, float small, float medium, float large,
        float trees, float grass, float objects, RenderingPath path, string shader)
    {
        // The high level looks for this shader by name, so it is registered before the frame that
        // applies the level.
        Shader.Register(ManageQuality.CubemapShaderName, ShadingMode.Lit, BlendMode.AlphaBlend);
        Config.Quality = quality;
        var glass = new Material(Shader.Find("Transparent/Diffuse"), "Glass");
        MakeFps(glass);
        Frames(1);
        var d = cam.LayerCullDistances;
        // Layers 0 and 9 stand for layers without a cull distance of their own, which keep 0.
        Assert.Equal((far, small, medium, large, 0f, 0f), (cam.FarClipPlane, d[13], d[14], d[15], d[0], d[9]));
        Assert.True(cam.LayerCullSpherical);
        Assert.Equal((trees, grass, grass > 0 ? 1f : 0f), (terrain.TreeDistance, terrain.DetailObjectDistance, terrain.DetailObjectDensity));
        Assert.Equal(objects, Config.ObjectDistance);
        Assert.Equal(path, cam.RenderingPath);
        Assert.Equal(shader, glass.Shader!.Name);
    }

    /// <summary>
    /// 180 is the layer 13 distance of level 1 in the table above. CameraCulling is present on the
    /// same camera and must not replace it.
    /// </summary>
    [Fact]
    public void CameraCulling_WithAQualityManager_LeavesTheLevelsDistances()
    {
        Config.Quality = 1;
        cam.GameObject.AddComponent<CameraCulling>();
        MakeFps();
        Frames(2);
        Assert.Equal(180f, cam.LayerCullDistances[13]);
    }

    [Fact]
    public void Pulse_LastsOneFrameEachSecond_AndIsForcedBy999()
    {
        MakeFps();
        int pulses = 0;
        // 150 frames of 20 ms are 3 s. Pulses fall near frames 1, 52 and 103; the next, near 154,
        // is out of reach.
        for (int i = 0; i < 150; i++)
        {
            Engine.Tick(0.02f);
            if (Config.refreshObjectQuality) pulses++;
        }
        // The first frame, then about every 51 frames of 20 ms.
        Assert.Equal(3, pulses);
        Frames(3);
        Assert.False(Config.refreshObjectQuality);
        // Setting the timer to 999 makes the next tick pulse without waiting out the second, and
        // the tick after it clears the flag again.
        Config.refreshObjectQualityTime = 999f;
        Engine.Tick(0.02f);
        Assert.True(Config.refreshObjectQuality);
        Engine.Tick(0.02f);
        Assert.False(Config.refreshObjectQuality);
    }

    /// <summary>
    /// The distance is the sum of the x and z offsets from the centre: 600 + 300 = 900 is outside,
    /// 500 + 361 = 861 is still outside, and 500 + 360 = 860 is inside, so the limit itself belongs
    /// to the city. In a straight line all three points would be under 700.
    /// </summary>
    [Fact]
    public void Traffic_SwitchesToTheOutskirtsOnceBeyond860_AndBackWithin()
    {
        var q = MakeFps();
        var car = new GameObject("Player").AddComponent<MyPlayerManager>();
        car.Transform.Position = new Vector3(600f, 0f, 300f);
        Seconds(1.1f);
        Assert.False(q.isInCity);
        car.Transform.Position = new Vector3(500f, 0f, 361f);
        Seconds(1.1f);
        Assert.False(q.isInCity);
        car.Transform.Position = new Vector3(500f, 0f, 360f);
        Seconds(1.1f);
        Assert.True(q.isInCity);
        Assert.Equal(7, q.TrafficCarCount);
    }

    /// <summary>
    /// After 10.5 s ten windows of about a second have closed and nothing happens; by 11.5 s the
    /// eleventh has. The dialog then stops the clock, turns the watch off and raises the stored
    /// count from 1 to 2, saved at once.
    /// </summary>
    [Fact]
    public void Watch_EleventhLowWindowWhileDriving_OpensTheDialogOnce_AndCountsIt()
    {
        Prefs.SetInt("checklowfps", 1);
        MakeFps();
        Config.Step = GameStep.Driving;
        // 20 frames a second: every window is low.
        Seconds(10.5f, 0.05f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Seconds(1f, 0.05f);
        Assert.Equal(GameStep.LowFpsDialog, Config.Step);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(Config.checkLowFps);
        Assert.Equal(2, Prefs.GetInt("checklowfps"));
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// 12 s at 20 frames a second would be enough to open the dialog, so a count of zero comes from
    /// the step or the level alone.
    /// </summary>
    [Theory]
    [InlineData(GameStep.Ready, 0)]
    [InlineData(GameStep.Driving, -1)]
    public void Watch_OutsideDrivingOrAtLowQuality_CountsNothing(int step, int quality)
    {
        Config.Quality = quality;
        var fps = MakeFps().GetComponent<Fps>()!;
        Config.Step = step;
        Seconds(12f, 0.05f);
        Assert.Equal(step, Config.Step);
        Assert.Equal(0, fps.LowWindows);
    }

    /// <summary>
    /// Config.Quality drops to -1 and the camera takes the low far plane of 500, while the stored
    /// preference stays 0. The dialog is opened first so that the button has a pause to end.
    /// </summary>
    [Fact]
    public void LowerQualityButton_GoesLowForThisRunOnly_AndResumes()
    {
        Prefs.SetInt("quality", 0);
        var q = MakeFps();
        Frames(1);
        var fps = q.GetComponent<Fps>()!;
        fps.ShowCheckFpsDialog();
        fps.onClick_FpsIncreasePerf();
        Assert.Equal((-1, 500f, GameStep.Ready, 1f), (Config.Quality, cam.FarClipPlane, Config.Step, GameTime.TimeScale));
        Assert.Equal(0, Prefs.GetInt("quality"));
    }

    /// <summary>
    /// A third of 500 is about 167 and a third of 550 about 183, so 175 is hidden at level 0 and
    /// shown at level 1, while 150 is shown at level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 175f, false)]
    [InlineData(1, 175f, true)]
    [InlineData(0, 150f, true)]
    public void MiniMarker_ShowsWithinAThirdOfTheObjectDistance(int quality, float away, bool shown)
    {
        Config.Quality = quality;
        var mini = new GameObject("Bench");
        mini.AddComponent<DistanceObjectMini>();
        mini.Transform.Position = new Vector3(away, 0f, 0f);
        MakeFps().GameObject.AddComponent<ManageObject>();
        Frames(2);
        Assert.Equal(shown, mini.ActiveSelf);
    }

    /// <summary>
    /// 1251 and 1249 lie on either side of a limit of 1250 along x. The marker is a separate object
    /// from the one holding the script, so hiding it doesn't deactivate the script.
    /// </summary>
    [Fact]
    public void Limit_ShowsOutsideTheSquare_AndHidesInside_OnTheNextPulse()
    {
        MakeFps();
        var car = new GameObject("Player").AddComponent<MyPlayerManager>();
        var marker = new GameObject("Markers");
        var limit = new GameObject("Border").AddComponent<ManageLimit>();
        limit.thisGameobject = marker;
        Frames(1);
        Assert.False(marker.ActiveSelf);
        car.Transform.Position = new Vector3(1251f, 0f, 0f);
        Seconds(1.1f);
        Assert.True(marker.ActiveSelf);
        car.Transform.Position = new Vector3(1249f, 0f, 0f);
        Seconds(1.1f);
        Assert.False(marker.ActiveSelf);
    }

    /// <summary>
    /// Overload with a chosen frame length, needed to imitate a slow machine; the one-argument
    /// calls go to the inherited helper.
    /// </summary>
    private void Seconds(float s, float dt) => Engine.RunSeconds(s, dt);
}
