/*
 * Exercises the fire-fighting mission: filling the bucket, dropping water, putting out fires and
 * the text shown meanwhile. Scene builds the mission and moves it to Driving; the tests then set
 * FillwaterCL or call the trigger handlers by hand, let time run with Seconds, and read the state
 * back from CanadairMain, CanadairFire, Bucket and Write. To put a fire out, the bucket needs
 * water first, then SecondBT starts the drop, and the fire must have been told that it is inside
 * the water zone.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Fire;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Fire;

[Collection("Config")]
public class FireTests : GameTest
{
    /// <summary>
    /// The fires are parented under the AllFire object before CanadairMain is added, and the bucket
    /// is assigned before the first frame, so both are in place when the mission starts up. With
    /// several fires the tuple returns the first one.
    /// </summary>
    private (CanadairMain main, CanadairFire fire, Bucket bucket, Write write) Scene(int fires = 1)
    {
        var write = new GameObject(ObjectNames.MainCamera).AddComponent<Write>();
        var missionGo = new GameObject(ObjectNames.Mission);
        var all = new GameObject(ObjectNames.AllFire);
        all.Transform.SetParent(missionGo.Transform, false);
        CanadairFire first = null!;
        for (int i = 0; i < fires; i++)
        {
            var f = new GameObject("Fire" + i);
            f.Transform.SetParent(all.Transform, false);
            var fire = f.AddComponent<CanadairFire>();
            first ??= fire;
        }
        var bucket = new GameObject("Bucket").AddComponent<Bucket>();
        var main = missionGo.AddComponent<CanadairMain>();
        main.myBucket = bucket;
        Frames(1);
        Config.Step = GameStep.Driving;
        return (main, first, bucket, write);
    }

    private static BoxCollider Volume(int layer)
    {
        var go = new GameObject("Volume") { Layer = layer };
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    [Fact]
    public void SecondButton_WithAnEmptyBucket_DoesNothing_AndWithWaterStartsAndStopsTheDrop()
    {
        var (main, _, _, _) = Scene();
        main.SecondBT();
        Assert.False(main.isVidange);
        main.FillwaterCL = 0.5f;
        main.SecondBT();
        Assert.True(main.isVidange);
        main.SecondBT();
        Assert.False(main.isVidange);
        Assert.Equal(0.5f, main.FillwaterCL);
    }

    /// <summary>
    /// The third row has 6.5 s of falling water in all, yet 1.5 s inside: time beside the fire must
    /// not wear it down.
    /// </summary>
    [Theory]
    // seconds of falling water inside the fire, seconds of falling water beside it, out
    [InlineData(2.5f, 0f, false)]
    [InlineData(2.7f, 0f, true)]
    [InlineData(1.5f, 5f, false)]
    public void Fire_NeedsTwoPointSixSecondsOfWaterInsideIt(float inside, float beside, bool isOut)
    {
        var (main, fire, _, _) = Scene(fires: 2);
        var zone = Volume(CanadairFire.WaterZoneLayer);
        main.FillwaterCL = 1f;
        main.SecondBT();
        fire.OnTriggerExit(zone);
        Seconds(beside);
        fire.OnTriggerEnter(zone);
        Seconds(inside);
        Assert.Equal(isOut, fire.isLife <= 0f);
        Assert.Equal(isOut ? 1 : 0, main.nbFireExtinguish);
    }

    [Fact]
    public void EmptyingTheBucket_StopsTheDrop_AndTheLastFireOutOpensThePad()
    {
        var (main, fire, _, write) = Scene();
        var zone = Volume(CanadairFire.WaterZoneLayer);
        main.FillwaterCL = 0.05f;
        main.SecondBT();
        fire.OnTriggerEnter(zone);
        Seconds(2f);
        Assert.False(main.isVidange);
        Assert.Equal(0f, main.FillwaterCL);
        Assert.True(fire.isLife > 0f);
        // The drop has to be started again after a refill, as running dry switched it off. The 3 s
        // that follow exceed 2.6 s by themselves, so the result does not depend on damage left
        // from the first drop.
        main.FillwaterCL = 1f;
        main.SecondBT();
        fire.OnTriggerEnter(zone);
        Seconds(3f);
        Assert.True(main.isFinnished);
        Assert.Equal(main.Msg10, write.msgTopLeft);
    }

    [Fact]
    public void FireCounter_FirstShowsFiveSecondsAfterTheFirstWater_ThenEverySecond()
    {
        var (main, _, bucket, write) = Scene(fires: 3);
        var water = Volume(Layers.Water);
        Seconds(8f);
        Assert.Equal(main.Msg1, write.msgTopLeft);
        bucket.OnTriggerEnter(water);
        Seconds(0.5f);
        bucket.OnTriggerExit(water);
        // 0.5 + 4.3 = 4.8 s since the first water, still short of five; the next 0.4 s makes 5.2
        // and the counter appears.
        Seconds(4.3f);
        Assert.Equal(main.Msg1, write.msgTopLeft);
        Seconds(0.4f);
        Assert.Equal("Fire Extinguished : 0 / 3", write.msgTopLeft);
        // Overwriting the text shows that the counter is written again within the next 1.1 s, not
        // just left standing.
        write.ecrireTopLeft("x", 0, false);
        Seconds(1.1f);
        Assert.Equal("Fire Extinguished : 0 / 3", write.msgTopLeft);
    }

    [Fact]
    public void Bucket_LeavesTheWater_OnAnyExit_OfTheLastVolumeItWasIn()
    {
        var (_, _, bucket, _) = Scene();
        var a = Volume(Layers.Water);
        var b = Volume(Layers.Water);
        bucket.newY = bucket.lastY = 0f;
        bucket.OnTriggerEnter(a);
        bucket.OnTriggerEnter(b);
        // Leaving sideways or falling through, not rising.
        bucket.OnTriggerExit(a);
        Assert.True(bucket.isWatter);
        bucket.OnTriggerExit(b);
        Assert.False(bucket.isWatter);
        // A repeated exit must not upset the bookkeeping, or the next entry would not register as
        // being in water.
        bucket.OnTriggerExit(b);
        bucket.OnTriggerEnter(a);
        Assert.True(bucket.isWatter);
    }

    [Fact]
    public void DippingTheDroppingBucket_StopsTheDropAndRefills()
    {
        var (main, _, bucket, _) = Scene();
        main.FillwaterCL = 0.5f;
        main.SecondBT();
        bucket.OnTriggerEnter(Volume(Layers.Water));
        Seconds(1f);
        Assert.False(main.isVidange);
        Assert.InRange(main.FillwaterCL, 0.6f, 0.7f);
    }
}
