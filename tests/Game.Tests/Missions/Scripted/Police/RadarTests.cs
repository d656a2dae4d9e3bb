/*
 * Tests the radar mission and its parts: the arrest by contact, the timed intro, the speed
 * camera's flash and the light bar. Build puts the light bar on the player's vehicle and hands the
 * camera and the speeding car to RadarMain before the first frame. Mission tests then feed it
 * contacts and stars or let time pass, while the camera and light bar tests call Tick with chosen
 * times, so that limits and brightness can be checked exactly.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Missions.Scripted.Police;

[Collection("Config")]
public class RadarTests : GameTest
{
    private RadarMain radar = null!;
    private RadarFlash camera = null!;
    private GyroManage gyro = null!;

    private void Build(float waitCoef = 1f)
    {
        var mission = MissionRig.Enter(Engine, new OneMission { Id = 900, Type = 50, star3 = 2, star2 = 1 });
        var bar = new GameObject("LightBar");
        bar.Transform.SetParent(Config.MyPlayer!.Transform, false);
        var lights = bar.AddComponent<Gyrophare>();
        lights.red = bar.AddComponent<LensFlare>();
        gyro = bar.AddComponent<GyroManage>();
        gyro.gyro1 = lights;
        // Placed 200 m away, outside the 80 m within which it reacts to a car, so a flash during
        // the intro comes from the mission.
        var cam = MissionRig.Point(mission, "SpeedCamera", TestCity.Car.Position + new Vector3(200, 0, 0)).GameObject;
        camera = cam.AddComponent<RadarFlash>();
        camera.white = cam.AddComponent<LensFlare>();
        var speeder = new GameObject("Speeder").AddComponent<AIMain>();
        speeder.Transform.SetParent(mission.Transform, false);
        radar = mission.AddComponent<RadarMain>();
        radar.waitCoef = waitCoef;
        radar.myRadar = camera;
        radar.myAICar = speeder;
        Frames(1);
    }

    /// <summary>
    /// Progress rounds up to a whole percent: 2.501 of 5 s is 50.02 and shows as 51, and 4.96 s is
    /// 99.2 and already shows as 100.
    /// </summary>
    [Theory]
    // seconds of contact, progress in percent
    [InlineData(1f, 20f)]
    [InlineData(2.501f, 51f)]
    [InlineData(4.9f, 98f)]
    [InlineData(4.96f, 100f)]
    public void ArrestProgress_IsTheCeilingOfContactOverFiveSeconds(float contact, float percent) =>
        Assert.Equal(percent, RadarMain.Progress(contact, 5f));

    [Fact]
    public void ContactAddsUpAcrossContacts_AndCountsBeforeThePedal_UntilTheArrest()
    {
        Build();
        Assert.Equal(GameStep.Ready, Config.Step);
        for (int contact = 0; contact < 5; contact++)
        {
            Assert.False(radar.isFinnished);
            // 50 calls of 0.02 s make one second per contact, so five contacts give the full five.
            // The check at the top of the loop still sees an unfinished mission after four.
            for (int i = 0; i < 50; i++) radar.AddContact(0.02f);
            // Frames without contact in between must not reduce what has been gathered.
            Frames(10);
        }
        Assert.True(radar.isFinnished);
        Assert.Equal(100f, Config.currentScore2);
        Assert.True(radar.myAICar!.isFinnish);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    /// <summary>
    /// With star3 at 2 and star2 at 1, each bonus star adds one to the single star given for the
    /// arrest alone.
    /// </summary>
    [Theory]
    // bonus stars, stars
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void BonusStars_GiveTheRating(int bonus, int stars)
    {
        Build();
        for (int i = 0; i < bonus; i++) radar.getStar();
        radar.MissionOK();
        Assert.Equal((stars, bonus.ToString(System.Globalization.CultureInfo.InvariantCulture)), (Config.winNbStar, Config.winScore));
    }

    /// <summary>
    /// waitCoef stretches only the wait before the flash, 2 s times the factor. The camera turns
    /// back half a second after the flash and the light bar comes on a full second after it, in
    /// both rows.
    /// </summary>
    [Theory]
    // waitCoef, seconds: flash, camera back, light bar
    [InlineData(1f, 2f, 2.5f, 3f)]
    [InlineData(2f, 4f, 4.5f, 5f)]
    public void Intro_FlashesThenTurnsTheCameraBackThenSwitchesTheLightBarOn(float waitCoef, float flash, float back, float lights)
    {
        Build(waitCoef);
        var cameraMove = GameObject.Find(ObjectNames.MainCamera)!.GetComponent<CameraMove>()!;
        Assert.False(gyro.isActive);
        Assert.False(cameraMove.isRetourAngleNormal);
        // The checks fall 0.05 s on either side of each event. For a factor of 1 that is at 1.95,
        // 2.05, 2.45, 2.55 and 3.05 s.
        Seconds(flash - 0.05f);
        Assert.False(camera.enableFlash);
        Seconds(0.1f);
        Assert.True(camera.enableFlash);
        Seconds(back - flash - 0.1f);
        Assert.False(cameraMove.isRetourAngleNormal);
        Seconds(0.1f);
        Assert.True(cameraMove.isRetourAngleNormal);
        Assert.False(gyro.isActive);
        Seconds(lights - back);
        Assert.True(gyro.isActive);
        Assert.True(gyro.gyro1!.Enabled);
    }

    /// <summary>
    /// Speed must be above 32, distance below 80, and the time since the last flash at least 6 s;
    /// exactly 6 is enough.
    /// </summary>
    [Theory]
    // speed, Manhattan metres, seconds since the last flash, flashes
    [InlineData(32f, 10f, 100f, false)]
    [InlineData(32.1f, 10f, 100f, true)]
    [InlineData(40f, 79.9f, 100f, true)]
    [InlineData(40f, 80f, 100f, false)]
    [InlineData(40f, 10f, 5.9f, false)]
    [InlineData(40f, 10f, 6f, true)]
    public void SpeedCamera_FlashesAboveThirtyTwoWithinEighty_AtMostOnceEverySixSeconds(float speed, float manhattan, float since, bool flashes)
    {
        Build();
        var car = Config.MyPlayer!.carPhysics!;
        car.Enabled = false;
        car.Speed = speed;
        var p = car.Transform.Position;
        // Splits the distance over two axes to tell the Manhattan sum from a straight line: 80
        // becomes 20 and 60, only about 63 m apart, and still must not flash.
        camera.Transform.Position = p + new Vector3(manhattan * 0.25f, 0, manhattan * 0.75f);
        camera.enableFlash = false;
        camera.lastTimeFlash = 1000f - since;
        Config.refreshObjectQuality = false;
        camera.Tick(0.02f, 1000f);
        Assert.Equal(flashes, camera.enableFlash);
        // With this flag set the camera stays dark, even for a fast, near car whose last flash was
        // 2000 s ago.
        Config.refreshObjectQuality = true;
        camera.lastTimeFlash = -1000f;
        camera.enableFlash = false;
        camera.Tick(0.02f, 1000f);
        Assert.False(camera.enableFlash);
    }

    [Fact]
    public void Flash_RisesHoldsAndFades_InAboutAThirdOfASecond()
    {
        Build();
        camera.activeFlash(0f);
        float peak = 0f;
        int frames = 0;
        // The limit of 100 frames stops the loop if the flash never ends. About 30 frames of 0.01
        // s are expected.
        while (camera.enableFlash && frames < 100)
        {
            camera.Tick(0.01f, 0f);
            peak = MathF.Max(peak, camera.white!.Brightness);
            frames++;
        }
        Assert.Equal(15f, peak, 3);
        Assert.InRange(frames, 28, 32);
        Assert.Equal(0f, camera.white!.Brightness);
    }

    [Fact]
    public void LightBar_PulsesEachColourAQuarterPeriodFromTheNext_AndSwitchesOffWhole()
    {
        var bar = new GameObject("Bar");
        var g = bar.AddComponent<Gyrophare>();
        g.red = bar.AddComponent<LensFlare>();
        g.white = new GameObject("W").AddComponent<LensFlare>();
        g.blue = new GameObject("B").AddComponent<LensFlare>();
        // Advances the phase by a quarter turn. The brightness follows 3 + 3 * sin(phase), with
        // white a quarter and blue a half turn ahead of red: 6, 3, 0 now and 3, 0, 3 after the
        // next tick.
        g.Tick(MathF.PI / 2f / Gyrophare.Rate);
        Assert.Equal((6f, 3f, 0f), (g.red.Brightness, g.white.Brightness, g.blue.Brightness), new ToleranceComparer());
        g.Tick(MathF.PI / 2f / Gyrophare.Rate);
        Assert.Equal((3f, 0f, 3f), (g.red.Brightness, g.white.Brightness, g.blue.Brightness), new ToleranceComparer());
        g.SetActive(false);
        Assert.False(g.red.Enabled || g.white.Enabled || g.blue.Enabled || g.Enabled);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;

        /// <summary>
        /// Values that differ slightly can count as equal, so they must share one hash code; a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
