/*
 * Tests the torque curve and the automatic gearbox as plain objects, with no engine or car. Each
 * gearbox test calls Step with two wheel speeds in rpm, a throttle, a reverse flag and the step's
 * length, then checks the torque returned, the rpm and the gear. The drivetrain keeps its gear and
 * rpm between calls, so the loops feed it a gradual history, and GearChanged records the order of
 * shifts.
 */
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Platform.Tests.CarKit;

public class DrivetrainTests
{
    /// <summary>
    /// Points are (rpm, torque) in rising rpm. At 2000, halfway from 1000 to 3000, torque is
    /// halfway from 200 to 400, so 300.
    /// </summary>
    private static readonly EngineSettings Engine = new()
    {
        TorqueCurve = [(1000f, 200f), (3000f, 400f), (6000f, 300f)],
    };

    [Theory]
    [InlineData(500f, 200f)]    // flat below the first point
    [InlineData(1000f, 200f)]
    [InlineData(2000f, 300f)]   // straight line between points
    [InlineData(4500f, 350f)]
    [InlineData(9000f, 300f)]   // flat above the last
    public void TorqueAt_BetweenAndBeyondPoints_Interpolates(float rpm, float expected) =>
        Assert.Equal(expected, Engine.TorqueAt(rpm), 3);

    [Fact]
    public void Step_WheelsSpeedingUp_ShiftsUpInOrderToTopGear()
    {
        var settings = new EngineSettings();
        var d = new Drivetrain(settings);
        var gears = new List<int>();
        d.GearChanged += gears.Add;
        // Wheel rpm of 0 to 1800 (about 0 to 230 km/h on a 0.34 m wheel) over 20 s.
        for (int i = 0; i <= 1000; i++) d.Step(1800f * i / 1000f, 1800f * i / 1000f, 1f, false, 0.02f);
        // The box starts in first, so with six ratios the shifts must be exactly 2, 3, 4, 5, 6,
        // with no gear skipped or repeated.
        Assert.Equal(Enumerable.Range(2, settings.GearRatios.Length - 1), gears);
        Assert.InRange(d.Rpm, settings.IdleRpm, settings.MaxRpm);
    }

    [Fact]
    public void Step_WheelsSlowingDown_ShiftsDownWithoutHunting()
    {
        var settings = new EngineSettings();
        var d = new Drivetrain(settings);
        for (int i = 0; i <= 1000; i++) d.Step(1800f * i / 1000f, 1800f * i / 1000f, 1f, false, 0.02f);
        var gears = new List<int>();
        // Subscribed only after the run up to speed, so the list holds just the shifts made while
        // slowing.
        d.GearChanged += gears.Add;
        for (int i = 1000; i >= 0; i--) d.Step(1800f * i / 1000f, 1800f * i / 1000f, 0f, false, 0.02f);
        Assert.Equal(1, d.Gear);
        // Each shift must land one gear below the last; a single upshift on the way down would
        // break the chain.
        for (int i = 1; i < gears.Count; i++) Assert.Equal(gears[i - 1] - 1, gears[i]);
    }

    [Fact]
    public void Step_StandingStillFullThrottle_ClutchHoldsLaunchRpmAndDrives()
    {
        var settings = new EngineSettings();
        var d = new Drivetrain(settings);
        float torque = 0f;
        // One second with the wheels held still: the engine must keep turning and pulling although
        // the wheels give it no speed.
        for (int i = 0; i < 50; i++) torque = d.Step(0f, 0f, 1f, false, 0.02f);
        Assert.Equal(settings.LaunchRpm, d.Rpm, 0);
        Assert.True(torque > 0f);
    }

    [Fact]
    public void Step_Reverse_EngagesReverseGearWithNegativeTorque()
    {
        var d = new Drivetrain(new EngineSettings());
        float torque = 0f;
        // The 0.6 s leaves time for the change of gear to finish, since only the last step's
        // torque is checked.
        for (int i = 0; i < 30; i++) torque = d.Step(0f, 0f, 1f, true, 0.02f);
        Assert.Equal(-1, d.Gear);
        Assert.True(torque < 0f);
        for (int i = 0; i < 30; i++) torque = d.Step(0f, 0f, 1f, false, 0.02f);
        Assert.Equal(1, d.Gear);
        Assert.True(torque > 0f);
    }

    [Fact]
    public void Step_OverRevLimit_GivesNoTorque()
    {
        // With a single ratio there is no higher gear to shift to, so the rpm has to run past the
        // limit.
        var settings = new EngineSettings { GearRatios = [3.3f] };
        var d = new Drivetrain(settings);
        // First gear only, wheels far too fast for it.
        float torque = 1f;
        for (int i = 0; i < 20; i++) torque = d.Step(900f, 900f, 1f, false, 0.02f);
        Assert.True(d.Rpm >= settings.MaxRpm);
        Assert.Equal(0f, torque);
    }
}
