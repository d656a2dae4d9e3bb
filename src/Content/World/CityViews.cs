using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Color = Veltrane.Platform.Maths.Color;
using Color32 = Veltrane.Platform.Maths.Color32;

namespace Veltrane.Content.World;

/// <summary>
/// Still views of the city for checking it by eye: "CityView1".."CityView8" from each track's start point,
/// "CityViewCentre" from above the centre, "CityViewPeople" at eye height by people near the centre, "CityViewStorm" from the fifth start point under the storm sky, "CityViewSun" up at the sun from the first,
/// and
/// "CityMap" with the map picture.
/// </summary>
public static class CityViews
{
    public static void Register(Engine engine)
    {
        for (int spot = 1; spot <= 8; spot++)
        {
            int s = spot;
            engine.Scenes.Register("CityView" + s, () => Build(cam =>
            {
                var start = CityScene.Plan.TrackForSpot(s)!.SpawnStart;
                cam.Transform.Position = start.Position - start.Forward * 12f + new Vector3(0, 5f, 0);
                cam.Transform.LookAt(start.Position + start.Forward * 25f);
            }));
        }
        engine.Scenes.Register("CityViewCentre", () => Build(cam =>
        {
            var c = CityScene.Plan.CityCenter;
            cam.Transform.Position = c + new Vector3(-260f, 320f, -260f);
            cam.Transform.LookAt(c);
        }));
        engine.Scenes.Register("CityViewPeople", () => Build(ByThePeople));
        engine.Scenes.Register("CityViewStorm", () => Build(cam =>
        {
            var start = CityScene.Plan.TrackForSpot(5)!.SpawnStart;
            cam.Transform.Position = start.Position - start.Forward * 12f + new Vector3(0, 5f, 0);
            cam.Transform.LookAt(start.Position + start.Forward * 25f);
            Skies.Register(Engine.Current);
            RenderSettings.Skybox = Engine.Current.Resources.Load<Material>(Skies.Tempest);
            RenderSettings.Fog = true;
        }));
        engine.Scenes.Register("CityViewSun", () => Build(cam =>
        {
            // From the first start point, out in the open, looking up toward the sun.
            var toSun = -Vector3.Transform(Vector3.UnitZ, CityBuilder.SunRotation);
            var flat = Vector3.Normalize(new Vector3(toSun.X, 0f, toSun.Z));
            cam.Transform.Position = CityScene.Plan.TrackForSpot(1)!.SpawnStart.Position + new Vector3(0f, 2f, 0f);
            cam.Transform.Forward = Vector3.Normalize(flat + new Vector3(0f, 0.8f, 0f));
        }));
        engine.Scenes.Register(Missions.PoliceLooks.SceneName, () => Build(Missions.PoliceLooks.Dusk));
        engine.Scenes.Register("CityMap", BuildMap);
    }

    private static IEnumerator<float> Build(Action<Camera> place) => Build((cam, _) => place(cam));

    // The first person placed near the centre, seen from the street at eye height.
    private static void ByThePeople(Camera cam, CityBuilder city)
    {
        var people = city.Root.Transform.Find("People");
        if (people == null || people.ChildCount <= CityBuilder.PeoplePerPlace) return;
        var person = people.GetChild(CityBuilder.PeoplePerPlace);
        var at = person.Position;
        cam.Transform.Position = at + person.Forward * 7f + person.Right * 2.5f + new Vector3(0f, 1.7f, 0f);
        cam.Transform.LookAt(at + new Vector3(0f, 1.2f, 0f));
    }

    private static IEnumerator<float> Build(Action<Camera, CityBuilder> place)
    {
        var builder = new CityBuilder(CityScene.Plan) { Playable = false };
        var steps = builder.Build();
        while (steps.MoveNext()) yield return steps.Current;
        place(builder.MainCamera!, builder);
    }

    private static void BuildMap()
    {
        var cam = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        new GameObject("Map").AddComponent<MapView>();
    }

    /// <summary>Draws the map picture in a square in the middle of the screen, north up.</summary>
    private sealed class MapView : Behaviour
    {
        [NonSerialized] private Texture2D? texture;

        protected override void OnGUI()
        {
            texture ??= MapTexture(CityScene.Plan.Map);
            float side = MathF.Min(Gui.ScreenWidth, Gui.ScreenHeight) - 20f;
            Gui.DrawTexture(new Rect((Gui.ScreenWidth - side) / 2f, (Gui.ScreenHeight - side) / 2f, side, side), texture);
        }
    }

    /// <summary>The map picture as a texture; its rows run from the north edge, textures from the bottom.</summary>
    public static Texture2D MapTexture(MapPicture map)
    {
        int n = map.Size;
        var pixels = new Color32[n * n];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                int i = (row * n + col) * 4;
                pixels[(n - 1 - row) * n + col] = new Color32(map.Rgba[i], map.Rgba[i + 1], map.Rgba[i + 2], map.Rgba[i + 3]);
            }
        var t = new Texture2D(n, n, pixels);
        t.Apply();
        return t;
    }
}
