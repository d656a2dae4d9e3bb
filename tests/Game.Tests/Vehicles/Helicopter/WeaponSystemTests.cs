/*
 * Tests the rocket pod and the rockets it launches. Pod builds a helicopter, a ladder and the pod
 * with its four visible models, and targets hang under a shared parent that exists before the pod
 * does. Launch hides one model, picks a target and sends off a copy of an inactive template, so
 * tests read models, target and copy afterwards. The last two tests leave the pod out and activate
 * a template copy themselves.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>The rocket pod's cooldown, reload and target choice; the rocket's speed and homing.</summary>
[Collection("Config")]
public sealed class WeaponSystemTests : HeliTest
{
    private readonly GameObject allTarget;

    /// <summary>
    /// The test framework makes a new instance per test case, so targets don't carry over from one
    /// to the next.
    /// </summary>
    public WeaponSystemTests() => allTarget = new GameObject("AllTarget");

    private T AddTarget<T>(Vector3 at) where T : Behaviour, new()
    {
        var go = new GameObject("Target");
        go.Transform.SetParent(allTarget.Transform, false);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    private static GameObject RocketTemplate()
    {
        var t = new GameObject("RocketT") { Layer = Layers.PlayerVehicle, Tag = Tags.Rocket };
        // Kept inactive so the template itself doesn't fly; copies start inactive too and have to
        // be switched on.
        t.SetActive(false);
        var rb = t.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        t.AddComponent<SphereCollider>().Radius = 0.1f;
        t.AddComponent<Rocket>().isTeteChercheuse = true;
        return t;
    }

    private WeaponSystem Pod(bool car = false)
    {
        // Turbulence is off so that chance pushes don't shift the distances to the targets.
        var heli = MakeHeli(new Vector3(0f, 50f, 0f), configure: h => h.forceUp_turbulance = h.forceTurn_turbulance = 0f);
        var ladder = new GameObject("PlayerLadder");
        ladder.Transform.SetParent(heli.Transform, false);
        // The pod hangs 0.8 m behind the ladder: this puts it over the origin.
        ladder.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
        var go = new GameObject("Pod");
        // Inactive while its fields are filled, so the pod wakes with its models, template and
        // mission kind already set.
        go.SetActive(false);
        var pod = go.AddComponent<WeaponSystem>();
        pod.m1 = Model(go, "m1"); pod.m2 = Model(go, "m2"); pod.m3 = Model(go, "m3"); pod.m4 = Model(go, "m4");
        var template = RocketTemplate();
        pod.RocketT = template;
        pod.isCarMission = car;
        go.SetActive(true);
        return pod;
    }

    private static GameObject Model(GameObject pod, string name)
    {
        var m = new GameObject(name);
        m.Transform.SetParent(pod.Transform, false);
        return m;
    }

    /// <summary>
    /// Doesn't return the inactive template, which is why tests can expect a single rocket after
    /// one launch.
    /// </summary>
    private static Rocket[] Rockets() =>
        EngineObject.FindObjectsOfType<Rocket>();

    [Fact]
    public void Launch_Cooldown_IgnoredAt19sFiresAfter2s()
    {
        var pod = Pod();
        Frames(1);
        pod.Launch();
        Assert.False(pod.m1!.ActiveSelf);
        Seconds(1.9f);
        pod.Launch();
        // The second model is still showing, so the launch at 1.9 s was ignored. It must not
        // restart the cooldown either, or the launch at 2.02 s would fail.
        Assert.True(pod.m2!.ActiveSelf);
        Seconds(0.12f);
        pod.Launch();
        Assert.False(pod.m2.ActiveSelf);
        Assert.Equal(2, pod.currentM);
    }

    [Fact]
    public void Launch_FourthShot_ReloadsAfter15sAndNextFiresFirstModel()
    {
        var pod = Pod();
        Frames(1);
        // Each 2.05 s wait outlasts the cooldown, and the last one also covers the reload after
        // the fourth shot.
        for (int i = 0; i < 4; i++) { pod.Launch(); Seconds(2.05f); }
        Assert.Equal(0, pod.currentM);
        Assert.True(pod.m1!.ActiveSelf && pod.m2!.ActiveSelf && pod.m3!.ActiveSelf && pod.m4!.ActiveSelf);
        // The index has wrapped to 0, so this shot hides the first model again and leaves the
        // second.
        pod.Launch();
        Assert.False(pod.m1.ActiveSelf);
        Assert.True(pod.m2.ActiveSelf);
    }

    [Fact]
    public void Launch_TargetChoice_ManhattanDistanceFirstListedOnTieDeadSkipped()
    {
        // Counts as 12 m although it lies 50 m lower, since height is left out.
        var near = AddTarget<DemolitionHeliOne>(new Vector3(0f, 0f, 12f));
        // Same ground distance, listed later; then 10 m away diagonally, which counts as 14.1 m.
        AddTarget<NoEscapeOne>(new Vector3(0f, 60f, -12f));
        AddTarget<DemolitionHeliOne>(new Vector3(7.07f, 50f, 7.07f));
        var dead = AddTarget<NoEscapeOne>(new Vector3(1f, 50f, 1f));
        // At 1 + 1 = 2 m this would be the nearest by far, so it loses only because it is dead.
        dead.isDead = true;
        var pod = Pod();
        Frames(1);
        pod.Launch();
        Assert.Same(near.Transform, pod.currentTarget);
        Assert.Same(near.Transform, Assert.Single(Rockets()).currentTarget);
    }

    [Fact]
    public void Launch_NoLiveTarget_RocketFliesStraight()
    {
        var pod = Pod();
        Frames(1);
        pod.Launch();
        var rocket = Assert.Single(Rockets());
        // The template has homing switched on, so the launch must have turned it off for want of a
        // target.
        Assert.False(rocket.isTeteChercheuse);
        Assert.Null(pod.currentTarget);
    }

    [Fact]
    public void Launch_CarMissionAtForwardSpeed_FasterAndSharperRocket()
    {
        var pod = Pod(car: true);
        AddTarget<NoEscapeOne>(new Vector3(0f, 50f, 100f));
        // A car mission takes its targets from this list, which the test fills by hand.
        pod.AllTargetCar.Add(allTarget.GetComponentsInChildren<NoEscapeOne>()[0]);
        Frames(1);
        var heli = GameObject.Find("Player")!.GetComponent<HelicopterController>()!;
        // Written after the last step, so nothing recalculates it before the launch reads it.
        heli.SpeedForward = 20f;
        pod.Launch();
        var rocket = Assert.Single(Rockets());
        // The rocket starts with the helicopter's own forward speed.
        Assert.Equal(20f, rocket.vitesseZ);
        Assert.Equal(80f, rocket.MAX_VITESSE);
        Assert.Equal(0.24f, rocket.VitesseChercheuseY, 5);
        Assert.Equal(0.24f, rocket.VitesseChercheuseX, 5);
    }

    [Fact]
    public void Rocket_HalfDegreeOffInYaw_HoldsYawButPitchTurns()
    {
        var target = new GameObject("Aim").Transform;
        var t = RocketTemplate();
        var copy = EngineObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(true);
        var r = copy.GetComponent<Rocket>()!;
        float a = 0.5f * MathF.PI / 180f;
        // 100 m ahead and level with the rocket, about 0.87 m to the right.
        target.Position = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 100f;
        r.currentTarget = target;
        r.SetInit(10f);
        Frames(1);
        var e = r.Transform.EulerAngles;
        // Half a degree falls within the yaw tolerance, so the heading stays; pitch has no such
        // rest and moves in the same step.
        Assert.Equal(0f, Utils.Angle180(e.Y), 4);
        Assert.NotEqual(0f, Utils.Angle180(e.X));
        Assert.True(r.vitesseZ > 10f);
        Assert.True(r.GetComponent<Rigidbody>()!.Velocity.Z > 10f);
    }

    [Fact]
    public void Rocket_LifeRunsOut_ExplodesAndIsGone()
    {
        var boom = new GameObject("Boom");
        boom.SetActive(false);
        var t = RocketTemplate();
        // Set on the template before copying, so that the copy carries both settings.
        t.GetComponent<Rocket>()!.rocketExplosion = boom;
        t.GetComponent<Rocket>()!.isTeteChercheuse = false;
        var r = EngineObject.Instantiate(t, new Vector3(0f, 100f, 0f), Quaternion.Identity);
        r.SetActive(true);
        // Together the two waits place the end of the rocket's life between 3.9 and 4.1 s.
        Seconds(3.9f);
        Assert.True(r.Exists());
        Seconds(0.2f);
        Assert.False(r.Exists());
    }
}
