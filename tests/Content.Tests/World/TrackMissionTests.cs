/*
 * Covers the track races at two levels. The first test loads each of the eight mission prefabs
 * without a scene and checks their structure against the city plan: the node chain, the start pose
 * and the LED sign. The second plays one race in the real city through the mission manager:
 * pre-launch, launch, driving by key until a node is passed, then abort. Both rely on the static
 * Config and reset it at the end.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Track;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Content.Tests.World;

[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class TrackMissionTests
{
    [Fact]
    public void MissionResources_EveryTrack_HasARaceAChainInOrderAStartBehindNode1AndAWholeSign()
    {
        // The sign's characters and the atlas's glyphs must be the same and in the same order.
        Assert.Equal(LedAtlas.Glyphs, LedRoadSign.DISPLAYABLE_CHARACTERS);
        Config.ResetToDefaults();
        using var engine = new Engine();
        ContentCatalog.Register(engine);
        for (int spot = 1; spot <= 8; spot++)
        {
            var track = CityScene.Plan.TrackForSpot(spot)!;
            var template = engine.Resources.Load<GameObject>(TrackMissions.ResourcePath(spot));
            Assert.NotNull(template);
            var root = EngineObject.Instantiate(template);
            var mission = root.Transform.Find("Mission")!;
            var race = mission.GetComponent<TrackMain>()!;
            Assert.NotNull(mission.GetComponent<AudioSource>());
            Assert.False(race.CrashedSmokes!.ActiveSelf);
            Assert.Equal("1", race.firstNode!.Name);

            var nodes = race.trackPath!.Children;
            Assert.Equal(track.Nodes.Count, nodes.Count);
            for (int i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i].GetComponent<TrackNode>()!;
                // Names count from 1 while the index counts from 0, so nodes[0] is named "1", the
                // same name that firstNode must have.
                Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), nodes[i].Name);
                if (i + 1 < nodes.Count)
                {
                    Assert.Same(nodes[i + 1], node.nextNode);
                    var ahead = Vector3.Normalize(nodes[i + 1].Position - nodes[i].Position);
                    // A dot product of 0.999 allows a node to point about 2.5 degrees away from
                    // the next one. The last node has no next and so isn't checked for direction.
                    Assert.True(Vector3.Dot(ahead, nodes[i].Forward) > 0.999f, $"track {spot}: node {i + 1} does not face the next");
                }
                else Assert.Null(node.nextNode);
            }
            // The launch pose lies before node 1's plane, or node 1 would count on the first driving frame.
            var first = race.firstNode;
            // Measures how far the start lies behind node 1 along the node's forward axis. A start
            // 8 m straight back gives 8 and passes; one 8 m to the side gives 0 and fails, however
            // far away it is.
            Assert.True(Vector3.Dot(first.Forward, first.Position - track.SpawnStart.Position) > 5f, $"track {spot}");

            var sign = race.LedSign!;
            // Every panel needs its four corners; a negative result from PanelCorner counts as a
            // corner not found.
            for (int p = 0; p < LedRoadSign.Panels; p++)
                for (int c = 0; c < 4; c++)
                    Assert.True(sign.PanelCorner(p, c) >= 0, $"track {spot}: panel {p} corner {c} missing");
            // Its face turns toward a car coming up to node 1.
            Assert.True(Vector3.Dot(-sign.Transform.Forward, track.SpawnStart.Position - sign.Transform.Position) > 0f, $"track {spot}");
            // Removes this track's copy before the next one is made, so the eight missions don't
            // pile up in one engine.
            EngineObject.Destroy(root);
        }
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }

    [Fact]
    public void DriftTrack_OnTheRealCity_LaunchedDrivenWithTheKeyboard_ClockRunsNodesPass_AbortEndsIt()
    {
        using var engine = TestGame.Create("track");
        engine.Scenes.Load("FreeFlight");
        const float dt = 1f / 45f;
        engine.Run(10, dt);
        var manager = Config.myMissionManager!;
        Assert.NotNull(manager.audioMusic);

        manager.PreLaunchMission(manager.GetStartMissionFromSpotId(1)!, 1);
        // Lets the pre-launch run for 1.1 s of game time before the launch button is pressed.
        engine.RunSeconds(1.1f, dt);
        manager.onClickLaunchMission();
        engine.Run(3, dt);
        var race = GameObject.Find("M1-prefab")!.Transform.Find("Mission")!.GetComponent<TrackMain>()!;
        var hud = Config.MyPlayer!.carPhysics!.driftManager!;
        Assert.True(hud.Race!.ActiveInHierarchy);
        // Still exactly 80 after three frames: the clock doesn't run while the car waits for its
        // first pedal.
        Assert.Equal(80f, race.TimeLeft);

        InputState.Of(engine).PressKey(Key.Up);
        float t = 0f;
        // Ends when the goal moves on from node 1, or after 15 s. The NotSame check below tells
        // the two apart, so a car that never arrives fails there rather than looping on.
        while (t < 15f && race.goalNode == race.firstNode)
        {
            engine.Tick(dt);
            t += dt;
        }
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.NotSame(race.firstNode, race.goalNode);
        // Bounds the clock by the time driven. If node 1 is passed at t = 6, the time left must be
        // between 73.9 and 79: no more used up than was simulated plus 0.1 s, and at least 1 s
        // gone.
        Assert.InRange(race.TimeLeft, 80f - t - 0.1f, 80f - 1f);
        Assert.Equal(Utils.FormatSeconds(race.TimeLeft), hud.textRaceTime!.Value);
        Assert.True(manager.audioMusic!.IsPlaying);

        // Released before the abort, since a held Up key would start the car driving again and the
        // Ready step expected below wouldn't last.
        InputState.Of(engine).ReleaseKey(Key.Up);
        manager.onClickAbortMission();
        engine.Run(3, dt);
        // The abort takes the mission object out of the scene, so race must not be used from here
        // on.
        Assert.Null(GameObject.Find("M1-prefab"));
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.False(hud.Race!.ActiveInHierarchy);
        Assert.True(hud.FreeFlight!.ActiveInHierarchy);
        Assert.False(manager.audioMusic.IsPlaying);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
