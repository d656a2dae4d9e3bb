/*
 * Checks the world objects a car meets: bonus stars, water with its tunnel exception, the ground
 * shadow, beacon rings and scrolling textures. Helpers build small scenes, and most pickup and
 * water tests call the trigger methods directly with a collider from Part, so no physics contact
 * is needed. Results are read from Config, Prefs and component state. Many tests run a frame after
 * building the scene, before they act on it.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.World;

[Collection("Config")]
public class WorldTests : GameTest
{
    /// <summary>
    /// Makes a child collider on the vehicle layer. The tag tells the water what touched it:
    /// TopWater for drowning, SlipWaterL for the left spray.
    /// </summary>
    private static BoxCollider Part(GameObject car, string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = Layers.PlayerVehicle, Tag = tag };
        go.Transform.SetParent(car.Transform, false);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>A car with the shadow plane and the spray rig, registered as the player.</summary>
    private static GameObject Car()
    {
        var car = new GameObject("Player") { Layer = Layers.PlayerVehicle, Tag = Tags.Player };
        // Kinematic and without gravity, so the car stays exactly where a test places it.
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        car.AddComponent<CarPhysics>();
        car.AddComponent<MyPlayerManager>();
        var plane = new GameObject("OmbrePlane");
        plane.Transform.SetParent(car.Transform, false);
        plane.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(2f, 4f, 1, 1, "Shadow");
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Plain, "Shadow") { Color = new Color(0f, 0f, 0f, 1f) };
        var rig = new GameObject("SlipWater");
        rig.Transform.SetParent(car.Transform, false);
        rig.AddComponent<AudioSource>();
        foreach (var side in new[] { "SprayL", "SprayR" })
        {
            var s = new GameObject(side);
            s.Transform.SetParent(rig.Transform, false);
            s.AddComponent<ParticleSystem>();
        }
        // Added last, when the shadow plane and both spray emitters already exist under the names
        // the tests also use to find them.
        car.AddComponent<Ombre>();
        return car;
    }

    /// <summary>
    /// Keeps a direct reference to each star by its ID, so a test can reach a star that has been
    /// switched off.
    /// </summary>
    private readonly Dictionary<int, StarsOne> stars = new();

    private StarsMain Stars(params int[] ids)
    {
        var main = new GameObject("MainStars");
        foreach (int id in ids)
        {
            var star = new GameObject("Star" + id);
            star.Transform.SetParent(main.Transform, false);
            star.Transform.Position = new Vector3(id * 10f, 0f, 0f);
            var one = star.AddComponent<StarsOne>();
            one.ID = id;
            // The qualifier is required: a local also named stars is declared further down, and
            // its scope covers the whole method body.
            this.stars[id] = one;
        }
        // Comes after the loop, so the stars are already children when StarsMain is added.
        var stars = main.AddComponent<StarsMain>();
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var texts = panel.AddComponent<FindBonus>();
        texts.txtText = new GameObject("T1").AddComponent<Veltrane.Platform.Ui.Text>();
        texts.txtText2 = new GameObject("T2").AddComponent<Veltrane.Platform.Ui.Text>();
        stars.FindBonusUi = panel;
        return stars;
    }

    private StarsOne Star(int id) => stars[id];

    // ---- bonus pickups ----

    [Fact]
    public void Pickup_TwoCarCollidersEnteringTogether_PayOnce_AndStoreEverything()
    {
        // Three entries but two stars: 500 + 2 × 10 000 = 20 500. The second collider touching
        // star 1 must add nothing, or a car with several colliders would be paid several times.
        Config.COINS = 500;
        var main = Stars(1, 2);
        var car = Car();
        Frames(1);
        var a = Part(car, "Body");
        var b = Part(car, "Cabin");
        Star(1).OnTriggerEnter(a);
        Star(1).OnTriggerEnter(b);
        Star(2).OnTriggerEnter(a);

        Assert.Equal(20500, Config.COINS);
        Assert.Equal((20500, 2, 1, 1), (Prefs.GetInt("coins"), Prefs.GetInt("findstars"), Prefs.GetInt("star-1"), Prefs.GetInt("star-2")));
        // Coins, total and both star flags must be written to the store by the pickup itself, not
        // left pending.
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.False(Star(1).GameObject.ActiveSelf);
        var shown = EngineObject.FindObjectsOfType<FindBonus>().Select(f => f.txtText!.Value + " " + f.txtText2!.Value).ToList();
        Assert.Contains("You found 10 000 Coins ! (Bonus : 2 / 10)", shown);
        Assert.Equal(2, main.FoundCount);
    }

    [Fact]
    public void Pickup_OtherLayerOrStoredAsFound_NeverPaysNorShows()
    {
        // Stored before the stars are built, so star 2 starts out as already found.
        Prefs.SetInt("star-2", 1);
        var main = Stars(1, 2);
        Frames(1);
        Star(1).OnTriggerEnter(new GameObject("Traffic") { Layer = Layers.Default }.AddComponent<BoxCollider>());
        Assert.Equal(0, Config.COINS);
        // Switching everything off and on again shows that the found star is skipped, while star 1
        // comes back.
        main.ActiveAllStars(false);
        main.ActiveAllStars(true);
        Assert.True(Star(1).GameObject.ActiveSelf);
        Assert.False(Star(2).GameObject.ActiveSelf);
    }

    /// <summary>
    /// 250 + 250 = 500 is just within the distance of 500. 300 + 300 = 600 is outside, although the
    /// straight line is only about 424. The same offset during a running mission leaves the star
    /// shown, since the distance rule applies to free ride only.
    /// </summary>
    [Theory]
    [InlineData(MissionStage.FreeRide, 250f, 250f, true)]
    [InlineData(MissionStage.FreeRide, 300f, 300f, false)]
    [InlineData(MissionStage.Running, 300f, 300f, true)]
    public void Pickup_OnThePulse_ShowsWithinTheManhattanObjectDistance_InFreeRideOnly(int missionStep, float dx, float dz, bool shown)
    {
        Stars(1);
        var car = Car();
        Frames(1);
        Config.ObjectDistance = 500f;
        Config.MissionStep = missionStep;
        car.Transform.Position = Star(1).Transform.Position + new Vector3(dx, 0f, dz);
        // Raised by hand, so the test needs no quality manager and no wait for the next pulse.
        Config.refreshObjectQuality = true;
        Frames(1);
        Assert.Equal(shown, Star(1).GameObject.ActiveSelf);
    }

    // ---- water ----

    private (WaterTop top, WaterExcept tunnel) Water()
    {
        // The tunnel volume is a child of the water and is added before WaterTop.
        var top = new GameObject("WaterTop");
        var except = new GameObject("WaterExcept");
        except.Transform.SetParent(top.Transform, false);
        var tunnel = except.AddComponent<WaterExcept>();
        return (top.AddComponent<WaterTop>(), tunnel);
    }

    /// <summary>
    /// Ready loses the ride just as Driving does; the other three steps ignore the water. The
    /// outcome is recognised by the failure text.
    /// </summary>
    [Theory]
    [InlineData(GameStep.Driving, true)]
    [InlineData(GameStep.Ready, true)]
    [InlineData(GameStep.Lost, false)]
    [InlineData(GameStep.MissionChosen, false)]
    [InlineData(GameStep.Won, false)]
    public void Water_TopColliderEntering_LosesTheRideOnlyWhileDriving(int step, bool lost)
    {
        var car = Car();
        var (water, _) = Water();
        Frames(1);
        Config.Step = step;
        water.OnTriggerEnter(Part(car, "TopWater", "TopWater"));
        Assert.Equal(lost, Config.failedExplication == "Don't fall in the water !");
    }

    /// <summary>
    /// While a car part is inside the tunnel volume, the water ignores both the drowning collider
    /// and the spray collider. Leaving the volume clears exceptWater.
    /// </summary>
    [Fact]
    public void Water_InsideTheTunnelVolume_NeitherCatchesNorSprays()
    {
        var car = Car();
        var (water, tunnel) = Water();
        Frames(1);
        Config.Step = GameStep.Driving;
        var body = Part(car, "Body");
        tunnel.OnTriggerEnter(body);
        water.OnTriggerEnter(Part(car, "TopWater", "TopWater"));
        water.OnTriggerEnter(Part(car, "SlipWaterL", "SlipWaterL"));
        Assert.Equal("", Config.failedExplication);
        Assert.False(car.GetComponent<Ombre>()!.activeWaterSlipL);
        tunnel.OnTriggerExit(body);
        Assert.False(tunnel.exceptWater);
    }

    /// <summary>
    /// The water counts colliders on each side, so the spray runs until the count returns to zero.
    /// Entering the tunnel blocks new entries but must not block exits: otherwise l1 would stay
    /// counted and the spray would never stop.
    /// </summary>
    [Fact]
    public void Spray_TwoLeftColliders_StopsOnlyAfterBothLeft_EvenIfTheTunnelWasEnteredBetween()
    {
        var car = Car();
        var (water, tunnel) = Water();
        Frames(1);
        Config.Step = GameStep.Driving;
        var ombre = car.GetComponent<Ombre>()!;
        var spray = car.Transform.Find("SlipWater/SprayL")!.GameObject.GetComponent<ParticleSystem>()!;
        var l1 = Part(car, "SlipWaterL", "SlipWaterL");
        var l2 = Part(car, "SlipWaterL2", "SlipWaterL");
        water.OnTriggerEnter(l1);
        water.OnTriggerEnter(l2);
        Assert.True(ombre.activeWaterSlipL && spray.EnableEmission);
        tunnel.OnTriggerEnter(l1);
        water.OnTriggerExit(l1);
        Assert.True(ombre.activeWaterSlipL);
        water.OnTriggerExit(l2);
        Assert.False(ombre.activeWaterSlipL || spray.EnableEmission);
        Assert.Equal((0, 0), water.SprayColliders);
    }

    // ---- shadow ----

    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(6f, 0.72f)]
    [InlineData(20f, 0.3f)]
    [InlineData(35f, 0.3f)]
    public void Shadow_Alpha_FadesWithTheGroundDistance(float distance, float alpha) =>
        Assert.Equal(alpha, Ombre.ShadowAlpha(distance), 4);

    /// <summary>
    /// The box is 1 high and centred at -5.5, so its top is at -5 and the plane lies 0.1 above it.
    /// An alpha of 0.72 matches a distance of 6 (0.9 - 6 × 0.03), which puts the start of the
    /// measurement 1 above the car.
    /// </summary>
    [Fact]
    public void Shadow_LiesJustAboveTheGround_WithTheCarsYaw_AndFadesWithoutGround()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -5.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var car = Car();
        car.Transform.Rotation = Angles.Euler(0f, 30f, 0f);
        Frames(20);
        var plane = car.Transform.Find("OmbrePlane")!;
        Assert.Equal(-4.9f, plane.Position.Y, 3);
        Assert.Equal(30f, plane.EulerAngles.Y, 2);
        var material = plane.GameObject.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(0.72f, material.Color.A, 3);

        // No ground lies under this point, so the shadow takes the faintest alpha and the farthest
        // distance: 1 - 20 + 0.1 = -18.9.
        car.Transform.Position = new Vector3(200f, 0f, 0f);
        Frames(1);
        Assert.Equal(0.3f, material.Color.A, 3);
        Assert.Equal(-18.9f, plane.Position.Y, 3);
    }

    // ---- beacons and scrollers ----

    [Theory]
    [InlineData(0.1f, 40f)]
    [InlineData(0.05f, 0f)]
    public void Beacon_RingsFallAtSpeed_AndWrapByTheBand(float dt, float y)
    {
        // The band is 50 high. In 0.1 s the ring falls 20, from 10 to -10, and wraps to 40; in
        // 0.05 s it falls 10 and lands exactly on minY, where it doesn't wrap yet.
        var beacon = new GameObject("Beacon").AddComponent<Beacon>();
        beacon.minY = 0f;
        beacon.maxY = 50f;
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(beacon.Transform, false);
        ring.AddComponent<BeaconRing>();
        ring.Transform.Position = new Vector3(0f, 10f, 0f);
        Frames(1);
        // The first frame has already moved the ring, so its height is set again before the
        // measured tick.
        ring.Transform.Position = new Vector3(0f, 10f, 0f);
        Engine.Tick(dt);
        Assert.Equal(y, ring.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(2, 0.25f)]
    public void TextureAnimator_ScrollsUByItsSpeed_EveryFrameSkipFrames(int frameSkip, float after1s)
    {
        var go = new GameObject("River");
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(1f, 1f, 1, 1, "River");
        var shared = new Material(Shader.Plain, "River") { MainTextureOffset = new Vector2(0.3f, 0.3f) };
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var anim = go.AddComponent<TextureAnimator>();
        anim.Speed = new Vector2(0.5f, 0f);
        anim.frameSkip = frameSkip;
        Frames(1);
        var offsetAtStart = anim.Offset.X;
        // 50 frames of 20 ms make 1 s, giving 0.5 at full rate. A frameSkip of 2 gives half of
        // that, so skipped frames are not made up for.
        Frames(50);
        Assert.Equal(after1s, anim.Offset.X - offsetAtStart, 2);
        Frames(60);
        // Past 1 it starts again at 0 (frame skip 0: 2 s of scrolling).
        if (frameSkip == 0) Assert.True(anim.Offset.X < 0.2f, $"{anim.Offset.X}");
        // The scroll goes to the renderer's own material. The shared one ends at zero, not at the
        // 0.3 it was given.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(anim.Offset, go.GetComponent<MeshRenderer>()!.Material.MainTextureOffset);
    }
}
