/*
 * Tests four passenger missions that use the player car of a MissionRig scene: a ride scored by
 * driving violations, a meeting with one or two stages, a timed rescue and a bridge run that
 * counts the cars hit. Usually MissionRig.Enter loads a OneMission, the mission component is added
 * and wired, a frame lets it start, and Config.Step is set to Driving by hand. Time then advances
 * either through a mission's own Tick or through the whole engine with Seconds. Outcomes are read
 * from Config, above all Step, winNbStar and winScore.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Passenger;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Missions.Scripted.Police;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Game.World;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Passenger;

/// <summary>
/// A violation is either speeding or a damaging collision, and the two share one cooldown of about
/// three seconds, waitBeforeNextViolation. The eighth violation loses the mission; with fewer, the
/// finish rates the total, where a lower count is better.
/// </summary>
[Collection("Config")]
public class DriverTests : GameTest
{
    /// <summary>
    /// Filled by Build, which a test has to call before it uses them.
    /// </summary>
    private DriverMain driver = null!;
    private CarPhysics car = null!;

    private void Build()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 46, star3 = 1, star2 = 3 });
        driver = mission.AddComponent<DriverMain>();
        Frames(1);
        car = Config.MyPlayer!.carPhysics!;
        // Held: the speed is the test's.
        car.Enabled = false;
        Config.Step = GameStep.Driving;
    }

    /// <summary>Frames of 0.02 s at <paramref name="kmh"/> km/h as displayed.</summary>
    private void Drive(float seconds, float kmh)
    {
        car.Speed = kmh / Config.SpeedAdjust;
        // The 1e-4 margin absorbs float error in the running sum of 0.02 s steps; without it 0.1 s
        // could take a sixth tick instead of five. The mission alone is ticked here, so the engine
        // stands still.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.02f) driver.Tick(0.02f);
    }

    /// <summary>
    /// The first offending tick counts at once, and the next count has to wait for the cooldown:
    /// 2.9 s gives one violation, 3.1 s two, and 9.9 s four, at about 0, 3, 6 and 9 s.
    /// </summary>
    [Theory]
    // in the city, km/h, seconds, violations
    [InlineData(true, 99f, 10f, 0)]
    [InlineData(true, 101f, 0.1f, 1)]
    [InlineData(true, 101f, 2.9f, 1)]
    [InlineData(true, 101f, 3.1f, 2)]
    [InlineData(true, 101f, 9.9f, 4)]
    [InlineData(false, 140f, 10f, 0)]
    [InlineData(false, 151f, 3.1f, 2)]
    public void SpeedLimit_HundredInTheCityHundredAndFiftyOutside_CountedOncePerCooldown(bool inCity, float kmh, float seconds, int violations)
    {
        Build();
        car.isInCity = inCity;
        Drive(seconds, kmh);
        Assert.Equal(inCity ? 100f : 150f, Config.currentScore2);
        Assert.Equal(violations, (int)Config.currentScore);
    }

    [Fact]
    public void EnteringTheCity_LowersTheLimitAtOnce_EvenDuringACooldown()
    {
        Build();
        car.isInCity = false;
        // Commits a violation outside the city, which starts the cooldown that must still be
        // running when the limit drops from 150 to 100.
        Drive(0.1f, 151f);
        car.isInCity = true;
        driver.Tick(0.02f);
        Assert.Equal(100f, driver.currentmaxspeedM);
        Assert.True(driver.waitBeforeNextViolation > 0f);
    }

    [Fact]
    public void Collision_CountsOnlyWhenTheCooldownIsZero()
    {
        Build();
        car.isInCity = true;
        Drive(0.02f, 120f);
        // The speeding tick has just started the cooldown, so this collision is ignored and the
        // score stays at 1.
        car.NewCarDamage();
        Assert.Equal(1f, Config.currentScore);
        // 50 km/h breaks no limit, so the cooldown runs out undisturbed and has to stop at exactly
        // 0 instead of going negative.
        Drive(3.1f, 50f);
        Assert.Equal(0f, driver.waitBeforeNextViolation);
        car.NewCarDamage();
        Assert.Equal(2f, Config.currentScore);
    }

    [Fact]
    public void EighthBySpeeding_LosesInItsFrame()
    {
        Build();
        Config.currentScore = 7f;
        Drive(0.02f, 120f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("You have committed 8 violations", MissionRig.FailedText);
    }

    [Fact]
    public void EighthByCollision_LosesAtTheNextDrivingFrame()
    {
        Build();
        Config.currentScore = 7f;
        car.NewCarDamage();
        // The collision raises the score to eight outside the mission's tick; the loss follows
        // when the next tick checks the score.
        Assert.Equal(GameStep.Driving, Config.Step);
        driver.Tick(0.02f);
        Assert.Equal(GameStep.Lost, Config.Step);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    public void Finish_RatesByTheViolations(int violations, int stars)
    {
        Build();
        Config.currentScore = violations;
        driver.MissionOK();
        Assert.Equal((stars, violations.ToString(System.Globalization.CultureInfo.InvariantCulture)), (Config.winNbStar, Config.winScore));
    }

    [Fact]
    public void CityFlag_FollowsWhereTheCarIs()
    {
        Build();
        new GameObject("CityCenter").Transform.Position = new Vector3(100, 0, 100);
        var quality = new GameObject("Quality").AddComponent<ManageQuality>();
        Frames(1);
        Assert.Equal(quality.IsInCity(car.Transform.Position), car.isInCity);
        // Half of CitySize from the centre along X still counts as inside, while a full CitySize
        // further along Z is outside.
        var inside = new Vector3(100 + quality.CitySize / 2, 0, 100);
        var outside = new Vector3(100 + quality.CitySize / 2, 0, 100 + quality.CitySize);
        // Going outside first and inside second makes the flag change during the test, so one
        // stuck at either value fails.
        foreach (var (at, expected) in new[] { (outside, false), (inside, true) })
        {
            Config.MyPlayer!.Transform.Position = at;
            Config.MyPlayer.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Position = at;
            Frames(1);
            Assert.Equal(expected, car.isInCity);
        }
    }
}

/// <summary>
/// The meeting opens with an intro that a tap can end, then sends the player to one or two places
/// depending on Has2Step. With opt2 = 0 the car's damage is rated; with opt2 = 1 the player races
/// against opt1 seconds.
/// </summary>
[Collection("Config")]
public class MeetingTests : GameTest
{
    private MeetingMain meeting = null!;
    private MeetingFirst first = null!;
    private Write write = null!;

    private void Build(bool twoStep = true, float opt2 = 0f)
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 42, opt1 = 100f, opt2 = opt2, star3 = 80f, star2 = 50f });
        var at = TestCity.Car.Position;
        meeting = mission.AddComponent<MeetingMain>();
        meeting.CameraFirstPos = MissionRig.Point(mission, "CameraFirstPos", at + new Vector3(10, 5, 0));
        meeting.CameraFirstLook = MissionRig.Point(mission, "CameraFirstLook", at);
        meeting.EndMission = MissionRig.Point(mission, "EndMission", at + new Vector3(0, 0, 300));
        meeting.Has2Step = twoStep;
        meeting.Beacon = MissionRig.Point(mission, "Beacon", at + new Vector3(0, 0, 500));
        meeting.FirstBecon = MissionRig.Point(mission, "FirstBecon", at + new Vector3(0, 0, 100));
        meeting.SecondBeacon = MissionRig.Point(mission, "SecondBeacon", at + new Vector3(0, 0, 300));
        meeting.LookAtSecondStep = MissionRig.Point(mission, "Look", at);
        meeting.LookAtSecondStep.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var trigger = MissionRig.Point(mission, "First", meeting.FirstBecon.Position).GameObject;
        first = trigger.AddComponent<MeetingFirst>();
        Frames(1);
        write = GameObject.Find(ObjectNames.MainCamera)!.GetComponent<Write>()!;
    }

    [Theory]
    // seconds of intro before the tap, story text ever shown
    [InlineData(6f, false)]
    [InlineData(7.5f, true)]
    public void TapBetweenFiveAndSevenSeconds_EndsTheIntroBeforeItsStoryText_ForGood(float tapAt, bool shown)
    {
        Build();
        Assert.False(meeting.EndMission!.GameObject.ActiveSelf);
        bool seen = false;
        // The intro is stepped by hand with no tap, and seen remembers whether the story text was
        // up in any of these frames. By 6 s it has not appeared, by 7.5 s it has.
        for (float t = 0f; t < tapAt; t += 0.02f)
        {
            meeting.Tick(0.02f, false, false);
            Engine.Tick(0.02f);
            seen |= write.isInstruction;
        }
        meeting.Tick(0.02f, true, false);
        Assert.False(meeting.StepIntro);
        // Three more seconds carry the 6 s row past the seven second mark, where text left
        // scheduled by the intro would show up.
        Seconds(3f);
        Assert.Equal(shown, seen);
        Assert.False(write.isInstruction);
        Assert.True(meeting.EndMission.GameObject.ActiveSelf);
    }

    [Fact]
    public void TwoStepBeacon_FirstPlace_ThenAStopBelowFive_ThenTheSecondPlaceTwoSecondsLater()
    {
        Build();
        meeting.Tick(5.1f, false, true);
        Assert.Equal(meeting.FirstBecon!.Position, meeting.Beacon!.Position);
        Config.Step = GameStep.Driving;
        var car = Config.MyPlayer!.carPhysics!;
        car.Enabled = false;
        var body = Config.MyPlayer.GetComponent<Veltrane.Platform.Physics.Collider>()!;
        // Exactly 5 is not slow enough: three seconds pass, longer than the two second delay, and
        // the beacon stays.
        car.Speed = 5f;
        first.OnTriggerStay(body);
        Seconds(3f);
        Assert.Equal(meeting.FirstBecon.Position, meeting.Beacon.Position);
        car.Speed = 4.9f;
        first.OnTriggerStay(body);
        Seconds(1.9f);
        Assert.Equal(meeting.FirstBecon.Position, meeting.Beacon.Position);
        Seconds(0.2f);
        Assert.Equal(meeting.SecondBeacon!.Position, meeting.Beacon.Position);
        Assert.Equal("Go to the Island House", write.msgTopLeft);
        // A dot product near 1 means equal rotations; 0.999 allows about 5 degrees of difference.
        Assert.True(Quaternion.Dot(Config.MyPlayer.Transform.Rotation, meeting.LookAtSecondStep!.Rotation) > 0.999f);
        // The second place is 300 m from the car's start and the test does not drive there, so the
        // distance shows as 300 / 1.8 = 166.67, rounded to 167.
        Assert.Equal(MathF.Round(300f / 1.8f, MidpointRounding.ToEven), Config.currentScore, 0);
    }

    [Theory]
    // damaging crashes, stars (0: lost)
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(10, 0)]
    public void DamageMode_ThreeCrashesKeepThreeStars_FourRuleThemOut_TheTenthLoses(int crashes, int stars)
    {
        Build(twoStep: false);
        meeting.Tick(5.1f, true, false);
        Config.Step = GameStep.Driving;
        Seconds(1f);
        // The crashes come back to back with no time between them and must still add up, unlike
        // violations in the driver mission, which share a cooldown.
        for (int i = 0; i < crashes; i++) Config.MyPlayer!.carPhysics!.NewCarDamage();
        if (stars == 0)
        {
            Assert.Equal(GameStep.Lost, Config.Step);
            Assert.Equal("Your car is badly damaged...", MissionRig.FailedText);
            return;
        }
        meeting.MissionOK();
        Assert.Equal(stars, Config.winNbStar);
    }

    [Fact]
    public void TimeOut_LosesTooSlow_AndTheFinishThenRatesNothing()
    {
        Build(opt2: 1f);
        meeting.Tick(5.1f, true, false);
        Config.Step = GameStep.Driving;
        Seconds(100.1f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("You were too slow...", MissionRig.FailedText);
        Assert.Equal("0.0", Config.winScore);
        // Cleared so that a rating given by MissionOK after the loss would show.
        Config.winNbStar = 0;
        meeting.MissionOK();
        Assert.Equal(0, Config.winNbStar);
    }
}

[Collection("Config")]
public class RescueTests : GameTest
{
    /// <summary>
    /// The speed limit is strict, as 10 does not win and 9.9 does. Standing still at 31 m is not
    /// enough either, so both conditions must hold.
    /// </summary>
    [Theory]
    // metres from the place, speed, won
    [InlineData(29f, 10f, false)]
    [InlineData(29f, 9.9f, true)]
    [InlineData(31f, 0f, false)]
    public void Arrival_WinsWithinThirtyBelowSpeedTen(float metres, float speed, bool won)
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 48, opt1 = 60f, star3 = 40f, star2 = 12.3f });
        var rescue = mission.AddComponent<RescueMain>();
        rescue.Beacon = MissionRig.Point(mission, "Beacon", TestCity.Car.Position + new Vector3(metres, 0, 0));
        Frames(1);
        var car = Config.MyPlayer!.carPhysics!;
        car.Enabled = false;
        car.Speed = speed;
        Config.Step = GameStep.Driving;
        // The 0.02 s tick brings this to 12.34, a value whose rounding decides between one star
        // and two.
        rescue.mytime = 12.36f;
        rescue.Tick(0.02f);
        Assert.Equal(won ? GameStep.Won : GameStep.Driving, Config.Step);
        // 12.34 s left: shown and rated as 12.3, not above the 2-star bar of 12.3.
        Assert.Equal("12.3", Config.winScore);
        if (won) Assert.Equal(1, Config.winNbStar);
    }

    [Fact]
    public void TimeOut_IsTooLate()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 48, opt1 = 2f });
        var rescue = mission.AddComponent<RescueMain>();
        rescue.Beacon = MissionRig.Point(mission, "Beacon", TestCity.Car.Position + new Vector3(500, 0, 0));
        Frames(1);
        Config.Step = GameStep.Driving;
        Seconds(2.1f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("It is too late...", MissionRig.FailedText);
    }
}

[Collection("Config")]
public class DodgeTests : GameTest
{
    [Fact]
    public void SameCarHitTwice_CountsOnce_WithOneBurst_AndAFallAfterTheFinishChangesNothing()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 49, star3 = 0, star2 = 1 });
        var dodge = mission.AddComponent<DodgeMain>();
        var burst = new GameObject("Burst");
        // Starts inactive, so the two active Burst objects counted below come from the two cars
        // that were hit.
        burst.SetActive(false);
        dodge.balloonExplode = burst.Transform;
        var a = new GameObject("A").AddComponent<AIMain>();
        var b = new GameObject("B").AddComponent<AIMain>();
        Frames(1);
        Config.Step = GameStep.Driving;
        dodge.CollisionAi(a);
        dodge.CollisionAi(a);
        dodge.CollisionAi(b);
        Frames(1);
        Assert.Equal(2f, Config.currentScore);
        Assert.Equal(2, GameObject.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name.StartsWith("Burst", StringComparison.Ordinal) && t.GameObject.ActiveSelf));
        dodge.MissionOK();
        Assert.Equal((GameStep.Won, 1, "2"), (Config.Step, Config.winNbStar, Config.winScore));
        dodge.MissionFailed();
        Assert.Equal(GameStep.Won, Config.Step);
    }

    [Fact]
    public void MiddleDeck_DropsThreeSecondsAfterTheCarRollsOnto_AndIsBackWhenTheMissionGoes()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 49 });
        mission.AddComponent<DodgeMain>();
        var deck = new GameObject(ObjectNames.BridgeMiddleDeck);
        deck.Transform.Position = new Vector3(100f, 40f, 0f);
        deck.AddComponent<Veltrane.Platform.Physics.BoxCollider>().Size = new Vector3(12f, 1f, 24f);
        var fall = new GameObject("FallBridge").AddComponent<FallBridge>();
        var car = Config.MyPlayer!.Transform;
        Config.Step = GameStep.Driving;
        Seconds(5f);
        Assert.Equal(40f, deck.Transform.Position.Y);

        // The deck is 1 m thick and centred at 40, so its top is at 40.5, and Z = 8 lies within
        // its half length of 12.
        car.Position = new Vector3(100f, 40.5f, 8f);
        Seconds(1f);
        // Z = 30 is off the deck. Leaving must not cancel the drop: after 1 + 1.8 = 2.8 s the deck
        // still stands, and 0.5 s later it is falling.
        car.Position = new Vector3(100f, 40.5f, 30f);
        Seconds(1.8f);
        Assert.Equal(40f, deck.Transform.Position.Y);
        Seconds(0.5f);
        Assert.True(fall.isFalling);
        Assert.True(deck.Transform.Position.Y < 40f);
        Seconds(5f);
        Assert.Equal(40f - fall.fallDepth, deck.Transform.Position.Y, 3);

        // The deck is not a child of the mission or of FallBridge, so FallBridge has to put it
        // back when it is destroyed.
        EngineObject.Destroy(fall.GameObject);
        Frames(1);
        Assert.Equal(new Vector3(100f, 40f, 0f), deck.Transform.Position);
    }

    [Fact]
    public void FallIntoTheTriggerBelowTheBridge_Loses()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 49 });
        mission.AddComponent<DodgeMain>();
        var fall = new GameObject("FallBridge").AddComponent<FallBridge>();
        Frames(1);
        var body = Config.MyPlayer!.GetComponent<Veltrane.Platform.Physics.Collider>()!;
        // In the Ready step the fall is ignored; the same call loses once Driving is set.
        fall.OnTriggerEnter(body);
        Assert.Equal(GameStep.Ready, Config.Step);
        Config.Step = GameStep.Driving;
        fall.OnTriggerEnter(body);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("Don't fall from the bridge !", MissionRig.FailedText);
    }
}
