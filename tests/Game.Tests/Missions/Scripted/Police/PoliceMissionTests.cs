/*
 * Tests the police missions: arresting a fleeing car, shaking off a chaser, following a car and
 * stopping escaping opponents. Each class builds its scene through MissionRig, fills the mission
 * component's fields, runs one frame and then sets the step to Driving by hand. From there,
 * contacts, gaps, crashes or reports are fed straight into the component, and the step, stars,
 * score and failure text are read from Config. Frames have to run between an event and its check
 * wherever the outcome comes with a delay.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Police;

[Collection("Config")]
public class ArrestTests : GameTest
{
    /// <summary>
    /// Length in seconds of one simulated contact frame.
    /// </summary>
    private const float Step = 0.02f;
    private ArrestMain arrest = null!;
    private AICarController fleeing = null!;

    /// <summary>
    /// opt1 is the time limit in seconds, and star3 and star2 are the seconds that must be left for
    /// three and two stars. Without the two camera points the mission has no intro, so a test can
    /// go straight to Driving.
    /// </summary>
    private void Build(float time = 60f, bool withIntro = true)
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 44, opt1 = time, star3 = 40, star2 = 20 });
        fleeing = MissionRig.AiCar(mission);
        arrest = mission.AddComponent<ArrestMain>();
        arrest.aiCar = fleeing;
        if (withIntro)
        {
            arrest.CameraFirstPos = MissionRig.Point(mission, "CameraFirstPos", TestCity.Car.Position + new System.Numerics.Vector3(10, 5, 0));
            arrest.CameraFirstLook = MissionRig.Point(mission, "CameraFirstLook", TestCity.Car.Position);
        }
        // The fields above must be filled before this first frame, since the intro is already
        // running after it.
        Frames(1);
    }

    private void EndIntroAndDrive()
    {
        // One long tick passes the five-second limit and carries the tap with it, so the intro
        // ends in a single call. That leaves the step at Ready, and Driving is set by hand.
        arrest.Tick(5.1f, tap: true, escape: false);
        Config.Step = GameStep.Driving;
    }

    private void Contact(float seconds)
    {
        // The small margin keeps float drift from adding an extra call: 6.6 s gives 330 calls and
        // 6.7 s gives 335.
        for (float t = 0f; t < seconds - 1e-4f; t += Step) arrest.AddContact(Step);
    }

    /// <summary>
    /// Each call adds 0.02 * 0.15 = 0.003. So 6.6 s reaches 0.99 and falls short, 6.7 s reaches
    /// 1.005, and 2 + 2 + 2.7 s does the same in pieces.
    /// </summary>
    [Theory]
    // seconds of contact, in pieces; complete
    [InlineData(new[] { 6.6f }, false)]
    [InlineData(new[] { 6.7f }, true)]
    [InlineData(new[] { 2f, 2f, 2.7f }, true)]
    [InlineData(new[] { 3f, 3f }, false)]
    public void Gauge_FillsAtFifteenHundredthsASecondOfContact_AndNeverEmpties(float[] pieces, bool complete)
    {
        Build();
        EndIntroAndDrive();
        foreach (float p in pieces)
        {
            Contact(p);
            // Time passes here without contact; the gauge must not drop, or the row in three
            // pieces would not complete.
            Seconds(0.1f);
        }
        Assert.Equal(complete, arrest.isFinnished);
        // isFinnished is set as soon as the gauge is full, but the step is given a second to
        // follow.
        Seconds(1f);
        Assert.Equal(complete ? GameStep.Won : GameStep.Driving, Config.Step);
        if (complete) Assert.True(fleeing.IsCrashed);
    }

    [Fact]
    public void FleeingCarCrashingOnItsOwn_CompletesWithAFullGauge()
    {
        Build();
        EndIntroAndDrive();
        // The car crashes without any contact, and the gauge must still jump to 1 so that it
        // agrees with the win.
        fleeing.GoingCrash();
        Frames(1);
        Assert.Equal(1f, arrest.CarDamage);
        Seconds(1f);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    /// <summary>
    /// The last row waits a full minute without input: this intro has no end of its own.
    /// </summary>
    [Theory]
    // seconds before the input, tap, escape, ends
    [InlineData(4.9f, true, false, false)]
    [InlineData(5.1f, true, false, true)]
    [InlineData(5.1f, false, true, true)]
    [InlineData(60f, false, false, false)]
    public void Intro_EndsOnlyAfterFiveSeconds_ByATapOrEscape(float before, bool tap, bool escape, bool ends)
    {
        Build();
        Assert.Equal(GameStep.IntroCamera, Config.Step);
        // Time passes first without input, then the input comes in a frame of its own. In the
        // first row that is at 4.92 s, still too early.
        arrest.Tick(before, false, false);
        arrest.Tick(0.02f, tap, escape);
        Assert.Equal(!ends, arrest.StepIntro);
        Assert.Equal(ends ? GameStep.Ready : GameStep.IntroCamera, Config.Step);
    }

    [Fact]
    public void IntroEndedBeforeItsStoryText_NeverShowsIt()
    {
        Build();
        var write = GameObject.Find(ObjectNames.MainCamera)!.GetComponent<Write>()!;
        arrest.Tick(5.1f, false, escape: true);
        // Leaves time for a story text that was still pending when escape ended the intro; it must
        // have been dropped.
        Seconds(3f);
        Assert.False(write.isInstruction);
    }

    [Fact]
    public void ContactDuringTheIntro_DoesNotCount()
    {
        Build();
        // Ten seconds would fill the gauge one and a half times over if contact counted during the
        // intro.
        Contact(10f);
        Assert.Equal(0f, arrest.CarDamage);
        Assert.False(arrest.isFinnished);
    }

    [Fact]
    public void TimeLimit_LosesWithTheTraitorEscaped_AndNothingAfterTurnsItIntoAWin()
    {
        Build(time: 3f);
        EndIntroAndDrive();
        Seconds(2.9f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Seconds(0.2f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("The traitor escaped...", MissionRig.FailedText);
        Assert.True(arrest.isFinnished);
        // Both ways of winning, a full gauge and a crashed car, are tried after the loss. The step
        // must stay Lost and no stars may be given.
        Contact(10f);
        fleeing.GoingCrash();
        Seconds(2f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal(0, Config.winNbStar);
    }

    [Theory]
    // seconds used of 60, stars (3 above 40 left, 2 above 20)
    [InlineData(10f, 3)]
    [InlineData(30f, 2)]
    [InlineData(45f, 1)]
    public void TimeLeft_GivesTheStars_WrittenTheSameInEveryCulture(float used, int stars)
    {
        var saved = CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so a score formatted in the current culture would
        // fail the check for a point below.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Build(withIntro: false);
            Config.Step = GameStep.Driving;
            Seconds(used);
            Assert.Contains(".", Config.winScore);
            // 340 calls bring the gauge to 1.02, enough to win.
            Contact(6.8f);
            Seconds(1f);
            Assert.Equal(GameStep.Won, Config.Step);
            Assert.Equal(stars, Config.winNbStar);
            // The score is the time left, with some 7 s of room for the contact and the wait. With
            // 10 s used that is 42.9 to 50, so the whole range stays above the 40 needed for three
            // stars.
            Assert.InRange(float.Parse(Config.winScore, CultureInfo.InvariantCulture), 60f - used - 7f - 0.1f, 60f - used);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

[Collection("Config")]
public class ShakeoffTests : GameTest
{
    private ShakeoffMain shake = null!;
    private AICarController police = null!;
    private GameObject safe = null!;

    /// <summary>
    /// star3 is smaller than star2 here, so a low score is the better one. The safe place starts
    /// hidden and is shown once the police car is shaken off.
    /// </summary>
    private void Build()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 43, star3 = 20, star2 = 50 });
        police = MissionRig.AiCar(mission, "Police");
        police._AIType = AIType.ChasePlayer;
        police.targetChase = TestCity.Car;
        safe = MissionRig.Point(mission, "SafePlace", TestCity.Car.Position + new System.Numerics.Vector3(0, 0, 80)).GameObject;
        shake = mission.AddComponent<ShakeoffMain>();
        shake.aiCar = police;
        shake.Endmission = safe;
        shake.DistanceWin = 10f;
        Frames(1);
    }

    [Fact]
    public void Contact_RaisesTheArrestLevelAtFifteenHundredthsASecond_UntilArrested()
    {
        Build();
        Config.Step = GameStep.Driving;
        // 333 contacts of 0.003 make 0.999, just short of an arrest. The next one would make
        // 1.002, which is held at 1, and later contacts leave it there.
        for (int i = 0; i < 333; i++) shake.AddContact(0.02f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.InRange(Config.CarDamage, 0.99f, 1f);
        shake.AddContact(0.02f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("You have been arrested...", MissionRig.FailedText);
        Assert.True(police.IsFinnished);
        shake.AddContact(0.02f);
        Assert.Equal(1f, Config.CarDamage);
    }

    [Fact]
    public void FarAwayAtTheReadyStep_OnlyMovesTheGauge_ThenShakesOffAtTheFirstDrivingFrame()
    {
        Build();
        Assert.False(safe.ActiveSelf);
        // The distance is written directly instead of moving the cars. It reads as 20 on the
        // gauge, beyond DistanceWin, yet nothing is won while the step is Ready.
        police.myParam2Point.distanceXZ = 30f;
        Frames(3);
        Assert.Equal(20f, shake.distance);
        Assert.False(shake.isFinished);
        for (int i = 0; i < 100; i++) shake.AddContact(0.02f);
        Config.Step = GameStep.Driving;
        Frames(1);
        Assert.True(shake.isFinished);
        Assert.True(safe.ActiveSelf);
        Assert.Equal("30", Config.winScore);
        // A score of 30 lies between star3 at 20 and star2 at 50, which gives two stars.
        Assert.Equal(2, Config.winNbStar);
        // Shaking off the police does not end the mission; the step stays at Driving.
        Assert.Equal(GameStep.Driving, Config.Step);
    }
}

[Collection("Config")]
public class ShakeoffPoseTests : GameTest
{
    [Fact]
    public void RespawnPoseLeftByTheRating_IsClearedWhenTheMissionIsThenLost()
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 43, star3 = 20, star2 = 50 });
        var shake = mission.AddComponent<ShakeoffMain>();
        shake.aiCar = MissionRig.AiCar(mission, "Police");
        shake.Endmission = MissionRig.Point(mission, "SafePlace", TestCity.Car.Position).GameObject;
        shake.ForcePosHeli = MissionRig.Point(mission, "Respawn", new System.Numerics.Vector3(10, 2, 30));
        Frames(1);
        Config.Step = GameStep.Driving;
        // Called directly, this rates the run and copies the position of ForcePosHeli into Config.
        // If a later loss left it there, the pose would outlive the mission it belongs to.
        shake.ShakenOff();
        Assert.Equal(new System.Numerics.Vector3(10, 2, 30), Config.ForcePositionCopter);
        // On the way to the safe place, the car falls into the water.
        Config.myMissionManager!.LostMission();
        Assert.Equal(System.Numerics.Vector3.Zero, Config.ForcePositionCopter);
        Assert.Equal(GameStep.Lost, Config.Step);
    }
}

[Collection("Config")]
public class FollowCarTests : GameTest
{
    private FollowCar follow = null!;
    private AICarController leader = null!;

    private void Build(float waitBegin = 0f)
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 45, star2 = 10 });
        leader = MissionRig.AiCar(mission, "Bobby");
        follow = mission.AddComponent<FollowCar>();
        follow.aiCar = leader;
        follow.DistanceFailed = 40f;
        follow.waitBegin = waitBegin;
        Frames(1);
        Config.Step = GameStep.Driving;
    }

    /// <summary>
    /// Places the leader sideways from the player's car, so the gap in metres is exactly the given
    /// number.
    /// </summary>
    private void Gap(float metres) => leader.Transform.Position = TestCity.Car.Position + new System.Numerics.Vector3(metres, 0, 0);

    /// <summary>
    /// The metres are cut to a whole number and then divided by 1.5: 2.99 becomes 2 and then 1.333,
    /// and 14.99 becomes 14 and then 9.333, not 9.993.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 2f / 1.5f)]
    [InlineData(15f, 10f)]
    [InlineData(14.99f, 14f / 1.5f)]
    public void Gap_IsFlooredBeforeTheDivision(float metres, float expected)
    {
        Build();
        Gap(metres);
        Frames(1);
        Assert.Equal(expected, follow.distance, 4);
    }

    [Fact]
    public void WaitBegin_MeasuresOnlyAfterItsSecondsOfDriving()
    {
        Build(waitBegin: 3f);
        // This gap is too wide from the start, but it is ignored for the first 3 s of driving:
        // still Driving at 2.9 s, Lost at 3.1 s.
        Gap(90f);
        Seconds(2.9f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Seconds(0.2f);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("You have been outrun...", MissionRig.FailedText);
    }

    [Theory]
    // damaging crashes, stars (0: lost)
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 0)]
    public void Damage_FourCrashesRuleOutThreeStars_TheTenthLoses(int crashes, int stars)
    {
        Build();
        // Keeps the leader close, so only the damage can lose the mission.
        Gap(10f);
        Frames(1);
        for (int i = 0; i < crashes; i++) follow.GetCarDamage();
        // Ends the leader's run, which wins the mission unless the tenth crash has already lost
        // it.
        leader.ForceFinnish();
        Seconds(1f);
        Assert.Equal(stars == 0 ? GameStep.Lost : GameStep.Won, Config.Step);
        if (stars == 0) Assert.Equal("Your car is badly damaged...", MissionRig.FailedText);
        else Assert.Equal(stars, Config.winNbStar);
    }
}

[Collection("Config")]
public class NoescapeTests : GameTest
{
    /// <summary>
    /// The mission is settled after three reports, matching opt2. One caught opponent is enough to
    /// win and the number caught is the score; only when all three escape is it lost.
    /// </summary>
    [Theory]
    // reports (o = caught, e = escaped), outcome step, stars, score
    [InlineData("ooe", GameStep.Won, 2, "2")]
    [InlineData("ooo", GameStep.Won, 3, "3")]
    [InlineData("eeo", GameStep.Won, 1, "1")]
    [InlineData("eee", GameStep.Lost, 0, "0")]
    public void SettledOpponents_EndTheMission(string reports, int step, int stars, string score)
    {
        MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 25, opt2 = 3, opt3 = 1, star3 = 3, star2 = 2 });
        var main = GameObject.Find(ObjectNames.Mission)!.AddComponent<NoescapeMain>();
        Frames(1);
        Config.Step = GameStep.Driving;
        foreach (char r in reports)
        {
            if (r == 'o') main.isOUT(false);
            else main.finishOK();
        }
        // One report too many. After three escapes it would otherwise count as a catch, so the
        // step and the score must stay as they were.
        main.isOUT(false);
        Assert.Equal(step, Config.Step);
        Assert.Equal(score, Config.winScore);
        if (stars > 0) Assert.Equal(stars, Config.winNbStar);
        else Assert.Equal("All opponents are escaped...", MissionRig.FailedText);
    }
}
