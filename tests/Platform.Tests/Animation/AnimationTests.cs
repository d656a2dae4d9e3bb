/*
 * Tests the Animation component: playing, cross-fading, one-shots, speed, refused input, skinning
 * and allocations. Figure builds a small root, body and arm hierarchy with three clips, and Run
 * advances the engine in fixed 20 ms frames. The tests then compare clip state and node poses with
 * values worked out from the keys. Clip lengths of 1 s make seconds and normalised time equal for
 * "swing" and "lift".
 */
using System.Numerics;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Created with each test instance and disposed after it, so objects from one test don't reach
    /// the next.
    /// </summary>
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    // A root with an "Arm" below a "Body"; "swing" turns the arm 0 → 90 → 0° about x in 1 s, "lift" moves the
    // body up 1 m and back in 1 s, "fall" is a 0.5 s one-shot that turns the arm to 90° about z.
    private (Platform.Animation.Animation anim, Transform body, Transform arm) Figure(bool auto = true)
    {
        var root = new GameObject("Figure");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        // The last key is at 0.5 s in a clip of 1 s; the second half is the way back to the first
        // key.
        var swing = new AnimationClip("swing", 1f) { Interpolation = KeyInterpolation.Linear }
            .Rotate("Body/Arm", (0f, Vector3.Zero), (0.5f, new Vector3(90f, 0f, 0f)));
        var lift = new AnimationClip("lift", 1f) { Interpolation = KeyInterpolation.Linear }
            .Move("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 1f, 0f)));
        // This path is just "Arm" where "swing" uses "Body/Arm", yet both must turn the same node:
        // the one-shot test reads the result from that arm.
        var fall = new AnimationClip("fall", 0.5f, WrapMode.Once) { Interpolation = KeyInterpolation.Linear }
            .Rotate("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 0f, 90f)));
        var anim = root.AddComponent<Platform.Animation.Animation>();
        anim.PlayAutomatically = auto;
        anim.Clip = swing;
        anim.AddClip(lift);
        anim.AddClip(fall);
        // The figure has no renderer at first, so its pose must not depend on being visible.
        anim.Culling = AnimationCulling.AlwaysAnimate;
        if (auto) anim.Play();
        return (anim, body.Transform, arm.Transform);
    }

    /// <summary>
    /// Rounds because a float division can land just under a whole number, and truncating would
    /// then lose a frame.
    /// </summary>
    private void Run(float seconds) => engine.Run((int)MathF.Round(seconds / Dt), Dt);

    private static float ArmPitch(Transform arm) => Angles.Wrap180(Angles.ToEuler(arm.LocalRotation).X);

    [Fact]
    public void Play_LoopingClip_MovesTheNodeAndReportsItsState()
    {
        var (anim, _, arm) = Figure();

        Run(0.2f);

        // 0.2 s is 40 % of the way to the 90° key at 0.5 s, so 36°.
        Assert.Equal(36f, ArmPitch(arm), 1f);
        Assert.True(anim.IsPlaying("swing"));
        Assert.True(anim.Playing);
        Assert.False(anim.IsPlaying("lift"));
        Assert.Equal("swing", anim.CurrentClip);
        Assert.Equal(0.2f, anim["swing"]!.NormalizedTime, 2);
        // The loop runs from the last key (90° at 0.5 s) back to the first at 1 s, and keeps its time in one turn.
        Run(1.5f);
        // 1.7 s in total is 0.7 of the second turn: 0.2 s past the 90° key, 40 % of the way back,
        // so 54°.
        Assert.Equal(0.7f, anim["swing"]!.NormalizedTime, 2);
        Assert.Equal(54f, ArmPitch(arm), 1f);
    }

    [Fact]
    public void CrossFade_BlendsBothClips_ThenStopsTheOldOne()
    {
        var (anim, body, arm) = Figure();
        Run(0.5f);
        Assert.Equal(90f, ArmPitch(arm), 1f);

        // CurrentClip names the new clip at once, while the old one keeps playing until its weight
        // has gone.
        anim.CrossFade("lift", 0.4f);
        Assert.Equal("lift", anim.CurrentClip);
        Run(0.2f);

        var swing = anim["swing"]!;
        var lift = anim["lift"]!;
        Assert.Equal(0.5f, swing.Weight, 2);
        Assert.Equal(0.5f, lift.Weight, 2);
        Assert.True(anim.IsPlaying("swing") && anim.IsPlaying("lift"));
        // Half of "lift" (0.4 m at 0.2 s) and half of the rest pose (0 m) for the body it alone keys.
        Assert.Equal(0.2f, body.LocalPosition.Y, 2);

        // 0.5 s have now passed, more than the fade of 0.4 s. The old clip is disabled and also
        // rewound to 0.
        Run(0.3f);
        Assert.False(swing.Enabled);
        Assert.Equal(0f, swing.Weight);
        Assert.Equal(0f, swing.Time);
        Assert.Equal(1f, lift.Weight);
        Assert.Equal("lift", anim.CurrentClip);
        Assert.False(anim.IsPlaying("swing"));
    }

    [Fact]
    public void OneShot_EndsAndHoldsItsLastPose_UntilPlayedAgain()
    {
        var (anim, _, arm) = Figure();
        anim.CrossFade("fall", 0.1f);

        // Outlasts both the fade of 0.1 s and the clip of 0.5 s, so nothing is playing any more,
        // yet "fall" remains the current clip and its pose stays.
        Run(1f);

        var fall = anim["fall"]!;
        Assert.True(fall.Finished);
        Assert.False(anim.IsPlaying("fall"));
        Assert.False(anim.Playing);
        Assert.Equal(1f, fall.NormalizedTime);
        Assert.Equal("fall", anim.CurrentClip);
        Assert.Equal(90f, Angles.Wrap180(Angles.ToEuler(arm.LocalRotation).Z), 1f);

        Run(1f);
        Assert.Equal(90f, Angles.Wrap180(Angles.ToEuler(arm.LocalRotation).Z), 1f);

        // Play on a finished clip starts it again from 0, unlike Play on a running one, which
        // leaves its time alone.
        anim.Play("fall");
        Assert.True(anim.IsPlaying("fall"));
        Assert.Equal(0f, fall.Time);
    }

    /// <summary>
    /// Expected is start + speed × seconds, as the clip lasts 1 s: 2 × 0.24 = 0.48, and backwards
    /// 0.5 - 0.2 = 0.3.
    /// </summary>
    [Theory]
    // speed, start (normalised), seconds run, normalised time expected
    [InlineData(2f, 0f, 0.24f, 0.48f)]
    [InlineData(0.2f, 0f, 0.5f, 0.1f)]
    [InlineData(1f, 0.5f, 0.1f, 0.6f)]
    [InlineData(-1f, 0.5f, 0.2f, 0.3f)]
    public void SpeedAndStartTime_SetWhereAndHowFastTheClipRuns(float speed, float start, float seconds, float expected)
    {
        var (anim, _, _) = Figure(auto: false);
        var lift = anim["lift"]!;
        // Set before Play, which must keep the chosen start and not rewind it.
        lift.NormalizedTime = start;
        lift.Speed = speed;
        Assert.True(anim.Play("lift"));
        Assert.Equal(start, lift.NormalizedTime, 3);

        Run(seconds);

        Assert.Equal(expected, lift.NormalizedTime, 2);
    }

    [Fact]
    public void Play_AClipAlreadyPlaying_GoesOn_AndPauseFreezesIt()
    {
        var (anim, _, _) = Figure();
        Run(0.3f);
        anim.Play("swing");
        Assert.Equal(0.3f, anim["swing"]!.Time, 2);

        // With a time scale of 0 the frames still run, but the clip time doesn't move. The scale
        // is static, so the test puts it back to 1.
        GameTime.TimeScale = 0f;
        Run(0.5f);
        Assert.Equal(0.3f, anim["swing"]!.Time, 2);
        GameTime.TimeScale = 1f;
    }

    /// <summary>
    /// A missing name is reported by a false result or null, not by an exception, and the running
    /// clip carries on.
    /// </summary>
    [Fact]
    public void Play_AMissingClip_ChangesNothing()
    {
        var (anim, _, _) = Figure();
        Run(0.1f);

        Assert.False(anim.Play("dance"));
        Assert.False(anim.CrossFade("dance", 0.3f));
        Assert.Null(anim["dance"]);
        Assert.Equal("swing", anim.CurrentClip);
        Assert.True(anim.IsPlaying("swing"));
    }

    /// <summary>
    /// Three faults: a key at 1.5 s in a clip of 1 s, keys out of time order, and a length of zero.
    /// </summary>
    [Fact]
    public void Clips_ThatAreMalformed_AreRefusedNamingTheClip()
    {
        var clip = new AnimationClip("wave", 1f);
        var late = Assert.Throws<ArgumentOutOfRangeException>(() => clip.Rotate("Arm", (1.5f, Vector3.Zero)));
        Assert.Contains("wave", late.Message);
        Assert.Throws<ArgumentException>(() => clip.Move("Arm", (0.5f, Vector3.Zero), (0.2f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("empty", 0f));
    }

    [Fact]
    public void SkinnedRenderer_FollowsTheBones_AndSwitchedOffIsNeitherDrawnNorPosed()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -6f);
        var (anim, _, arm) = Figure();
        anim.Culling = AnimationCulling.BasedOnRenderers;
        var skin = anim.GameObject.AddComponent<SkinnedMeshRenderer>();
        // One box on the arm: its vertices must turn with it.
        var box = MeshShapes.Box(new Vector3(0.1f, 0.6f, 0.1f));
        // Centred at height 0.7 and 0.6 high, the box reaches up to 1.0, the height of the
        // shoulder, and so hangs from it.
        var moved = box.Vertices.Select(v => v + new Vector3(0.3f, 0.7f, 0f)).ToArray();
        box.Vertices = moved;
        // The index array is all zeros, which ties every vertex to the only bone, the arm.
        skin.Bind(box, new int[box.VertexCount], [arm], new Material(null, "Skin"));
        anim.Stop();
        anim.Play("swing");
        Run(0.5f);

        var renderer = anim.GetComponent<MeshRenderer>()!;
        var posed = renderer.Mesh!.Vertices;
        // At 90° of pitch each vertex stands where the arm now carries its rest offset from the shoulder.
        Assert.Equal(90f, ArmPitch(arm), 1f);
        // The arm has no rotation at rest, so subtracting its rest position turns a vertex into
        // the arm's own space. TransformPoint then gives the place it should have now.
        var shoulder = new Vector3(0.3f, 1f, 0f);
        for (int i = 0; i < posed.Length; i++)
            Assert.True(Vector3.Distance(arm.TransformPoint(moved[i] - shoulder), posed[i]) < 1e-3f, $"vertex {i} at {posed[i]}");
        Assert.True(skin.IsVisible);

        // Switched off, neither counter may rise and the mesh must leave the frame, but the clip's
        // time still runs: 0.5 + 0.2 = 0.7.
        skin.Enabled = false;
        int skinned = skin.SkinCount, poses = anim.PosesWritten;
        Run(0.2f);
        Assert.DoesNotContain(RenderModule.For(engine).LastFrame.Views[0].Opaque, i => i.Mesh == renderer.Mesh);
        Assert.Equal(skinned, skin.SkinCount);
        Assert.Equal(poses, anim.PosesWritten);
        Assert.Equal(0.7f, anim["swing"]!.NormalizedTime, 2);

        skin.Enabled = true;
        Run(0.1f);
        Assert.True(skin.SkinCount > skinned);
    }

    [Fact]
    public void Playing_AfterWarmUp_AllocatesNothing()
    {
        var (anim, _, arm) = Figure();
        var skin = anim.GameObject.AddComponent<SkinnedMeshRenderer>();
        // There is no camera in this scene, so without this the skin could be passed over and the
        // measurement would miss its work.
        skin.UpdateWhenOffscreen = true;
        var box = MeshShapes.Box(0.2f);
        skin.Bind(box, new int[box.VertexCount], [arm], null);
        anim.CrossFade("lift", 0.5f);
        // One pass by hand lets first-time buffers be created before counting starts. Calling
        // LateUpdate directly also keeps the rest of the engine's frame out of the figure.
        anim.LateUpdate();
        skin.LateUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Starts a new fade midway, so the count covers fading as well as steady playing.
            if (i == 100) anim.CrossFade("swing", 0.3f);
            anim.LateUpdate();
            skin.LateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
