using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Missions;

[Collection("Config")]
public class FinishTests : GameTest
{
    private EndMission finish = null!;
    private Clignote? marker;
    private Collider car = null!;

    private void Build(bool withMarker, int type = 47)
    {
        TestCity.Enter(Engine);
        Config.currentMISSION = new OneMission { Type = type };
        var go = new GameObject("EndMission");
        go.AddComponent<BoxCollider>().IsTrigger = true;
        if (withMarker)
        {
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
            marker = go.AddComponent<Clignote>();
            marker.colorWarn = Color.Red;
        }
        finish = go.AddComponent<EndMission>();
        car = Config.MyPlayer!.GetComponent<Collider>()!;
        Frames(1);
        Config.Step = GameStep.Driving;
    }

    [Fact]
    public void PlayerVehicleWhileDriving_WinsAfterTheWait()
    {
        Build(withMarker: true);
        finish.OnTriggerEnter(car);
        Assert.False(marker!.isWarning);
        Seconds(0.7f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Seconds(0.2f);
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
    }

    [Fact]
    public void CarDrivenIntoTheTrigger_IsSeenByThePhysics()
    {
        Build(withMarker: false);
        finish.Transform.Position = TestCity.Car.Position + new System.Numerics.Vector3(0, 0, 20);
        Frames(2);
        Assert.Equal(GameStep.Driving, Config.Step);
        Config.MyPlayer!.GetComponent<Rigidbody>()!.Position = finish.Transform.Position;
        Seconds(1f);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    [Fact]
    public void SecondColliderDuringTheWait_EndsTheMissionOnce()
    {
        Build(withMarker: false);
        finish.OnTriggerEnter(car);
        finish.OnTriggerEnter(car);
        Seconds(1f);
        Assert.Equal(GameStep.Won, Config.Step);
        Assert.False(finish.IsInvoking());
    }

    [Theory]
    [InlineData(GameStep.Ready, 8, true)]   // not driving
    [InlineData(GameStep.Driving, 0, true)]   // not the player's vehicle
    [InlineData(GameStep.Driving, 8, false)]  // marker not blinking
    public void Entry_IsIgnored(int step, int layer, bool blinking)
    {
        Build(withMarker: true);
        Config.Step = step;
        car.GameObject.Layer = layer;
        if (!blinking) marker!.setWarning(false);
        finish.OnTriggerEnter(car);
        Seconds(1f);
        Assert.Equal(step, Config.Step);
        Assert.False(finish.IsInvoking());
    }

    [Fact]
    public void Finish_DeclinedBecauseTheStateChanged_CanBeReachedAgain()
    {
        Build(withMarker: true);
        finish.OnTriggerEnter(car);
        Config.Step = GameStep.Ready;
        Seconds(1f);
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.True(marker!.isWarning);
        Config.Step = GameStep.Driving;
        finish.OnTriggerEnter(car);
        Seconds(1f);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    [Fact]
    public void Marker_BlinksWarningForOneSecond_WhiteForZeroPointSix()
    {
        Build(withMarker: true);
        Assert.Equal(Color.Red, marker!.CurrentColor);
        Seconds(0.96f);
        Assert.Equal(Color.Red, marker.CurrentColor);
        Seconds(0.1f);
        Assert.Equal(Color.White, marker.CurrentColor);
        Seconds(0.6f);
        Assert.Equal(Color.Red, marker.CurrentColor);
        marker.setWarning(false);
        Assert.Equal(Color.White, marker.CurrentColor);
        Seconds(2f);
        Assert.Equal(Color.White, marker.CurrentColor);
    }

    [Fact]
    public void Marker_RestartedWhileBlinking_KeepsOneBlink()
    {
        Build(withMarker: true);
        Seconds(0.5f);
        marker!.setWarning(true);
        marker.setWarning(true);
        Seconds(0.96f);
        Assert.Equal(Color.Red, marker.CurrentColor);
        Seconds(0.1f);
        Assert.Equal(Color.White, marker.CurrentColor);
    }
}
