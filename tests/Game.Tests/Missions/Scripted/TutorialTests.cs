/*
 * Plays the helicopter tutorial in fixed ticks of 0.02 seconds and checks when its steps change.
 * Start builds the scene and must come first, since it fills the fields the other helpers use.
 * Frame applies the pilot's input, runs one tick and logs a step change with the time; Run repeats
 * it, and AssertChanges compares the log with the expected order and lengths. One test has a pilot
 * who does nothing, the other a pilot who moves nearly every control.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Missions.Scripted;

/// <summary>The helicopter tutorial's steps, time-outs, held axes, hand and end.</summary>
[Collection("Config")]
public class TutorialTests : GameTest
{
    private Tutorial tutorial = null!;
    private HelicopterController heli = null!;
    private CheckMain course = null!;
    private CameraMove cam = null!;
    private Write overlay = null!;
    private AudioSource sound = null!;
    private readonly List<(float time, int step)> changes = new();
    /// <summary>
    /// The test's own clock, the sum of the ticks played through Frame. It is reset together with
    /// changes when a test wants to measure from a later step.
    /// </summary>
    private float time;

    /// <summary>Pads on a 1280 × 720 screen, an inert helicopter "Player", and "Mission" with the course and the tutorial.</summary>
    private void Start()
    {
        Screen.SetResolution(1280, 720, false);
        InputState.Of(Engine).ScreenSize = new Vector2(1280f, 720f);
        Config.currentMISSION = new OneMission { Id = 1, Type = 33 };
        var camera = new GameObject("Main Camera");
        overlay = camera.AddComponent<Write>();
        cam = camera.AddComponent<CameraMove>();
        // The camera script is off, so rotateView holds what the test writes.
        cam.Enabled = false;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform Pad(string name, Vector2 at, Vector2 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            // Anchors and pivot in the bottom left corner make position and size plain screen
            // pixels: LeftPad covers 40 to 240 both ways.
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = at;
            rt.SizeDelta = size;
            return rt;
        }
        Pad("LeftPad", new Vector2(40f, 40f), new Vector2(200f, 200f));
        Pad("RightPad", new Vector2(1040f, 40f), new Vector2(200f, 200f));
        Pad("CenterPad", new Vector2(400f, 200f), new Vector2(480f, 300f));
        var hand = Pad("Hand", Vector2.Zero, new Vector2(10f, 10f));
        new GameObject("GuiControl").AddComponent<ManageGUI>();

        var player = new GameObject("Player") { Layer = 8 };
        player.SetActive(false);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        heli = player.AddComponent<HelicopterController>();
        // With the controller off, nothing but the tutorial alters the axes the test sets, so a
        // zero read after a tick is the tutorial's doing.
        heli.Enabled = false;
        player.SetActive(true);

        var mission = new GameObject("Mission");
        // Kept inactive until the hand and the start pose are assigned, so the tutorial finds them
        // when it wakes.
        mission.SetActive(false);
        sound = mission.AddComponent<AudioSource>();
        sound.Clip = AudioClip.Create("ok", new float[441], 1, 44100);
        course = mission.AddComponent<CheckMain>();
        tutorial = mission.AddComponent<Tutorial>();
        tutorial.guiHand = hand;
        var pose = new GameObject("ForceHeliPos");
        pose.Transform.Position = new Vector3(100f, 20f, 50f);
        tutorial.ForceHeliPos = pose.Transform;
        mission.SetActive(true);
        Config.Step = 1;
        Frame();
    }

    /// <summary>
    /// The after callback gets the step that was current before the tick, and is skipped on a tick
    /// that changes it. Checks tied to a step therefore do not run on the frame in which that step
    /// ends.
    /// </summary>
    private void Frame(Action? pilot = null, Action<int>? after = null)
    {
        pilot?.Invoke();
        int before = tutorial.Exists() ? tutorial.Step : 0;
        Engine.Tick(0.02f);
        time += 0.02f;
        if (tutorial.Step != before) changes.Add((time, tutorial.Step));
        else after?.Invoke(before);
    }

    private void Run(float seconds, Action? pilot = null, Action<int>? after = null)
    {
        // Rounded before the cast, because 93 / 0.02 in floats may fall just short of 4650 and
        // would lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) Frame(pilot, after);
    }

    /// <summary>
    /// The order of steps must match exactly. Lengths are compared as differences, so a late start
    /// does not matter, and 0.045 allows about two ticks of drift.
    /// </summary>
    private void AssertChanges(params (float time, int step)[] expected)
    {
        Assert.Equal(expected.Select(e => e.step), changes.Select(c => c.step));
        // Each step's length, to a frame: the steps' own clocks restart at every change.
        for (int i = 1; i < expected.Length; i++)
            Assert.Equal(expected[i].time - expected[i - 1].time, changes[i].time - changes[i - 1].time, 0.045f);
    }

    /// <summary>
    /// Without input the control steps 2, 4, 6, 8 and 10 run 12 seconds each, as from 16 to 28, and
    /// the praise steps between them 2 seconds, as from 28 to 30.
    /// </summary>
    [Fact]
    public void IdlePilot_PassesEveryControlStepAfterTwiceTheWait_WithPraise_AndIsPlacedInFrontOfTheCourse()
    {
        Start();
        // The default is 1, so reading 0 proves that the tutorial stored the value itself.
        Assert.Equal(0, Prefs.GetInt("tutorial", 1));
        Assert.Equal("Hello new pilot, welcome to " + Config.GameName + "!", tutorial.msg1);
        Assert.False(GameObject.Find("LeftPad").Exists() || GameObject.Find("CenterPad").Exists());
        Assert.True(overlay.isInstruction);
        cam.rotateView = Vector3.Zero;
        Run(93f);
        AssertChanges((8f, 1), (16f, 2), (28f, 3), (30f, 4), (42f, 5), (44f, 6), (56f, 7), (58f, 8), (70f, 9), (72f, 10),
            (84f, 11), (90f, 12));
        Assert.False(tutorial.isActive);
        Assert.False(overlay.isInstruction);
        Assert.True(GameObject.Find("LeftPad").Exists() && GameObject.Find("RightPad").Exists() && GameObject.Find("CenterPad").Exists());
        // No checkpoint was passed, so the helicopter has been moved to the ForceHeliPos pose.
        Assert.Equal(new Vector3(100f, 20f, 50f), heli.Transform.Position);
        Assert.Equal(5, Config.Step);
    }

    [Fact]
    public void AttentivePilot_EndsEachControlStepAtTheWait_AndTheHeldAxesReadZeroInTheirSteps()
    {
        Start();
        Frame();
        Assert.Equal(0, tutorial.Step);
        // A tap in the first second skips the greeting before it is typed; a second tap skips the next.
        InputState.Of(Engine).PressMouse(0, new Vector2(600f, 300f));
        Frame();
        InputState.Of(Engine).PressMouse(0, new Vector2(600f, 300f));
        Frame();
        Assert.Equal(2, tutorial.Step);
        Assert.NotEqual(tutorial.msg1, overlay.msgInstruction);
        // The log and clock restart at step 2, which makes the change to step 3 the first entry,
        // at 6 seconds.
        changes.Clear();
        time = 0f;
        course.passFirstCheck = true;
        var hand = tutorial.guiHand!;
        var left = tutorial.guiLeftPad!;
        int heldFrames = 0;
        Run(60f, () =>
        {
            cam.rotateView = new Vector3(0f, 3f, 0f);
            // Written again before each tick, so an axis that reads zero afterwards was cleared
            // during that very tick.
            heli.forceAltitude = heli.forceStrafe = heli.forceRight = 0.5f;
            // In the forward step the pilot only moves the right pad sideways.
            heli.forceForward = tutorial.Step == 10 ? 0f : 0.5f;
        }, step =>
        {
            if (step == 4)
            {
                Assert.Equal(0f, heli.forceStrafe);
                // The hand's tip slides up and down the middle of the left pad.
                var r = hand.GetScreenRect();
                var pad = left.GetScreenRect();
                // With the pad at 40 to 240, the hand must be centred on x = 140 while its top
                // edge moves between 39 and 241.
                Assert.Equal(pad.X + pad.Width / 2f, r.X + r.Width / 2f, 0.5f);
                Assert.InRange(r.Y + r.Height, pad.Y - 1f, pad.Y + pad.Height + 1f);
                heldFrames++;
            }
            if (step == 8)
            {
                Assert.Equal(0f, heli.forceForward);
                heldFrames++;
            }
        });
        // Control steps now end after 6 seconds, except step 10, from 32 to 44: the forward axis
        // stays at zero there, so it runs the full 12.
        AssertChanges((6f, 3), (8f, 4), (14f, 5), (16f, 6), (22f, 7), (24f, 8), (30f, 9), (32f, 10), (44f, 11), (50f, 12));
        // Steps 4 and 8 last 6 seconds each, near 600 frames together, so this shows that the
        // checks inside the callback really ran.
        Assert.True(heldFrames > 500);
        // Already through a checkpoint: the helicopter stays where it is.
        Assert.Equal(Vector3.Zero, heli.Transform.Position);
    }
}
