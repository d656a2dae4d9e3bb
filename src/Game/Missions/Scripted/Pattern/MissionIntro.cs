using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// When a mission's intro camera may end: not before <see cref="MinSeconds"/>, then on a tap (or, for the car
/// types, the Escape key), or by itself after <see cref="TimeOut"/> seconds; a rule without a time-out waits
/// for the player for ever.
/// </summary>
public sealed record IntroRule(float MinSeconds, float? TimeOut, bool EscapeEnds)
{
    /// <summary>Types 34 and 35.</summary>
    public static readonly IntroRule Helicopter10 = new(2f, 10f, false);
    /// <summary>Types 30, 37, 39, the storm and the truck landing.</summary>
    public static readonly IntroRule Helicopter12 = new(2f, 12f, false);
    /// <summary>The car types 22, 42 and 44.</summary>
    public static readonly IntroRule Car = new(5f, null, true);
}

/// <summary>
/// A mission's intro camera: <see cref="Begin"/> detaches the chase camera and hides the controls,
/// <see cref="Tick(float, bool, bool)"/> counts the seconds and tells when the rule ends it, <see cref="End"/> ends the story
/// text, brings the chase camera back with a fade (<see cref="Config.Step"/> 5) and shows the controls.
/// The per-type extras on the end stay in the controller.
/// </summary>
public sealed class MissionIntro
{
    public MissionIntro(IntroRule rule) => Rule = rule;

    public IntroRule Rule { get; }

    /// <summary>The intro camera runs; true when constructed.</summary>
    public bool StepIntro = true;

    /// <summary>Seconds since the intro began.</summary>
    public float count;

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: true on the frame the intro ends (and then
    /// <see cref="StepIntro"/> is false); false while it goes on or after it ended.
    /// </summary>
    public bool Tick(float dt, bool tap, bool escape)
    {
        if (!StepIntro) return false;
        count += dt;
        if (count <= Rule.MinSeconds) return false;
        bool ends = tap || (Rule.EscapeEnds && escape) || (Rule.TimeOut is float t && count > t);
        if (ends) StepIntro = false;
        return ends;
    }

    /// <summary>One frame read from the real input.</summary>
    public bool Tick(float dt) => Tick(dt, Tapped(), Input.GetKeyDown(Key.Escape));

    /// <summary>A press of the first mouse button or a touch this frame.</summary>
    public static bool Tapped()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Starts the intro camera at <paramref name="cameraPosition"/> looking at <paramref name="lookAt"/>,
    /// drifting along <paramref name="direction"/>; hides the on-screen controls.</summary>
    public static void Begin(MissionPartners p, Vector3 cameraPosition, Vector3 lookAt, Vector3 direction)
    {
        p.myCameraMove?.DecrocheAndGo(cameraPosition, lookAt, direction);
        ShowControls(false);
    }

    /// <summary>The common end of an intro: story text ended, chase camera back with a fade, controls shown.</summary>
    public void End(MissionPartners p)
    {
        StepIntro = false;
        p.myWrite?.InstructionEnd();
        if (p.myCameraMove != null) p.myCameraMove.StopDecroche(true);
        else Config.Step = GameStep.Ready;
        ShowControls(true);
    }

    public static void ShowControls(bool show)
    {
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(show);
    }
}
