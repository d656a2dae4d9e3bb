/*
 * Exercises the developer helpers: the start-point map, the mission stepper, the debug switches,
 * rear smoke, the speed readout and the menu reload. Most cases build just the objects a helper
 * works on, add the helper, run a frame where it needs one to start, call its method and inspect
 * those objects or Config. The traffic switch is instead clicked through the input state at a
 * computed screen position. The stepper needs the whole test city and the smoke switch a car on
 * the ground.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.DevTools;
using Veltrane.Game.Missions;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.World;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.DevTools;

[Collection("Config")]
public class DevToolsTests : GameTest
{
    // ---- the start-point map ----

    private static GenerateMap MapOf(params Vector3[] points)
    {
        var missions = new GameObject("Missions");
        foreach (var p in points)
        {
            var go = new GameObject("Start");
            go.Transform.SetParent(missions.Transform);
            go.Transform.Position = p;
            go.AddComponent<StartMission>();
        }
        return new GameObject("Map").AddComponent<GenerateMap>();
    }

    /// <summary>
    /// Selects by alpha, since unpainted pixels are transparent; the colour itself is compared
    /// separately in the cross test.
    /// </summary>
    private static List<(int, int)> RedPixels(Texture2D t)
    {
        var red = new List<(int, int)>();
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).A > 0.5f) red.Add((x, y));
        return red;
    }

    /// <summary>
    /// A coordinate maps to 256 + value × 512 / 3400, with x giving the column and z the row;
    /// height is ignored. So -850 gives 256 - 128 = 128 and 1275 gives 256 + 192 = 448. At 1700 the
    /// result is 512, one past the last column, 511.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 256, 256, 5)]
    [InlineData(1700f, 0f, 512, 256, 1)]     // the centre is off the picture: only its left neighbour shows
    [InlineData(-1700f, 0f, 0, 256, 4)]      // the neighbour at -1 is skipped
    [InlineData(-850f, 1275f, 128, 448, 5)]
    public void GenerateMap_StartPoint_PaintsItsCrossInsideThePicture(float x, float z, int px, int py, int painted)
    {
        var map = MapOf(new Vector3(x, 30f, z));
        Assert.Equal(px, map.ProjectionMap(x));
        Assert.Equal(py, map.ProjectionMap(z));
        // The result is ignored because Generate returns false without a data folder, yet it still
        // builds the picture in memory, which is all this case reads.
        map.Generate();
        var red = RedPixels(map.myMiniMap!);
        Assert.Equal(painted, red.Count);
        // Only five pixels lie within one step of the centre, so this bound together with the
        // count pins the cross shape without listing its pixels.
        Assert.All(red, p => Assert.True(Math.Abs(p.Item1 - px) + Math.Abs(p.Item2 - py) <= 1));
        Assert.All(red, p => Assert.Equal(new Veltrane.Platform.Maths.Color(1f, 0f, 0f, 1f), map.myMiniMap!.GetPixel(p.Item1, p.Item2)));
    }

    [Fact]
    public void GenerateMap_WithADataFolder_WritesAPngNorthUp()
    {
        string dir = Path.Combine(Path.GetTempPath(), "veltrane-map-" + Guid.NewGuid().ToString("N"));
        try
        {
            Engine.AddModule(new PreferenceStore(dir));
            var map = MapOf(new Vector3(0f, 0f, 1000f));
            Assert.True(map.Generate());
            var png = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(dir, GenerateMap.FileName)))!;
            Assert.Equal((512, 512), (png.Width, png.Height));
            Assert.Equal(5, RedPixels(png).Count);
            // 1000 × 512 / 3400 is about 150.6, which puts the cross around row 407. A picture
            // written upside down would have it near row 104 and fail here.
            Assert.Contains((256, 407), RedPixels(png));   // 256 + 1000 × 512 / 3400, counted from the bottom
            // Far from the cross, this shows that the transparent background survives the PNG
            // round trip.
            Assert.Equal(0f, png.GetPixel(10, 10).A);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void GenerateMap_WithoutADataFolder_ReportsFailure()
    {
        var map = MapOf(Vector3.Zero);
        Assert.False(map.Generate());
    }

    // ---- the mission stepper ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void DebugMission_Go_PlacesTheCarOnlyOnAnExistingStartPoint(int number, bool moves)
    {
        // Numbers count from 1 and the entry used is number - 1, so 0 and 9 fall just outside the
        // eight start points. For those Go must leave both the car and the refresh time alone.
        TestCity.Enter(Engine);
        var debug = new GameObject("Debug").AddComponent<DebugMission>();
        Frames(1);
        var before = TestCity.Car.Position;
        // Zeroed first, so that the 999 expected after a successful Go can only have come from Go,
        // and a refused Go is seen to leave 0.
        Config.refreshObjectQualityTime = 0f;
        // Step is relative and the stepper starts at 1: Step(7) leads to 8, and Step(-1) to 0.
        // Config.debugint holds a tenth of the number, so 8 is kept as 0.8.
        debug.Step(number - 1);
        Assert.Equal(number / 10f, Config.debugint);
        debug.Go();
        if (moves)
        {
            var pose = debug.allLevelPositions[number - 1].ReSpawn!;
            Assert.Equal(TestCity.RespawnPositions[number - 1], TestCity.Car.Position);
            // A dot product near 1 means nearly the same orientation; it allows for float rounding
            // that an exact comparison of the components would not.
            Assert.True(Quaternion.Dot(pose.Rotation, TestCity.Car.Rotation) > 0.9999f);
            Assert.Equal(999f, Config.refreshObjectQualityTime);
        }
        else
        {
            Assert.Equal(before, TestCity.Car.Position);
            Assert.Equal(0f, Config.refreshObjectQualityTime);
        }
    }

    [Fact]
    public void DebugMission_Reset_DeletesEveryPreference()
    {
        Prefs.SetInt("coins", 5);
        DebugMission.ResetPrefs();
        Assert.Empty(Prefs.Store.Keys);
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    // ---- switches ----

    [Fact]
    public void DebugGame_TrafficButton_ClickedTwice_HidesThenShowsTheTraffic()
    {
        PlatformModules.AddAll(Engine);
        var input = InputState.Of(Engine);
        // The container is never assigned to DebugGame, which therefore has to find it by this
        // name.
        var traffic = new GameObject("TrafficCarsContainer");
        var debug = new GameObject("Debug").AddComponent<DebugGame>();
        Frames(1);
        // The button is a tenth of the screen wide and starts at the centre line. On a screen 1000
        // wide, w is 100 and the click lands at (550, 15). A change to the button layout must be
        // matched here.
        float w = Gui.ScreenWidth * 0.1f;
        var at = new Vector2(Gui.ScreenWidth / 2f + w / 2f, w * 0.15f);   // the first row's middle
        foreach (bool expected in new[] { false, true })
        {
            // Both events are queued before any frame runs, so the click must not be lost although
            // the button is already up again. The second pass starts from hidden traffic and has
            // to bring it back.
            input.PressMouse(0, at);
            input.ReleaseMouse(0, at);
            Frames(3);
            Assert.Equal(expected, debug.trafficOn);
            Assert.Equal(expected, traffic.ActiveSelf);
        }
    }

    [Fact]
    public void DebugGame_Switches_ApplyToTheirObjects()
    {
        // The ManageObject and the player are not assigned below, so DebugGame must locate them
        // itself, unlike the bodies and the gui. Culling is switched by disabling the component;
        // the others by deactivating the whole object.
        var fps = new GameObject("Fps").AddComponent<ManageObject>();
        var bodies = new GameObject("Bodies");
        var gui = new GameObject("Gui");
        var player = new GameObject("Player").AddComponent<MyPlayerManager>();
        var debug = new GameObject("Debug").AddComponent<DebugGame>();
        debug.allRigidbodies = bodies;
        debug.myGui = gui;
        Frames(1);
        debug.SetDistanceCulling(false);
        debug.SetRigidbodies(false);
        debug.SetGui(false);
        debug.SetPlayer(false);
        Assert.False(fps.Enabled);
        Assert.False(bodies.ActiveSelf);
        Assert.False(gui.ActiveSelf);
        Assert.False(player.GameObject.ActiveSelf);
        debug.SetPlayer(true);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void DebugMaterial_Switches_SwapTheBuildingShaderAndSetTheWater()
    {
        var building = new GameObject("Building");
        // The same instance is inspected after each switch, so the shader has to be replaced on
        // the shared material itself; giving the renderer a new material would leave this one
        // unchanged.
        var material = new Material(Shader.Plain);
        building.AddComponent<MeshRenderer>().SharedMaterial = material;
        var water = new GameObject("Water");
        var debug = new GameObject("Debug").AddComponent<DebugMaterial>();
        debug.building = building;
        debug.water = water;
        debug.SetLowBuilding(true);
        Assert.Equal(DebugMaterial.SpecularShader, material.Shader!.Name);
        debug.SetLowBuilding(false);
        Assert.Equal(DebugMaterial.DiffuseFastShader, material.Shader!.Name);
        debug.SetLowWater(true);
        Assert.True(water.ActiveSelf);
        debug.SetLowWater(false);
        Assert.False(water.ActiveSelf);
    }

    [Fact]
    public void DebugSmoke_On_KeepsTheRearSmokeOnAcrossStepsUntilOff()
    {
        CarFactory.CreateGround();
        var car = CarFactory.Create("Player", new Vector3(0f, 1f, 0f));
        var smoke = car.GameObject.AddComponent<DebugSmoke>();
        Frames(5);
        smoke.SetSmoke(true);
        // Ten frames rather than one: if the car's own update turned emission off again after a
        // single assignment, it would show by now.
        Frames(10);
        Assert.True(car.Wheels[2].Particles[0].EnableEmission);
        Assert.True(car.Wheels[3].Particles[0].EnableEmission);
        smoke.SetSmoke(false);
        Frames(2);
        Assert.False(car.Wheels[2].Particles[0].EnableEmission);
        Assert.False(car.Wheels[3].Particles[0].EnableEmission);
    }

    // ---- small ones ----

    [Theory]
    [InlineData(0f, 6f, 6f)]
    [InlineData(180f, 6f, -6f)]
    [InlineData(90f, 6f, 0f)]
    public void Speed_MovingBody_IsItsVelocityAlongForward(float yaw, float velocityZ, float expected)
    {
        // The speed is signed, being the dot product of velocity and forward. Turned by 180
        // degrees the car moves backwards at 6, giving -6; at 90 degrees the motion is sideways
        // and gives 0, within three decimals because the rotation is rounded.
        var go = new GameObject("Car");
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var speed = go.AddComponent<Speed>();
        body.Velocity = new Vector3(0f, 0f, velocityZ);
        Frames(1);
        Assert.Equal(expected, speed.speed, 3);
    }

    [Fact]
    public void DebugCar_Created_MakesTheFirstEntryNumberedOneCurrent()
    {
        var first = new OneMission { Id = 1 };
        // Id 3 comes first and Id 1 appears twice, so neither taking index 0 nor taking the last
        // match would pass. No frame is run either: the choice is made while the component is
        // being added.
        Config.AllMissions = [new OneMission { Id = 3 }, first, new OneMission { Id = 1 }];
        new GameObject("Debug").AddComponent<DebugCar>();
        Assert.Same(first, Config.currentMISSION);
    }

    [Fact]
    public void DebugLoadingTime_OnClick_LoadsTheMenu()
    {
        Engine.Scenes.Register("Menu", () => new GameObject("MenuRoot"));
        var button = new GameObject("Reload").AddComponent<DebugLoadingTime>();
        Frames(1);
        // The scene change is checked after one more frame, which gives the load requested by the
        // click time to take effect.
        button.OnClick();
        Frames(1);
        Assert.Equal("Menu", Engine.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("MenuRoot"));
    }
}
