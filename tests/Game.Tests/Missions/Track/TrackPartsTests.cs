/*
 * Checks two helpers of the track missions on bare objects, without launching a race.
 * TrackPath.LinkNodes has to name, link and turn the nodes from their child order and positions
 * alone. TrackTuto, the help panel, fades in and removes itself on a timer, and keeps its number
 * of showings in Prefs, so its tests depend on that stored count.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Track;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Missions.Track;

[Collection("Config")]
public class TrackPartsTests : GameTest
{
    [Fact]
    public void LinkNodes_NumbersLinksAndTurnsTheNodesAlongTheTrack()
    {
        var path = new GameObject("TrackPath");
        // The path bends at a right angle, so the first two nodes must end up facing different
        // ways, +x and then +z.
        Vector3[] at = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];
        foreach (var p in at)
        {
            // The nodes share one name, so the numbers checked below can come only from LinkNodes.
            var n = new GameObject("x");
            n.Transform.SetParent(path.Transform);
            n.Transform.Position = p;
        }
        path.AddComponent<TrackPath>().LinkNodes();
        var nodes = path.Transform.Children.Select(c => c.GetComponent<TrackNode>()!).ToArray();
        Assert.Equal(["1", "2", "3"], nodes.Select(n => n.GameObject.Name));
        Assert.Same(nodes[1].Transform, nodes[0].nextNode);
        Assert.Null(nodes[0].previousNode);
        Assert.Same(nodes[1].Transform, nodes[2].previousNode);
        Assert.Null(nodes[2].nextNode);
        Assert.Equal(new Veltrane.Platform.Maths.Color(1f, 0.5f, 0f, 1f), nodes[0].GizmosColor);
        Assert.True(Vector3.Distance(Vector3.UnitX, nodes[0].Transform.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, nodes[1].Transform.Forward) < 1e-5f);
        // The last node looks on, away from the one before it.
        Assert.True(Vector3.Distance(Vector3.UnitZ, nodes[2].Transform.Forward) < 1e-5f);
    }

    private static (TrackTuto tuto, CanvasRenderer r) Help()
    {
        var go = new GameObject("TrackTuto");
        var r = go.AddComponent<CanvasRenderer>();
        var tuto = go.AddComponent<TrackTuto>();
        tuto.allR = [r];
        return (tuto, r);
    }

    [Fact]
    public void Help_ShownTheFirstTwoTimes_FadesInAfter2s_GoneAfter14s()
    {
        // The stored count carries over from one pass to the next. The checks fall at 1.0, 2.2,
        // 2.6, 13.8 and 14.2 s, on either side of the fade and of the removal.
        for (int time = 1; time <= 2; time++)
        {
            var (tuto, r) = Help();
            Seconds(1f);
            Assert.Equal(time, Prefs.GetInt("tutorial"));
            Assert.Equal(0f, r.GetAlpha());
            Seconds(1.2f);
            Assert.InRange(r.GetAlpha(), 0.3f, 0.9f);
            Seconds(0.4f);
            Assert.Equal(1f, r.GetAlpha());
            Seconds(11.2f);
            Assert.True(tuto.Exists());
            Seconds(0.4f);
            Assert.False(tuto.Exists());
        }
        var third = Help().tuto;
        Frames(1);
        Assert.False(third.Exists());
        // A showing that is refused does not raise the count, so it stays at 2.
        Assert.Equal(2, Prefs.GetInt("tutorial"));
    }

    [Theory]
    [InlineData(GameStep.Paused)]
    [InlineData(GameStep.MissionsList)]
    public void Help_GoesAtOnceOnPauseOrTheMissionsList(int step)
    {
        var tuto = Help().tuto;
        // Two frames let the help start normally, so its removal is due to the step and not to the
        // timer.
        Frames(2);
        Config.Step = step;
        Frames(1);
        Assert.False(tuto.Exists());
    }
}
