/*
 * Runs the checkpoint course from start to win by teleporting the car through the rig's trigger
 * boxes. Course builds a rig and starts the controller on it; each test then passes checkpoints in
 * or out of order, touches cones or forces a speed, and reads the outcome from the overlay and the
 * static Config. The rating is fixed at the last checkpoint, while the win itself comes at the
 * finish, so the tests check the two moments separately.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Game.Tests.Missions.Scripted.Courses;

/// <summary>The checkpoint course: the chain, the finish, faults, the speed bonus and the time rating.</summary>
[Collection("Config")]
public class CheckMainTests : GameTest
{
    /// <summary>
    /// Null until Course, or the test itself, creates the rig; nothing may read it earlier.
    /// </summary>
    private CourseRig rig = null!;

    /// <summary>
    /// Type 5 gives a timed course and 33 an untimed one; star2 is the time in seconds that still
    /// earns three stars.
    /// </summary>
    private CheckMain Course(int type = 5, float star2 = 12f, float opt1 = 0f, int checkpoints = 3, bool highSpeed = false)
    {
        rig = new CourseRig(new OneMission { Id = 1, Type = type, star2 = star2, opt1 = opt1 }, checkpoints);
        // The callback runs before "Mission" is activated, so the controller already knows its
        // first checkpoint when it starts.
        return rig.Start<CheckMain>(Engine, c =>
        {
            c.firstCheck = rig.Checks[0];
            c.HighSpeed = highSpeed;
        });
    }

    [Fact]
    public void Chain_ActivatesOneCheckpointAtATime_AndTheFinishWinsOnlyAfterTheLast()
    {
        var course = Course();
        var (a, b, c) = (rig.Checks[0], rig.Checks[1], rig.Checks[2]);
        Assert.True(a.isActive);
        Assert.False(b.isActive || c.isActive);
        Assert.Equal(a.color1, a.thisRenderer!.Color);
        Assert.Equal(b.color2, b.thisRenderer!.Color);
        Assert.Same(a.Transform, rig.Overlay.radarTarget);
        Assert.Equal(CheckMain.GoalText, rig.Overlay.msgTopLeft);
        Assert.Equal(course.MsgBegin, rig.Overlay.msgInstruction);

        // The finish and an idle checkpoint ignore the car.
        rig.DriveTo(Engine, CourseRig.FinishAt);
        rig.Pass(Engine, 1);
        Seconds(1f);
        Assert.Equal(1, Config.Step);
        Assert.True(a.isActive && b.GameObject.ActiveSelf && !b.isActive);

        rig.Pass(Engine, 0);
        // On this course a passed checkpoint is switched off as the next one becomes active.
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.isActive);
        Assert.Same(b.Transform, rig.Overlay.radarTarget);
        Assert.True(course.passFirstCheck);
        rig.Pass(Engine, 1);
        Assert.False(rig.Finish.isWarning);
        rig.Pass(Engine, 2);
        Assert.True(course.isFinnished);
        Assert.True(rig.Finish.isWarning);
        Assert.Equal(course.MsgEnd, rig.Overlay.msgTopLeft);
        Assert.Equal(rig.Overlay.colorVert, rig.Overlay.colorTopLeft);
        Assert.False(rig.Overlay.hasRadar);

        // The clock stops at the last checkpoint: what the win dialog shows stays put.
        string rated = Config.winScore;
        Seconds(1f);
        Assert.Equal(rated, Config.winScore);
        rig.DriveTo(Engine, CourseRig.FinishAt);
        Seconds(1f);
        Assert.Equal(9, Config.Step);
        // Little more than a second has been driven, well under star2 = 12, and no cone was
        // touched.
        Assert.Equal(3, Config.winNbStar);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void TriggersOutsideDriving_AreIgnored_ButStarsCountAtAnyStep()
    {
        var course = Course();
        // Cone and star stand at x = -40 and -80, clear of the checkpoints along x = 0, so each
        // teleport enters one trigger only.
        var cone = CourseRig.Trigger("Cone", new Vector3(-40f, 0f, 0f), rig.Mission.Transform);
        cone.AddComponent<ConeTouched>();
        var star = CourseRig.Trigger("Star", new Vector3(-80f, 0f, 0f), rig.Mission.Transform);
        star.AddComponent<CheckStar>();
        Frames(1);

        // Any step other than 1 is outside driving; the checkpoint, the cone and the clock must
        // all stay as they were.
        Config.Step = 5;
        string clock = Config.winScore;
        rig.Pass(Engine, 0);
        rig.DriveTo(Engine, cone.Transform.Position);
        Assert.True(rig.Checks[0].isActive);
        Assert.Equal(0f, Config.currentScore);
        Assert.False(course.isTouchCone);
        Assert.Equal(clock, Config.winScore);

        rig.DriveTo(Engine, star.Transform.Position);
        Assert.False(star.ActiveSelf);
        Assert.Equal(1f, Config.currentScore);
    }

    /// <summary>
    /// Halves round to the even tenth, and the rounded time is what gets rated: 12.25 becomes 12.2
    /// and meets a limit of 12.2, while 12.75 becomes 12.8 and misses 12.7. Within the limit,
    /// faults cost the third star unless the bonus restores it; over the limit, the bonus does not
    /// help.
    /// </summary>
    public static TheoryData<float, float, int, bool, int, string> Ratings => new()
    {
        // seconds driven, star2, cones touched, 240 reached, stars, shown time
        { 12.25f, 12.2f, 0, false, 3, "12.2" },
        { 12.75f, 12.8f, 0, false, 3, "12.8" },
        { 12.75f, 12.7f, 0, false, 1, "12.8" },
        { 10f, 12f, 3, false, 2, "10.0" },
        { 10f, 12f, 3, true, 3, "10.0" },
        { 14f, 12f, 0, true, 1, "14.0" },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void TimedCourse_RatesTheTimeToTheEvenTenth_AndFaultsBlockThreeStarsUnlessTheSpeedBonusLiftsIt(
        float seconds, float star2, int cones, bool bonus, int stars, string shown)
    {
        var course = Course(star2: star2, checkpoints: 2, highSpeed: bonus);
        var cone = CourseRig.Trigger("Cone", new Vector3(-40f, 0f, 0f), rig.Mission.Transform);
        cone.AddComponent<ConeTouched>();
        Frames(1);
        for (int i = 0; i < cones; i++)
        {
            // The car must leave the cone's box before each touch, since only a fresh entry counts
            // as another fault.
            rig.DriveTo(Engine, new Vector3(-80f, 0f, 0f));
            rig.DriveTo(Engine, cone.Transform.Position);
        }
        if (bonus)
        {
            // 240 on the speedometer: 60 units a second along the car's nose.
            rig.Body.Velocity = new Vector3(0f, 0f, 240f / Config.SpeedAdjust + 0.5f);
            Frames(2);
            rig.Body.Velocity = Vector3.Zero;
        }
        // Cones and the speed bonus add to the same score: three cones with the bonus make 4.
        Assert.Equal(cones + (bonus ? 1 : 0), (int)Config.currentScore);
        rig.Pass(Engine, 0);
        rig.DriveTo(Engine, new Vector3(40f, 0f, 20f));
        // Set right before the frame that enters the last checkpoint. A single extra frame of 0.02
        // s in the rated time would turn 12.25 into 12.27, shown as 12.3.
        course.mytime = seconds;
        rig.DriveTo(Engine, CourseRig.CheckAt(1));

        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(shown, Config.winScore);
    }

    [Fact]
    public void HighSpeedCourse_RaisesTheCapTo300_ABonusAfterTheLastCheckpointCountsButDoesNotReRate_AndTheCapComesBack()
    {
        // Built here rather than through Course, because the car needs its kit controller and top
        // speed before the course starts and raises the cap. With a single checkpoint, the first
        // pass is also the last.
        rig = new CourseRig(new OneMission { Id = 1, Type = 5, star2 = 60f, opt1 = 1f }, 1);
        // The kit's controller only as the holder of the top speed: on an inactive object it never drives.
        var kit = new GameObject("Kit");
        kit.SetActive(false);
        rig.Car.vehicleController = kit.AddComponent<CarController>();
        rig.Car.SetRealMaxspeed(180f);
        var course = rig.Start<CheckMain>(Engine, c => { c.firstCheck = rig.Checks[0]; c.HighSpeed = true; });
        Assert.Equal(CheckMain.HighSpeedCap, rig.Car.GetRealMaxspeed());
        var cone = CourseRig.Trigger("Cone", new Vector3(-40f, 0f, 0f), rig.Mission.Transform);
        cone.AddComponent<ConeTouched>();
        Frames(1);
        rig.DriveTo(Engine, cone.Transform.Position);
        rig.Pass(Engine, 0);
        // In time, but with one fault and no bonus yet: two stars.
        Assert.Equal(2, Config.winNbStar);
        // At four speedometer units per unit of velocity this reads 244, just past the 240 that
        // earns the bonus.
        rig.Body.Velocity = new Vector3(0f, 0f, 61f);
        Frames(5);
        rig.Body.Velocity = Vector3.Zero;
        Assert.True(course.isReach240);
        Assert.Equal(2f, Config.currentScore);
        // The finish hands on the rating of the last checkpoint: the late bonus does not lift the fault's block.
        rig.DriveTo(Engine, CourseRig.FinishAt);
        Seconds(1f);
        Assert.Equal(9, Config.Step);
        Assert.Equal(2, Config.winNbStar);
        // Disabling the controller is what gives the car its earlier top speed of 180 back.
        course.Enabled = false;
        Assert.Equal(180f, rig.Car.GetRealMaxspeed());
    }

    [Fact]
    public void UntimedCourse_ShowsNoStoryText_CountsNoTime_AndStillRatesItsWin()
    {
        // A value other than the expected 3, so the final check proves that the win was really
        // rated.
        Config.winNbStar = 1;
        var course = Course(type: 33, checkpoints: 2);
        Assert.False(course.isCheckpointMainMission);
        Assert.Null(rig.Overlay.msgInstruction);
        // Two seconds of driving that a timed course would have counted; the shown score must
        // still be "0".
        Seconds(2f);
        rig.Pass(Engine, 0);
        rig.Pass(Engine, 1);
        Assert.Equal("0", Config.winScore);
        Assert.True(rig.Finish.isWarning);
        Assert.Equal(course.MsgEnd, rig.Overlay.msgTopLeft);
        Assert.Equal(3, Config.winNbStar);
    }
}
