using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>
/// The drift-mode car at 100–120 km/h on open ground, steered as the keyboard steers it: the key's axis eases
/// in and out at 3 a second and buttons steer at most 0.7.
/// </summary>
public class HandlingAtSpeedTests
{
    private sealed class Keys(CarRig rig)
    {
        private float axis;
        public int Steer;
        public bool Up, Handbrake;

        public void Step()
        {
            float rate = 3f * CarRig.Step;
            if (Steer != 0 && MathF.Sign(Steer) != MathF.Sign(axis) && axis != 0f) axis = 0f;
            axis = Steer > axis ? MathF.Min(Steer, axis + rate) : MathF.Max(Steer, axis - rate);
            rig.Inputs(throttle: Up ? 1f : 0f, steering: axis * 0.7f, handbrake: Handbrake ? 1f : 0f);
            rig.Body.Drag = Up ? 0.05f : 0.2f;
        }

        public void Run(float seconds, Action? each = null) => rig.Run(seconds, () => { Step(); each?.Invoke(); });
    }

    private static (CarRig rig, Keys keys) DriftCar(float kmh, int ground = 0)
    {
        // The ground is a terrain for the wheels only when it is one; the hook answers every wheel here.
        var rig = new CarRig(HandlingPreset.Drift, buildGround: ground == 0 ? null : () => FlatTerrain());
        rig.Hooks.GroundType = _ => ground;
        // What the game's drift mode does to the car.
        rig.Car.AntiRollFront /= 1.5f;
        rig.Car.AntiRollRear /= 1.5f;
        rig.Car.CounterSteering = true;
        rig.Launch(kmh / 3.6f);
        var keys = new Keys(rig) { Up = true };
        keys.Run(1f);
        return (rig, keys);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(120f)]
    public void TapOfFourTenths_ChangesLane_WithoutASlide(float kmh)
    {
        var (rig, keys) = DriftCar(kmh);
        using var _ = rig;
        float heading0 = rig.Yaw, widest = 0f;
        var start = rig.Car.Transform.Position;
        keys.Steer = 1;
        keys.Run(0.4f);
        keys.Steer = 0;
        keys.Run(1.6f, () => widest = MathF.Max(widest, MathF.Abs(rig.Car.BodySlipAngle)));

        float turned = Angles.DeltaAngle(heading0, rig.Yaw);
        var moved = rig.Car.Transform.Position - start;
        float aside = Vector3Cross(heading0, moved);
        // A few degrees, and over the next 1.6 s one or two lanes to the right, the tyres gripping all the way.
        Assert.InRange(turned, 2f, 8f);
        Assert.InRange(aside, 1f, 8f);
        Assert.InRange(widest, 0f, 4f);
    }

    [Theory]
    [InlineData(0)]   // asphalt
    [InlineData(1)]   // grass
    public void HandbrakeTurnThenCounterSteer_HoldsASlide_RecoversWithoutSpinning_AndStraightensWhenLetGo(int ground)
    {
        var (rig, keys) = DriftCar(100f, ground);
        using var _ = rig;
        keys.Steer = 1;
        keys.Handbrake = true;
        keys.Run(0.35f);
        keys.Handbrake = false;
        keys.Steer = -1;
        float held = 0f, longest = 0f;
        bool spun = false;
        keys.Run(3f, () =>
        {
            float slip = rig.Car.BodySlipAngle;
            held = MathF.Abs(slip) > 8f ? held + CarRig.Step : 0f;
            longest = MathF.Max(longest, held);
            spun |= rig.ForwardSpeed < 2f || MathF.Abs(slip) > 80f;
        });
        keys.Steer = 0;
        keys.Up = false;
        float straightSince = -1f, t = 0f;
        keys.Run(3f, () =>
        {
            t += CarRig.Step;
            spun |= rig.ForwardSpeed < 2f;
            bool straight = MathF.Abs(rig.Car.BodySlipAngle) < 4f && MathF.Abs(rig.Body.AngularVelocity.Y) < 0.15f;
            if (straight && straightSince < 0f) straightSince = t;
            else if (!straight) straightSince = -1f;
        });

        Assert.True(longest >= 1.5f, $"slid {longest:0.00} s");
        Assert.False(spun, "the car spun round");
        Assert.InRange(straightSince, 0f, 2f);
    }

    private static void FlatTerrain()
    {
        var go = new Veltrane.Platform.Core.GameObject("Terrain");
        go.Transform.Position = new System.Numerics.Vector3(-4000f, 0f, -4000f);
        var terrain = go.AddComponent<Veltrane.Platform.Physics.Terrain>();
        terrain.Size = new System.Numerics.Vector3(8000f, 1f, 8000f);
        terrain.SetHeights(new float[9, 9]);
        go.AddComponent<Veltrane.Platform.Physics.TerrainCollider>();
    }

    /// <summary>Metres of <paramref name="moved"/> to the right of a heading of <paramref name="headingDegrees"/>.</summary>
    private static float Vector3Cross(float headingDegrees, System.Numerics.Vector3 moved)
    {
        float a = headingDegrees * Angles.Deg2Rad;
        return moved.X * MathF.Cos(a) - moved.Z * MathF.Sin(a);
    }
}
