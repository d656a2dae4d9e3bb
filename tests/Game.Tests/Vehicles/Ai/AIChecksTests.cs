using System.Numerics;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Vehicles.Ai;

[Collection("Config")]
public class AIChecksTests : GameTest
{
    private static readonly Vector3[] ThreePoints = [new(-6, 0, 0), new(0, 0, 4), new(6, 0, 0)];

    [Theory]
    [InlineData(-20f, 0f, 0)] // nearest is the left point
    [InlineData(20f, 0f, 2)]
    [InlineData(0f, 30f, 1)]
    [InlineData(0f, -3f, 0)] // left and right tie: the first in order
    public void GetGoal_NearestModeWithNextCheck_GivesNearestGoalPointOnGround(float x, float z, int expected)
    {
        var chain = ScriptedAiRig.Chain([new(0, 0, 0), new(0, 0, 100)], ThreePoints);
        // Height does not count: the point is far above the others.
        var goal = chain[0].getGoal(1, new Vector3(x, 500f, z));
        Assert.Equal(ThreePoints[expected], goal);
    }

    [Theory]
    [InlineData(1)] // the last check draws at random even in nearest mode
    [InlineData(0)]
    public void GetGoal_LastCheckOrRandomMode_DrawsEveryGoalPoint(int mode)
    {
        var chain = ScriptedAiRig.Chain([new(0, 0, 0)], ThreePoints);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 200; i++) seen.Add(chain[0].getGoal(mode, new Vector3(-20, 0, 0)));
        Assert.Equal(ThreePoints.ToHashSet(), seen);
    }

    [Fact]
    public void GetGoal_EitherMode_DrawsAnewEachTime()
    {
        var chain = ScriptedAiRig.Chain([new(0, 0, 0), new(0, 0, 100)], ThreePoints);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 200; i++) seen.Add(chain[0].getGoal(2, new Vector3(-20, 0, 0)));
        // The nearest point comes up more often than the others, but all of them come up.
        Assert.Equal(ThreePoints.ToHashSet(), seen);
    }

    [Fact]
    public void GetGoal_NoGoalPoints_GivesCheckPosition()
    {
        var chain = ScriptedAiRig.Chain([new(3, 1, 7), new(0, 0, 100)]);
        Assert.Equal(new Vector3(3, 1, 7), chain[0].getGoal(1, Vector3.Zero));
    }

    [Fact]
    public void GetGoal_NestedDescendant_CountsAsGoalPoint()
    {
        var chain = ScriptedAiRig.Chain([new(0, 0, 0), new(0, 0, 100)], [new Vector3(50, 0, 0)]);
        var nested = new GameObject("Deep");
        nested.Transform.SetParent(chain[0].Transform.Children[0]);
        nested.Transform.Position = new Vector3(-50, 0, 0);
        // The goal points are collected at creation: a fresh check sees the nested one.
        var copy = EngineObject.Instantiate(chain[0].GameObject).GetComponent<AIChecks>()!;
        Assert.Equal(new Vector3(-50, 0, 0), copy.getGoal(1, new Vector3(-40, 0, 0)));
    }
}
