/*
 * Plays the pickup course in its two phases. Parcours starts the controller, whose first frame
 * opens the intro at step 7 with the controls and the finish switched off; a tap or Escape after
 * five seconds moves on to step 5 and switches both on. The rating test then sets the driving step
 * itself, collects bags by teleport and enters the finish.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Tests.Missions.Scripted.Courses;

/// <summary>The pickup course: its intro camera, the money bags and the rating at the finish.</summary>
[Collection("Config")]
public class ParcoursMainTests : GameTest
{
    private CourseRig rig = null!;
    private CameraMove cam = null!;

    /// <summary>
    /// The defaults rate two bags with three stars, one with two and none with one. The finish has
    /// no marker, so it accepts the car at once.
    /// </summary>
    private ParcoursMain Parcours(float star3 = 2f, float star2 = 1f)
    {
        rig = new CourseRig(new OneMission { Id = 1, Type = 22, star3 = star3, star2 = star2 }, 0, marker: false);
        cam = rig.Overlay.GameObject.AddComponent<CameraMove>();
        cam.Enabled = false;
        // Must exist before Start, because the intro switches it off in its first frame.
        Config.AllControl = new GameObject("AllControl");
        var pos = new GameObject("CameraFirstPos");
        pos.Transform.Position = new Vector3(0f, 30f, -50f);
        var parcours = rig.Start<ParcoursMain>(Engine, p =>
        {
            p.CameraFirstPos = pos.Transform;
            p.EndMission = rig.FinishObject;
        });
        return parcours;
    }

    /// <summary>
    /// A null escape means no input at all: after 60 seconds the intro must still be running. A
    /// press at 3 seconds comes too early and is ignored.
    /// </summary>
    [Theory]
    [InlineData(3f, false, false)]
    [InlineData(3f, true, false)]
    [InlineData(5.2f, false, true)]
    [InlineData(5.2f, true, true)]
    [InlineData(60f, null, false)]
    public void Intro_EndsOnlyByATapOrEscapeAfterFiveSeconds_AndNeverByItself(float at, bool? escape, bool ends)
    {
        var parcours = Parcours();
        Assert.Equal(7, Config.Step);
        Assert.False(Config.AllControl!.ActiveSelf || rig.FinishObject.ActiveSelf);
        Seconds(2.1f);
        Assert.Equal(ParcoursMain.IntroText, rig.Overlay.msgInstruction);
        // Brings the total to the row's time, as 2.1 seconds have already run.
        Seconds(at - 2.1f);
        var input = InputState.Of(Engine);
        if (escape == true) input.PressKey(Key.Escape);
        else if (escape == false) input.PressMouse(0, new Vector2(100f, 100f));
        Frames(2);
        Assert.Equal(!ends, parcours.StepIntro);
        Assert.Equal(ends ? 5 : 7, Config.Step);
        Assert.Equal(ends, Config.AllControl.ActiveSelf && rig.FinishObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Finish_RatesTheBagsCollected_AndABagPickedAfterTheWinStillCounts(int bags, int stars)
    {
        Parcours();
        var star = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var bag = CourseRig.Trigger("Bag" + i, new Vector3(-40f * (i + 1), 0f, 0f), rig.Mission.Transform);
            bag.AddComponent<ParcoursStar>();
            star.Add(bag);
        }
        Seconds(5.2f);
        InputState.Of(Engine).PressMouse(0, new Vector2(100f, 100f));
        Frames(2);
        // The intro ends at step 5, and the finish needs the driving step to count.
        Config.Step = 1;
        for (int i = 0; i < bags; i++) rig.DriveTo(Engine, star[i].Transform.Position);
        rig.DriveTo(Engine, CourseRig.FinishAt);
        Seconds(1f);
        Assert.Equal(9, Config.Step);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(bags.ToString(CultureInfo.InvariantCulture), Config.winScore);

        // At most two bags were taken before the finish, so the third is still there to be picked
        // at step 9.
        rig.DriveTo(Engine, star[2].Transform.Position);
        Assert.Equal(bags + 1, (int)Config.currentScore);
    }
}
