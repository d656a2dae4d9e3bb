/*
 * Builds the scene the track tests run in. SignMesh makes a sign mesh with known markers and
 * decodes what a sign shows. TrackRig enters the test city, wires a race HUD to the player's car,
 * registers a generated four-node track as the mission's prefab and goes through the normal
 * launch, so it is ready for driving when its constructor returns. After that the tests steer with
 * Place and Drift and let time pass with Frames and Seconds. Much of the state lives in the static
 * Config, so a rig describes the mission launched last.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Track;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Missions.Track;

/// <summary>A sign face as the content makes it: 24 quads carrying the marker coordinates, panel by panel.</summary>
public static class SignMesh
{
    /// <summary>
    /// A test can pass its own marker function to shift or spoil single corners; without one the
    /// exact markers are used.
    /// </summary>
    public static Mesh Build(Func<int, int, Vector2>? marker = null)
    {
        marker ??= Marker;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int p = 0; p < LedRoadSign.Panels; p++)
        {
            int b = vertices.Count;
            for (int c = 0; c < 4; c++)
            {
                // Corners run top left, top right, bottom left, bottom right on a grid eight
                // panels wide. Panel 13, corner 3 gives x = 5 + 1 = 6 and y = -1 - 1 = -2.
                vertices.Add(new Vector3(p % 8 + c % 2, -(p / 8) - c / 2, 0f));
                uv.Add(marker(p, c));
            }
            tris.AddRange([b, b + 1, b + 3, b, b + 3, b + 2]);
        }
        return new Mesh("Sign") { Vertices = vertices.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>
    /// Neighbouring markers differ by 0.01 across and 0.005 down, so noise below 0.0005 cannot turn
    /// one into another. Panel 5 spans 0.10 to 0.11.
    /// </summary>
    public static Vector2 Marker(int p, int corner) => corner switch
    {
        0 => new(0.02f * p, 1f),
        1 => new(0.02f * p + 0.01f, 1f),
        2 => new(0.02f * p, 0.995f),
        _ => new(0.02f * p + 0.01f, 0.995f),
    };

    /// <summary>The characters the panels of a row show, read back from the corner-0 texture coordinates.</summary>
    public static string Row(LedRoadSign sign, int row)
    {
        var uv = sign.GetComponent<MeshFilter>()!.SharedMesh!.Uv;
        var chars = new char[LedRoadSign.Columns];
        for (int col = 0; col < chars.Length; col++)
        {
            int v0 = sign.PanelCorner(row * 8 + col, 0);
            // A panel whose first corner was not found has no vertex to read, so it is reported as
            // a question mark.
            if (v0 < 0) { chars[col] = '?'; continue; }
            int column = (int)MathF.Round((uv[v0].X - 0.001f) / 0.0625f);
            int line = (int)MathF.Round((1.001f - uv[v0].Y) / 0.087890625f);
            chars[col] = LedRoadSign.DISPLAYABLE_CHARACTERS[line * 16 + column];
        }
        return new string(chars);
    }

    public static LedRoadSign Make(string? text = null, Func<int, int, Vector2>? marker = null, Transform? parent = null)
    {
        var go = new GameObject("LedSign");
        if (parent != null) go.Transform.SetParent(parent);
        // The object stays inactive until the mesh and the text are in place, because the sign
        // reads both when it is activated. The text goes straight into MessageText, as SetText has
        // no effect before that.
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = Build(marker);
        var sign = go.AddComponent<LedRoadSign>();
        if (text != null) sign.MessageText = text;
        go.SetActive(true);
        return sign;
    }
}

/// <summary>
/// The test city with a straight drift track along +z: nodes every 20 m from z = 20, the car launched
/// on a catalogue entry, the race HUD on it, and the car moved by hand (its body is kinematic).
/// </summary>
public sealed class TrackRig
{
    public const int NodeCount = 4;
    public const float Spacing = 20f;

    public readonly ManageMission Missions;
    public readonly CarPhysics Car;
    public readonly DriftManager Hud;
    public readonly Engine Engine;
    /// <summary>
    /// Looked up by name on each use, so it works only while the launched mission object exists.
    /// </summary>
    public TrackMain Race => GameObject.Find("Mission")!.GetComponent<TrackMain>()!;

    public TrackRig(Engine engine, int id, Action<OneMission>? entry = null)
    {
        Engine = engine;
        Missions = TestCity.Enter(engine);
        // Mission ids start at 1 and the list at 0. The edit has to come after the city is entered
        // and before the launch below reads the entry.
        entry?.Invoke(Config.AllMissions![id - 1]);
        var hud = new HudRig();
        Hud = hud.Hud;
        Label("RaceTime", t => Hud.textRaceTime = t);
        Label("RaceLap", t => Hud.textRaceLap = t);
        Hud.Race = Child("Race");
        Hud.FreeFlight = Child("FreeFlight");
        Hud.carDamage = Child("CarDamage");
        Hud.imgDamageFill = Hud.carDamage.AddComponent<Image>();
        Hud.myRadar = Child("Radar").AddComponent<RectTransform>();
        Car = Config.MyPlayer!.carPhysics!;
        Car.driftManager = Hud;
        // Activated after the labels and panels above are assigned, so that code run by the
        // activation finds them.
        Hud.GameObject.SetActive(true);
        int spot = Config.AllMissions![id - 1].spotId;
        // The track is built when the launch asks for the prefab. The name is made from the
        // entry's spot, not from its id, so the two must not be mixed up.
        engine.Resources.Register($"mission/M{spot}-prefab", () => BuildTrack(TestCity.SpawnStartOf(spot)));
        var point = Missions.GetStartMissionFromSpotId(spot)!;
        // Launch pose: on the track's line, 10 m before node 1, facing along it.
        point.SpawnStart!.Position = Origin(spot) + new Vector3(0, 0, 10f);
        point.SpawnStart.Rotation = Quaternion.Identity;
        Missions.PreLaunchMission(point, id);
        // The launch click follows 1.1 s of frames, and one more tick runs after it, so tests can
        // use Race as soon as the rig is built.
        engine.RunSeconds(1.1f, 0.02f);
        Missions.onClickLaunchMission();
        engine.Tick(0.02f);
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Hud.Transform);
        return go;
    }

    private void Label(string name, Action<Text> set) => set(Child(name).AddComponent<Text>());

    /// <summary>Where the track of a spot begins (node 1 is 20 m further along +z).</summary>
    public static Vector3 Origin(int spot) => TestCity.SpawnStartOf(spot) + new Vector3(0, 0, -10f);

    /// <summary>
    /// Node numbers start at 1: node 1 lies 20 m past the origin and node 4 lies 80 m past it.
    /// </summary>
    public static Vector3 NodePosition(int spot, int n) => Origin(spot) + new Vector3(0, 0, Spacing * n);

    private static GameObject BuildTrack(Vector3 spawn)
    {
        // Must match Origin, or At and Place would no longer line up with the nodes.
        var origin = spawn + new Vector3(0, 0, -10f);
        var root = new GameObject("Track");
        var path = new GameObject("TrackPath");
        path.Transform.SetParent(root.Transform);
        for (int n = 1; n <= NodeCount; n++)
        {
            var node = new GameObject("node");
            node.Transform.SetParent(path.Transform);
            node.Transform.Position = origin + new Vector3(0, 0, Spacing * n);
        }
        // Called once all the nodes are parented, since it numbers and links the children it
        // finds.
        path.AddComponent<TrackPath>().LinkNodes();
        var smoke = new GameObject("CrashedSmokes");
        smoke.Transform.SetParent(root.Transform);
        smoke.SetActive(false);
        var sign = SignMesh.Make(parent: root.Transform);
        // Race finds the object by this name.
        var mission = new GameObject("Mission");
        mission.Transform.SetParent(root.Transform);
        mission.AddComponent<AudioSource>();
        var race = mission.AddComponent<TrackMain>();
        // These fields are filled after AddComponent has returned, so TrackMain can use them only
        // in code that runs later.
        race.trackPath = path.Transform;
        race.CrashedSmokes = smoke;
        race.LedSign = sign;
        return root;
    }

    /// <summary>Puts the car at a point of the track, facing along it (or turned by <paramref name="yaw"/> degrees).</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        // Body and transform get the same pose, so physics and scripts agree on where the car is.
        // A yaw of 90 turns it from +z to +x.
        var body = Car.GetComponent<Rigidbody>()!;
        body.Position = at;
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Car.Transform.SetPositionAndRotation(at, body.Rotation);
    }

    /// <summary>Along the track's line, metres past its origin.</summary>
    public Vector3 At(float z) => Origin(Config.currentMISSION!.spotId) + new Vector3(0, 0, z);

    /// <summary>A completed drift of <paramref name="points"/> points.</summary>
    public void Drift(float points)
    {
        // The points are set first because DriftEnd hands over what driftPoint holds; no real
        // sliding is needed.
        Car.driftPoint = points;
        Car.DriftEnd(true);
    }

    public void Frames(int n) => Engine.Run(n, 0.02f);

    /// <summary>
    /// At 0.02 s a frame, one second is about 50 frames.
    /// </summary>
    public void Seconds(float s) => Engine.RunSeconds(s, 0.02f);
}
