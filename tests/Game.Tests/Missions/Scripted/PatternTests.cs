/*
 * Checks the helpers that scripted missions share: the intro timer, the tests for the player's
 * vehicle, the zone counter, star pickup and rating, the finish pad and the check of a mission's
 * references. Simple helpers are called directly with hand-made colliders or scores, while the
 * finish pad and the incomplete mission are put in the scene and given time to run. Outcomes are
 * read back from the static Config, so a test sets the Config fields it depends on before it acts.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted;

/// <summary>
/// Config is static and shared by the whole process. xUnit does not run classes of one collection
/// in parallel, so two tests cannot change it at the same time.
/// </summary>
[Collection("Config")]
public class PatternTests : GameTest
{
    /// <summary>
    /// The rows sit on either side of each limit. A helicopter intro takes a tap from about 2 s and
    /// otherwise ends by itself at 10 or 12 s; a car intro takes a tap only from about 5 s and
    /// without one is still running after 600 s.
    /// </summary>
    [Theory]
    // rule, seconds of frames before the tap (0: no tap), seconds run, ends
    [InlineData("heli10", 1.9f, 3f, false)]
    [InlineData("heli10", 2.2f, 3f, true)]
    [InlineData("heli10", 0f, 9.9f, false)]
    [InlineData("heli10", 0f, 10.2f, true)]
    [InlineData("heli12", 0f, 11.9f, false)]
    [InlineData("heli12", 0f, 12.2f, true)]
    [InlineData("car", 4.9f, 6f, false)]
    [InlineData("car", 5.2f, 6f, true)]
    [InlineData("car", 0f, 600f, false)]
    public void Intro_EndsByItsRule(string rule, float tapAt, float seconds, bool ends)
    {
        var intro = new MissionIntro(rule switch { "heli10" => IntroRule.Helicopter10, "heli12" => IntroRule.Helicopter12, _ => IntroRule.Car });
        bool ended = false;
        // Time is added up in floats, so the loop allows 1e-4 s for the last frame, and the tap
        // falls on the one frame within half a step of tapAt. A plain equality test could miss it.
        const float dt = 0.02f;
        for (float t = dt; t <= seconds + 1e-4f; t += dt)
            ended |= intro.Tick(dt, tap: tapAt > 0f && MathF.Abs(t - tapAt) < dt / 2f, escape: false);
        Assert.Equal(ends, ended);
        Assert.Equal(!ends, intro.StepIntro);
    }

    [Fact]
    public void Intro_EscapeEndsOnlyACarIntro_AndOnlyAfterFiveSeconds()
    {
        // Tick adds up time over calls: 4.9 s is too early for the car, and a further 0.2 s brings
        // it to 5.1 s. The helicopter gets escape at 3 s, when a tap would already have ended its
        // intro.
        var car = new MissionIntro(IntroRule.Car);
        var heli = new MissionIntro(IntroRule.Helicopter10);
        Assert.False(car.Tick(4.9f, false, escape: true));
        Assert.True(car.Tick(0.2f, false, escape: true));
        Assert.False(heli.Tick(3f, false, escape: true));
    }

    /// <summary>
    /// Builds a vehicle with two colliders under one root that carries the Rigidbody and
    /// MyPlayerManager, so a test can send two contacts that belong to the same player.
    /// </summary>
    private GameObject Player(out Collider body, out Collider skid)
    {
        var root = new GameObject("Player") { Layer = Layers.PlayerVehicle };
        root.AddComponent<Rigidbody>().UseGravity = false;
        root.AddComponent<MyPlayerManager>();
        body = Child(root, "Body");
        skid = Child(root, "Landing");
        return root;
    }

    private static BoxCollider Child(GameObject parent, string name, int layer = Layers.PlayerVehicle)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Builds a collider with its own Rigidbody and no MyPlayerManager. Given the PlayerVehicle
    /// layer, it shows that the layer alone does not make something the player.
    /// </summary>
    private static BoxCollider Loose(string name, int layer, string tag = Tags.Untagged)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void ZoneCounter_LeavingWithAnotherColliderInside_KeepsTheZone()
    {
        Player(out var body, out var skid);
        var zone = new ZoneCounter();
        Assert.True(zone.Enter(body));
        Assert.True(zone.Enter(skid));
        // Exit answers true only when no counted collider is left. The body leaves while the skid
        // is still inside, so the count goes from 2 to 1 and the zone holds.
        Assert.False(zone.Exit(body));
        Assert.Equal(1, zone.count);
        Assert.True(zone.Exit(skid));
        Assert.Equal(0, zone.count);
        // A late exit never drives the count below zero.
        Assert.True(zone.Exit(skid));
        Assert.Equal(0, zone.count);
    }

    [Fact]
    public void PlayerOnly_AcceptsTheVehicleItself_NotARocketAnAiCarOrAParkedCar()
    {
        Player(out var body, out _);
        var rocket = Loose("Rocket", Layers.PlayerVehicle, Tags.Rocket);
        var aiCar = Loose("AICar", Layers.PlayerVehicle);
        var prop = Loose("Crate", Layers.Small);
        Assert.True(PlayerVehicle.Owns(body));
        Assert.False(PlayerVehicle.Owns(rocket));
        Assert.False(PlayerVehicle.Owns(aiCar));
        Assert.False(PlayerVehicle.Owns(prop));
        var zone = new ZoneCounter();
        Assert.False(zone.Enter(rocket));
        Assert.Equal(0, zone.count);
    }

    [Fact]
    public void BonusStar_TakenAfterTheOutcome_StillCounts_AndOnlyOnce()
    {
        Player(out var body, out var skid);
        var star = new GameObject("Star").AddComponent<AudioProbe>();
        Config.currentScore = 2f;
        // The outcome is set before the pickup, because a star reached after the win must still
        // raise the score.
        Config.Step = GameStep.Won;
        // Both colliders belong to the same vehicle. The first pick turns the star off and takes
        // the score from 2 to 3; the second must be refused, or the score would be 4.
        if (StarPickup.TryPick(star, body)) StarPickup.GetStar(null);
        if (StarPickup.TryPick(star, skid)) StarPickup.GetStar(null);
        Assert.Equal(3f, Config.currentScore);
        Assert.False(star.GameObject.ActiveSelf);
    }

    private sealed class AudioProbe : Behaviour { }

    /// <summary>
    /// The limits are inclusive and compared without rounding: 3 earns three stars, 2.9 only two. A
    /// score below star2 still gives one star.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.9f, 2)]
    [InlineData(2f, 2)]
    [InlineData(0f, 1)]
    public void Rating_ByTheTwoBonusValues(float score, int stars)
    {
        Config.currentMISSION = new OneMission { star3 = 3, star2 = 2 };
        StarRating.Rate(score);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);
    }

    [Fact]
    public void SecondButton_WithNoStoredController_DoesNothing()
    {
        var heli = new GameObject("Player") { Layer = Layers.PlayerVehicle };
        heli.AddComponent<Rigidbody>();
        heli.AddComponent<HelicopterController>();
        var move = heli.AddComponent<PlayerMoveCopter2>();
        // No controller is stored for any of these mission types, so each press has to pass
        // without effect, as it must when there is no current mission at all.
        foreach (int type in new[] { 30, 34, 35, 37, 39, 40, 41, 0 })
        {
            Config.currentMISSION = new OneMission { Type = type };
            move.SecondBT();
        }
        Config.currentMISSION = null;
        move.SecondBT();
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(GameStep.Ready, GameStep.Driving)]
    [InlineData(GameStep.IntroCamera, GameStep.IntroCamera)]
    [InlineData(GameStep.Won, GameStep.Won)]
    public void RunAtOnce_TurnsOnlyTheReadyStateIntoDriving(int before, int after)
    {
        Config.Step = before;
        MissionFlow.RunAtOnce();
        Assert.Equal(after, Config.Step);
    }

    [Fact]
    public void Counter_ReadsLabelDoneAndTotal_InTheInvariantCulture()
    {
        // The culture outlives the assertion, so it is put back in a finally block; otherwise a
        // failure here could change how later code formats numbers.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try { Assert.Equal("Fire Extinguished : 2 / 5", MissionFlow.CounterText("Fire Extinguished : ", 2, 5)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void FinishPad_IgnoresARocketAndAnAiCar_AndEndsOnThePlayersVehicle()
    {
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var pad = new GameObject(ObjectNames.EndMission);
        var end = pad.AddComponent<EndMission>();
        Player(out var body, out _);
        var rocket = Loose("Rocket", Layers.PlayerVehicle, Tags.Rocket);
        var aiCar = Loose("AICar", Layers.PlayerVehicle);
        // Gives the new components a frame before the step is set and the triggers are sent.
        Frames(1);
        Config.Step = GameStep.Driving;
        end.OnTriggerEnter(rocket);
        end.OnTriggerEnter(aiCar);
        // The refused colliders get the same second that the player's vehicle gets below, so a win
        // that was only slow to arrive would show up here.
        Seconds(1f);
        Assert.Equal(GameStep.Driving, Config.Step);
        end.OnTriggerEnter(body);
        Seconds(1f);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    [Fact]
    public void ResourceWithoutItsRequiredReferences_RunsWithoutIntro_AndLogsWhatIsMissing()
    {
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        Config.Step = GameStep.Ready;
        var root = new GameObject("S1-prefab");
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform);
        // HelipadMain is added with none of its references filled in. The check must return false,
        // and the mission must then run for 3 s with no intro and leave the step at Ready.
        var main = mission.AddComponent<Veltrane.Game.Missions.Scripted.Flight.HelipadMain>();
        var entry = new ScriptedMission(new OneMission { Id = 900, line1 = "T" }, nameof(Veltrane.Game.Missions.Scripted.Flight.HelipadMain), "T", MissionVehicle.Helicopter);
        Assert.False(MissionResourceCheck.CheckAndLog(root, entry));
        Seconds(3f);
        Assert.False(main.intro.StepIntro);
        Assert.Equal(GameStep.Ready, Config.Step);
        // Called directly to show that this step of the mission also gets by without the
        // references.
        main.missionPREOK();
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
