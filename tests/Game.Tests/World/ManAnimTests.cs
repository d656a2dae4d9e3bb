/*
 * Checks three pieces of scene behaviour: the clip scripts ManAnim and ManAnimMenu, the flare
 * layer under ManageQuality, and the flare layer under CameraMove. The clip tests build a figure
 * with Person, add a script, activate the figure and then step time to just before and just after
 * each expected change. The flare tests build a tagged camera and read the layer's Enabled flag
 * after each call.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Tests.World;

/// <summary>
/// The tests write to static state such as Config.Quality and Engine.CosmeticRandom. xUnit doesn't
/// run classes of one collection in parallel, so classes sharing this name can't disturb each
/// other.
/// </summary>
[Collection("Config")]
public class ManAnimTests : GameTest
{
    // A stand-in person: a head that each clip turns its own way.
    private static Animation Person(string name = "Man")
    {
        // Stays inactive while it is built, so a test can add its sound and script before
        // SetActive(true) starts them together.
        var go = new GameObject(name);
        go.SetActive(false);
        new GameObject("Head").Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animation>();
        anim.Clip = new AnimationClip("idle1", 2f).Rotate("Head", (0f, Vector3.Zero), (1f, new Vector3(0f, 10f, 0f)));
        anim.AddClip(new AnimationClip("phonelong", 4f).Rotate("Head", (0f, new Vector3(0f, 0f, 10f))));
        anim.AddClip(new AnimationClip("waiting", 3f).Rotate("Head", (0f, new Vector3(10f, 0f, 0f))));
        return anim;
    }

    [Fact]
    public void ManAnim_PhonesFromTheFirstFrame_RingsAfterASecond_WaitsAfter25s()
    {
        var anim = Person();
        var sound = anim.GameObject.AddComponent<AudioSource>();
        // 88200 samples on one channel at 44100 per second last 2 s, so a sound begun at 1 s is
        // still playing when checked at about 1.1 s.
        sound.Clip = AudioClip.Create("talk", new float[88200], 1, 44100);
        sound.PlayOnAwake = false;
        anim.GameObject.AddComponent<ManAnim>();
        anim.GameObject.SetActive(true);

        Frames(1);
        Assert.Equal("phonelong", anim.CurrentClip);
        Assert.True(anim.IsPlaying("phonelong"));
        Assert.False(anim.IsPlaying("idle1"));
        Assert.False(sound.IsPlaying);

        Seconds(0.9f);
        Assert.False(sound.IsPlaying);
        Seconds(0.2f);
        Assert.True(sound.IsPlaying);

        // The waits add up to about 24.9 s here and 25.1 s after the next one, on either side of
        // the 25 s change.
        Seconds(23.8f);
        Assert.Equal("phonelong", anim.CurrentClip);
        Seconds(0.2f);
        Assert.Equal("waiting", anim.CurrentClip);
        Frames(3);
        Assert.False(anim.IsPlaying("phonelong"));
        Assert.Equal(1f, anim["waiting"]!.Weight);
    }

    [Fact]
    public void ManAnim_WithoutASound_StillPlaysItsClips()
    {
        var anim = Person();
        anim.GameObject.AddComponent<ManAnim>();
        anim.GameObject.SetActive(true);

        Seconds(26f);

        Assert.Equal("waiting", anim.CurrentClip);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ManAnimMenu_OneTimeInFour_PhonesAfter2s_AndWaitsAfter27s(bool takesACall)
    {
        // Picks the first seed whose first draw from 0 to 3 is 1, or isn't 1 when no call is
        // wanted. This works only while the script's draw is the first one after Reseed.
        int seed = Enumerable.Range(1, 100).First(s => new RandomSource(s).Range(0, 4) == 1 == takesACall);
        Engine.CosmeticRandom.Reseed(seed);
        var anim = Person();
        anim.GameObject.AddComponent<ManAnimMenu>();
        anim.GameObject.SetActive(true);

        // The checks fall at 1.9, 2.1 and 27.1 s: the call starts at 2 s and lasts 25 s.
        Seconds(1.9f);
        Assert.Equal("idle1", anim.CurrentClip);
        Seconds(0.2f);
        Assert.Equal(takesACall ? "phonelong" : "idle1", anim.CurrentClip);
        Seconds(25f);
        Assert.Equal(takesACall ? "waiting" : "idle1", anim.CurrentClip);
    }

    [Theory]
    [InlineData(-1, 0f, false)]
    [InlineData(0, 0.5f, true)]
    [InlineData(1, 1f, true)]
    public void SetQuality_SwitchesTheCamerasFlareLayer_OffOnlyAtLowQuality(int quality, float level, bool on)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var flares = cam.AddComponent<FlareLayer>();
        new GameObject("CityCenter");
        Config.Quality = quality;
        var q = new GameObject("Fps").AddComponent<ManageQuality>();
        Frames(1);
        Assert.Equal(on, flares.Enabled);

        // Goes to the opposite side first (0 to 1, or 0.5 and 1 to 0), so the return to the tested
        // level has to change the flag.
        q.SetQuality(level == 0f ? 1f : 0f);
        Assert.Equal(!on, flares.Enabled);
        q.SetQuality(level);
        Assert.Equal(on, flares.Enabled);
    }

    [Fact]
    public void ChangeAngleCam_NearView_SwitchesTheFlareLayerOff_AndBackOn()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        var flares = cam.AddComponent<FlareLayer>();
        var move = cam.AddComponent<CameraMove>();

        // Views 1 and 3 both switch flares off; view 0 restores them along with its own near plane
        // and field of view. No frame runs, so the call itself must do the work.
        move.ChangeAngleCam(1);
        Assert.False(flares.Enabled);
        Assert.Equal(0.1f, camera.NearClipPlane);
        move.ChangeAngleCam(3);
        Assert.False(flares.Enabled);
        move.ChangeAngleCam(0);
        Assert.True(flares.Enabled);
        Assert.Equal(0.65f, camera.NearClipPlane);
        Assert.Equal(60f, camera.FieldOfView);
    }
}
