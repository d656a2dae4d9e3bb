/*
 * Drives the lessons as a state machine: each frame Update runs the case of the current Step,
 * which types its text, shows a pad and slides the hand. Next changes the step and clears the
 * timer and flags that all steps share. Even steps 2 to 10 each wait for a control and leave
 * through EndControl, odd steps 3 to 9 show the praise, and step 11 closes with EndTutorial. Start
 * has to run to its end first, as it finds the partners and hides the pads.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// The helicopter tutorial, beside the course (<see cref="CheckMain"/>) on "Mission": it greets the pilot,
/// then shows the pads one at a time with a hand sliding over them, says what each does, waits until the pilot
/// uses it (<see cref="WAITCONTROL"/> to twice that), praises, and at the end gives every pad back and, when
/// no checkpoint is passed yet, puts the helicopter in front of the course.
/// </summary>
public class Tutorial : Behaviour
{
    public const int LastStep = 12;

    [NonSerialized] public bool isActive = true;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageGUI? myGui;
    [NonSerialized] public int Step;
    public string msg1 = "Hello new pilot, welcome to Skarnel";
    public string msg2 = "In this tutorial, you will learn how to pilot your Helicopter.";
    public string msg22 = "First touch and slide in the middle of the screen to look arround.";
    public string msg3 = "Then use the 'left control' to take off and take some altitude.";
    public string msg4 = "Use the 'horizontal left control' to strafe.";
    public string msg5 = "Then use the 'horizontal right control' to turn. Go in front of the checkpoint.";
    public string msg6 = "Finaly, use the 'vertical right control' to go forward.";
    public string msg7 = "Good job, the tutorial is now finished. Go trought all the checkpoints.";
    public string msgOK = "Great !";
    /// <summary>Seconds the praise stays.</summary>
    public float WAITOK = 2f;
    /// <summary>Seconds a control step lasts at least; twice this is its time-out.</summary>
    public float WAITCONTROL = 6f;
    [NonSerialized] public RectTransform? guiLeftPad, guiRightPad, guiCenterPad;
    public RectTransform? guiHand;
    /// <summary>Hand size, screen pixels.</summary>
    [NonSerialized] public float handW, handH;
    [NonSerialized] public CameraMove? myCam;
    [NonSerialized] public bool once = true;
    [NonSerialized] public bool checkControlOK;
    [NonSerialized] public HelicopterController? myHeli;
    /// <summary>Seconds in the current step.</summary>
    [NonSerialized] public float count0;
    public Transform? ForceHeliPos;
    [NonSerialized] public CheckMain? myCheck;
    [NonSerialized] private AudioSource? sound;
    [NonSerialized] private bool started;

    // First run, not creation: the pads and the player's helicopter are in place by the mission's first frame.
    protected override void Start()
    {
        myCheck = GetComponent<CheckMain>();
        // Written and saved at the start, so leaving the tutorial midway also leaves 0 stored.
        Prefs.SetInt("tutorial", 0);
        Prefs.Save();
        msg1 = "Hello new pilot, welcome to " + Config.GameName + "!";
        myHeli = GameObject.Find(ObjectNames.Player)?.GetComponent<HelicopterController>();
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        sound = GetComponent<AudioSource>();
        ResetVariable();
        if (myGui.Exists())
        {
            guiLeftPad = myGui.guiLeftPad;
            guiRightPad = myGui.guiRightPad;
            guiCenterPad = myGui.guiCenterPad;
        }
        // Comes after the pads are fetched, since a missing pad is skipped. Steps 2, 4 and 8 bring
        // them back one at a time.
        ShowPads(false);
        myCam = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<CameraMove>();
        // Without the GUI a button size of 80 is assumed, which makes the hand 57.6 by 80 pixels.
        float size = myGui.Exists() ? myGui.size_OneBTX : 80f;
        handW = size * 0.72f;
        handH = size;
        if (guiHand.Exists())
        {
            guiHand.SizeDelta = new Vector2(handW, handH);
            guiHand.Position = Vector2.Zero;
        }
        // Holds the HUD back from the first frame, as the first text is only sent after a second.
        if (myWrite.Exists()) myWrite.InstructionBegin();
        started = true;
    }

    /// <summary>
    /// Readies the shared state for a new step: Say may send one text again, and a control used in
    /// the last step does not count for the next.
    /// </summary>
    public void ResetVariable()
    {
        count0 = 0f;
        ShowHand(false);
        once = true;
        checkControlOK = false;
    }

    public void ForcePosition()
    {
        if (myCam.Exists()) myCam.StopDecroche(true);
        if (!myHeli.Exists() || !ForceHeliPos.Exists()) return;
        var body = myHeli.GetComponent<Veltrane.Platform.Physics.Rigidbody>();
        if (body.Exists())
        {
            // Both speeds are cleared so that the helicopter does not carry its old motion away
            // from the new place. The pose goes to the body as well as to the transform below,
            // which keeps the two in agreement.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = ForceHeliPos.Position;
            body.Rotation = ForceHeliPos.Rotation;
        }
        myHeli.Transform.SetPositionAndRotation(ForceHeliPos.Position, ForceHeliPos.Rotation);
    }

    public void EndTutorial()
    {
        if (myWrite.Exists()) myWrite.InstructionEnd();
        isActive = false;
        ShowPads(true);
        // A pilot who has already passed a checkpoint is left where he is. With no CheckMain on
        // this object the helicopter is moved.
        if (!(myCheck.Exists() && myCheck.passFirstCheck)) ForcePosition();
    }

    protected override void Update()
    {
        if (!isActive || !started) return;
        // A tap skips only the two greetings. The else keeps one tap from skipping both, because
        // Next(1) has already changed Step when the second test would be made.
        if (Tapped())
        {
            if (Step == 0) Next(1);
            else if (Step == 1) Next(2);
        }
        count0 += GameTime.DeltaTime;
        // Swings between −1 and 1 in about 5.2 seconds and starts from 0 in each step, as count0
        // does; it moves the hand over the pad.
        float s = MathF.Sin(count0 * 1.2f);
        switch (Step)
        {
            case 0:
                if (count0 > 1f) Say(msg1, 0.3f);
                if (count0 > 8f) Next(1);
                break;
            case 1:
                Say(msg2, 0.3f);
                if (count0 > 8f) Next(2);
                break;
            case 2:
                Say(msg22, 0.3f);
                Show(guiCenterPad);
                // Slides a quarter of the pad's width to each side of the middle. A pad at 0, 400
                // wide, with a hand 100 wide puts the hand's X between 30 and 230.
                PlaceHand(guiCenterPad, (m, h) => new Vector2(m.X + m.Width * 0.5f + s * m.Width * 0.25f - h.X * 0.7f, m.Y));
                // Compares the squared length, so a view turn of about 0.00001 or more counts as
                // use.
                if (myCam.Exists() && myCam.rotateView.LengthSquared() >= 1e-10f) checkControlOK = true;
                EndControl(3);
                break;
            case 4:
                Say(msg3, 0.3f);
                Show(guiLeftPad);
                PlaceHand(guiLeftPad, (l, h) => new Vector2(l.X + l.Width * 0.5f - h.X * 0.5f, l.Y + l.Height * 0.5f + s * l.Height * 0.5f - h.Y));
                if (myHeli.Exists())
                {
                    if (Used(myHeli.forceAltitude)) checkControlOK = true;
                    // Strafing is held at zero until step 6 teaches it, so this step leaves only
                    // the altitude to try.
                    myHeli.forceStrafe = 0f;
                }
                EndControl(5);
                break;
            case 6:
                Say(msg4, 0.3f);
                // The left pad is still showing from step 4, so it needs no Show here; step 10
                // relies on step 8 for the right pad in the same way.
                PlaceHand(guiLeftPad, (l, h) => new Vector2(l.X + l.Width * 0.5f + s * l.Width * 0.5f - h.Y * 0.5f, l.Y + l.Height * 0.5f - h.Y));
                if (myHeli.Exists() && Used(myHeli.forceStrafe)) checkControlOK = true;
                EndControl(7);
                break;
            case 8:
                Say(msg5, 0.3f);
                Show(guiRightPad);
                PlaceHand(guiRightPad, (r, h) => new Vector2(r.X + r.Width * 0.5f + s * r.Width * 0.5f - h.Y * 0.5f, r.Y + r.Height * 0.5f - h.Y));
                if (myHeli.Exists())
                {
                    if (Used(myHeli.forceRight)) checkControlOK = true;
                    // Forward flight is held at zero until step 10 teaches it.
                    myHeli.forceForward = 0f;
                }
                EndControl(9);
                break;
            case 10:
                Say(msg6, 0.3f);
                PlaceHand(guiRightPad, (r, h) => new Vector2(r.X + r.Width * 0.5f - h.X * 0.5f, r.Y + r.Height * 0.5f + s * r.Height * 0.5f - h.Y));
                if (myHeli.Exists() && Used(myHeli.forceForward)) checkControlOK = true;
                EndControl(11);
                break;
            case 3 or 5 or 7 or 9:
                Say(msgOK, 0.15f);
                if (count0 > WAITOK) Next(Step + 1);
                break;
            case 11:
                Say(msg7, 0.15f);
                if (count0 > WAITCONTROL)
                {
                    // Step 12 has no case in the switch, and Next also hides the hand. EndTutorial
                    // then ends the text and stops Update through isActive.
                    Next(LastStep);
                    EndTutorial();
                }
                break;
        }
    }

    /// <summary>Not zero as the engine compares floats.</summary>
    private static bool Used(float force) => !Rounding.Approximately(force, 0f);

    /// <summary>
    /// A press counts in the frame it begins, so a finger kept down does not run through both
    /// greetings.
    /// </summary>
    private static bool Tapped()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private void Say(string text, float delay)
    {
        // The steps call this every frame, but InstructionMsg restarts the typing from the first
        // letter, so only the first call of a step may reach it. Its time of 0 keeps the text up
        // until another replaces it or InstructionEnd is called.
        if (!once) return;
        once = false;
        if (myWrite.Exists()) myWrite.InstructionMsg(text, 0f, delay);
    }

    private void EndControl(int next)
    {
        // With WAITCONTROL at 6, a control used after 2 seconds ends the step just past 6, one
        // first used at 9 ends it at once, and one never used ends it just past 12. The sound and
        // the praise follow in each case, the time-out included.
        if (!((count0 > WAITCONTROL && checkControlOK) || count0 > 2f * WAITCONTROL)) return;
        Next(next);
        if (sound.Exists()) sound.Play();
    }

    private void Next(int step)
    {
        Step = step;
        ResetVariable();
    }

    /// <summary>
    /// Called every frame with the pad's current screen rectangle, so the hand follows the pad if
    /// it moves or is resized. It also shows the hand again, which Next hid; with no pad the hand
    /// stays hidden.
    /// </summary>
    private void PlaceHand(RectTransform? pad, Func<Rect, Vector2, Vector2> at)
    {
        if (!pad.Exists() || !guiHand.Exists()) return;
        ShowHand(true);
        guiHand.SizeDelta = new Vector2(handW, handH);
        guiHand.Position = at(pad.GetScreenRect(), new Vector2(handW, handH));
    }

    private static void Show(RectTransform? pad)
    {
        if (pad.Exists()) pad.GameObject.SetActive(true);
    }

    /// <summary>
    /// Pads that were not found are skipped, so this also works without a GUI.
    /// </summary>
    private void ShowPads(bool show)
    {
        foreach (var pad in new[] { guiLeftPad, guiRightPad, guiCenterPad })
            if (pad.Exists()) pad.GameObject.SetActive(show);
    }

    private void ShowHand(bool show)
    {
        if (guiHand.Exists()) guiHand.GameObject.SetActive(show);
    }
}
