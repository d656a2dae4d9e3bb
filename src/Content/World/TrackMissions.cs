/*
 * Registers a mission-object factory for each row of the city's track table, plus a scene that
 * starts one of these races by itself. A factory looks its track up in the city plan and hands it
 * to Build, which hangs path, sign, smoke, race and help under one root and wires the first three
 * into the race component. The scene runs the whole city build, then adds a launcher that watches
 * the shared Config state and starts the race through the mission manager.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Ui;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Track;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.World;

/// <summary>
/// The drift-track mission resources "mission/M&lt;spot&gt;-prefab", one per track of the city: the race
/// ("Mission" with <see cref="TrackMain"/> and its finish sound), the node chain "TrackPath", the LED road
/// sign on its posts beside the start, the wreck smoke and the help overlay. Also the scene "TrackRun": the
/// city with the first drift track launched, for watching a race.
/// </summary>
public static class TrackMissions
{
    public const string RunScene = "TrackRun";

    /// <summary>Height of the sign face's centre above the ground, metres.</summary>
    public const float SignHeight = 3.2f;

    public static string ResourcePath(int spot) => "mission/" + PrefabName(spot);

    /// <summary>
    /// Spot 3 gives "M3-prefab" whatever the machine's culture; ResourcePath builds on this, so the
    /// object's name and its resource key stay in step.
    /// </summary>
    public static string PrefabName(int spot) => "M" + spot.ToString(CultureInfo.InvariantCulture) + "-prefab";

    public static void Register(Engine engine)
    {
        foreach (var (spot, _, _, _, _, _) in CityGenerator.TrackTable)
        {
            int s = spot;
            // The plan is read inside the factory, not at registration. A table row whose spot has
            // no track in the plan would fail in Build, which needs a track.
            engine.Resources.Register(ResourcePath(s), () => Build(CityScene.Plan.TrackForSpot(s)!));
        }
        engine.Scenes.Register(RunScene, BuildRunScene);
    }

    /// <summary>One track's mission object.</summary>
    public static GameObject Build(TrackPlan track)
    {
        // The root stays at the origin, because the sign is placed by its world pose; moving the
        // root afterwards would carry the sign away from the start.
        var root = new GameObject(PrefabName(track.Spot));
        var path = CityScene.BuildTrackPath(track, root.Transform);
        path.AddComponent<TrackPath>().LinkNodes();

        var sign = BuildSign(track.LedSign, root.Transform);

        var smoke = new GameObject("CrashedSmokes");
        smoke.Transform.SetParent(root.Transform, false);
        var ps = smoke.AddComponent<ParticleSystem>();
        // The drift preset goes on first, so the values set after it win.
        CarEffects.DriftSmoke(ps, new Color(0.12f, 0.12f, 0.13f, 0.85f));
        ps.RateOverTime = 14f;
        ps.StartLifetime = 3f;
        ps.StartSpeed = 2.2f;
        ps.GravityModifier = -0.08f;
        ps.EnableEmission = true;
        // Emission is already on, so activating the object is enough to show the smoke; until then
        // it stays hidden.
        smoke.SetActive(false);

        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform, false);
        var finish = mission.AddComponent<AudioSource>();
        finish.Clip = StockSounds.Star();
        finish.PlayOnAwake = false;
        // A blend of 0 makes the sound flat, equally loud wherever the listener is.
        finish.SpatialBlend = 0f;
        var race = mission.AddComponent<TrackMain>();
        race.trackPath = path.Transform;
        race.LedSign = sign;
        race.CrashedSmokes = smoke;

        BuildHelp(root.Transform);
        return root;
    }

    /// <summary>
    /// Posts are 3.2 + 0.8 = 4 m tall. The signs share these meshes and the material, so a change
    /// to one shows on all.
    /// </summary>
    private static readonly Lazy<Mesh> postMesh = new(() => MeshShapes.Box(new Vector3(0.16f, SignHeight + 0.8f, 0.16f), "Sign post"));
    private static readonly Lazy<Mesh> frameMesh = new(() => MeshShapes.Box(new Vector3(4.3f, 1.85f, 0.14f), "Sign frame"));
    private static readonly Lazy<Material> postMaterial = new(() => new Material(Shader.Plain, "Sign post") { Color = new Color(0.22f, 0.23f, 0.25f) });

    /// <summary>
    /// Returns the component on the face, not the sign's root object, since that is what the race
    /// drives.
    /// </summary>
    private static LedRoadSign BuildSign(Pose pose, Transform parent)
    {
        // Each part sets the layer for itself. Where CameraCulling sets the distances, Medium
        // objects vanish beyond 200 m.
        var sign = new GameObject("LedSign") { Layer = Layers.Medium };
        sign.Transform.SetParent(parent, false);
        // The face shows toward -z; the pose looks back at the oncoming car, so the sign turns round to face it.
        sign.Transform.SetPositionAndRotation(pose.Position, pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        foreach (float x in new[] { -1.7f, 1.7f })
        {
            var post = new GameObject("Post") { Layer = Layers.Medium };
            post.Transform.SetParent(sign.Transform, false);
            // Half the post's height puts its foot at the sign's origin, at ground level.
            post.Transform.LocalPosition = new Vector3(x, (SignHeight + 0.8f) / 2f, 0.12f);
            post.AddComponent<MeshFilter>().SharedMesh = postMesh.Value;
            post.AddComponent<MeshRenderer>().SharedMaterial = postMaterial.Value;
        }
        var frame = new GameObject("Frame") { Layer = Layers.Medium };
        frame.Transform.SetParent(sign.Transform, false);
        // The frame is 0.14 m deep, so its front lies at 0.09 - 0.07 = 0.02 m, just behind the
        // face at 0; moving it forward by more would bury the face.
        frame.Transform.LocalPosition = new Vector3(0f, SignHeight, 0.09f);
        frame.AddComponent<MeshFilter>().SharedMesh = frameMesh.Value;
        frame.AddComponent<MeshRenderer>().SharedMaterial = postMaterial.Value;

        var face = new GameObject("Face") { Layer = Layers.Medium };
        face.Transform.SetParent(sign.Transform, false);
        face.Transform.LocalPosition = new Vector3(0f, SignHeight, 0f);
        face.AddComponent<MeshFilter>().SharedMesh = LedSignMesh.Build();
        face.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"), "LED sign")
        {
            MainTexture = UiPictures.Get("LedAtlas"),
        };
        return face.AddComponent<LedRoadSign>();
    }

    private static void BuildHelp(Transform parent)
    {
        var help = new GameObject("TrackTuto");
        help.Transform.SetParent(parent, false);
        ScaledCanvas(help, 30);

        var panel = new GameObject("Panel");
        panel.Transform.SetParent(help.Transform, false);
        var rt = panel.AddComponent<RectTransform>();
        // Low on the screen, between the controls: the road ahead stays in view.
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rt.AnchoredPosition = new Vector2(0f, 170f);
        rt.SizeDelta = new Vector2(600f, 120f);
        var back = panel.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        back.Type = ImageType.Sliced;
        // Neither panel nor text takes pointer hits, so touches pass through the overlay.
        back.RaycastTarget = false;

        var label = new GameObject("Text");
        label.Transform.SetParent(panel.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "Drift to score the points shown at the top\nbefore the time runs out.\nFollow the arrow and finish the lap!";
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.82f, 0.2f);
        text.RaycastTarget = false;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);

        var tuto = help.AddComponent<TrackTuto>();
        // Both graphics start fully transparent. One added to the panel but not to this array
        // would be visible from the start.
        tuto.allR = [back.CanvasRenderer, text.CanvasRenderer];
        foreach (var r in tuto.allR) r.SetAlpha(0f);
    }

    // ---- a race to watch ----

    private static IEnumerator<float> BuildRunScene()
    {
        var steps = CityScene.Build();
        while (steps.MoveNext()) yield return steps.Current;
        new GameObject("TrackRunLauncher").AddComponent<TrackRunLauncher>();
    }

    /// <summary>Once the car waits at its start point, chooses drift track 1 and presses Go after the briefing's second.</summary>
    private sealed class TrackRunLauncher : Behaviour
    {
        public int MissionId = 1;
        [NonSerialized] private bool chosen;

        protected override void Update()
        {
            var manager = Config.myMissionManager;
            // Tries again each frame until all of this is ready. A detached camera flight sets
            // Step to IntroCamera, which also holds the launch back.
            if (chosen || manager == null || Config.AllMissions == null || !Config.MyPlayer.Exists() || Config.Step != GameStep.Ready) return;
            // Set before the lookup, so a spot without a start mission ends the attempt instead of
            // repeating it each frame.
            chosen = true;
            // Mission ids count from 1 and the array from 0, so id 1 reads entry 0.
            var start = manager.GetStartMissionFromSpotId(Config.AllMissions[MissionId - 1].spotId);
            if (start == null) return;
            manager.PreLaunchMission(start, MissionId);
            Invoke(nameof(Go), 1.2f);
        }

        /// <summary>
        /// Runs 1.2 s after the choice, by name through Invoke; if the manager has gone by then,
        /// nothing happens.
        /// </summary>
        private void Go() => Config.myMissionManager?.onClickLaunchMission();
    }
}
