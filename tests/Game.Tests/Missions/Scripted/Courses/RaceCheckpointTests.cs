using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Courses;

/// <summary>The race: laps, the live position, the final place and the lost race.</summary>
[Collection("Config")]
public class RaceCheckpointTests : GameTest
{
    private CourseRig rig = null!;
    private AICarController[] ai = [];

    private RaceCheckpoint Race(float laps = 1f, float racers = 4f, float star3 = 1f, float star2 = 2f, int aiCars = 3, int checkpoints = 3)
    {
        rig = new CourseRig(new OneMission { Id = 1, Type = 24, opt1 = laps, opt2 = racers, star3 = star3, star2 = star2 }, checkpoints);
        ai = Enumerable.Range(0, aiCars).Select(i => CourseRig.AiCar("AI" + i, new Vector3(-60f - 10f * i, 0f, -30f))).ToArray();
        return rig.Start<RaceCheckpoint>(Engine, r =>
        {
            r.firstCheck = rig.Checks[0];
            r.AIcars = ai;
        });
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Laps_TheChainIsDrivenOpt1Times_AndTheRaceWinsAtOnceAtTheLastPass(int laps, int lapsCounted)
    {
        Race(laps: laps);
        for (int lap = 0; lap < laps; lap++)
        {
            Assert.Equal(1, Config.Step);
            Assert.Equal(lap, (int)Config.currentScore);
            for (int i = 0; i < 3; i++)
            {
                Assert.True(rig.Checks[i].isActive);
                rig.Pass(Engine, i);
                // A passed checkpoint stays in sight for the next lap.
                Assert.True(rig.Checks[i].GameObject.ActiveSelf);
            }
        }
        Assert.Equal(9, Config.Step);
        Assert.Equal(lapsCounted, (int)Config.currentScore);
        Assert.Equal("1", Config.winScore);
    }

    [Theory]
    [InlineData(0, 1, 3)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 3, 1)]
    public void FinalPlace_IsTheRacerCountLessTheAiCarsStillOnTheirRoute(int finished, int place, int stars)
    {
        Race(racers: 4f, star3: 1f, star2: 2f);
        for (int i = 0; i < finished; i++) ai[i].IsFinnished = true;
        for (int i = 0; i < 3; i++) rig.Pass(Engine, i);
        Assert.Equal(place.ToString(CultureInfo.InvariantCulture), Config.winScore);
        Assert.Equal(stars, Config.winNbStar);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Lost_AsSoonAsEveryAiCarHasFinished_OnTheFirstDrivingFrameWithNone(int aiCars)
    {
        Race(aiCars: aiCars);
        if (aiCars > 0)
        {
            Assert.Equal(1, Config.Step);
            ai[0].IsFinnished = true;
            Frames(1);
            Assert.Equal(1, Config.Step);
            ai[1].IsFinnished = true;
            Frames(1);
        }
        Assert.Equal(6, Config.Step);
        // The loss hands the overlay's text to the lost dialog.
        Assert.Equal(RaceCheckpoint.LostText, Config.failedExplication);
    }

    [Fact]
    public void LivePosition_CountsPassesOfThisLapOnly_AndCarsNearerOnTheSameLeg()
    {
        Race(laps: 2f);
        // Player heads for checkpoint 2 (z = 20) from z = 5; AI0 passes checkpoints 1 and 2, AI1 passes 1
        // and stands nearer to 2 than the player, AI2 stays behind the start.
        rig.Pass(Engine, 0);
        rig.DriveTo(Engine, new Vector3(0f, 0f, 5f));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(0));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(1));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(1) + new Vector3(0f, 0f, 1f));
        CourseRig.Move(Engine, ai[1], CourseRig.CheckAt(0));
        CourseRig.Move(Engine, ai[1], new Vector3(0f, 0f, 12f));
        Assert.Equal(3, (int)Config.currentScore2);

        // Lap 2, again heading for checkpoint 2: the AI cars' first-lap passes no longer put them ahead.
        rig.Pass(Engine, 1);
        rig.Pass(Engine, 2);
        rig.Pass(Engine, 0);
        rig.DriveTo(Engine, new Vector3(0f, 0f, 5f));
        CourseRig.Move(Engine, ai[0], new Vector3(-50f, 0f, 0f));
        CourseRig.Move(Engine, ai[1], new Vector3(-50f, 0f, 0f));
        Assert.Equal(1, (int)Config.currentScore);
        Assert.Equal(1, (int)Config.currentScore2);
        // AI0 goes round again, entering checkpoint 1 twice in a row (one pass), and passes 2 in this lap.
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(2));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(0));
        CourseRig.Move(Engine, ai[0], new Vector3(-50f, 0f, 0f));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(0));
        Assert.Equal(2, rig.Checks[0].PassCount(ai[0]));
        CourseRig.Move(Engine, ai[0], CourseRig.CheckAt(1));
        Assert.Equal(2, (int)Config.currentScore2);
        // Each car stays listed once on a checkpoint, whatever the laps.
        Assert.Equal(2, rig.Checks[0].AIPassCheckByTour.Count);
    }

    [Fact]
    public void PlayerOnAnIdleCheckpoint_OrAnythingElseOnThePlayersLayer_ChangesNothing()
    {
        Race();
        rig.Pass(Engine, 1);
        var stray = new GameObject("Rocket") { Layer = Layers.PlayerVehicle };
        stray.Transform.Position = CourseRig.CheckAt(0);
        stray.AddComponent<Veltrane.Platform.Physics.BoxCollider>().Size = Vector3.One;
        stray.AddComponent<Veltrane.Platform.Physics.Rigidbody>().IsKinematic = true;
        Frames(2);
        Assert.True(rig.Checks[0].isActive);
        Assert.False(rig.Checks[1].isActive);
    }
}
