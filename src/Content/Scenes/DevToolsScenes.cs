using System.Numerics;
using Veltrane.Content.Ui;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.DevTools;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content;

/// <summary>
/// The city with the makers' debug overlays, one scene per group of overlays that share the screen:
/// "DevCity" (switches, menu reload, the developer code entry), "DevMissions" (start-point stepper,
/// map and the scripted-missions list), "DevLooks" (material switches) and "DevSmoke" (rear smoke and speed). Only the command line
/// opens these scenes.
/// </summary>
public static class DevToolsScenes
{
    public const string City = "DevCity", Missions = "DevMissions", Looks = "DevLooks", Smoke = "DevSmoke";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(City, () => CityWith(AddSwitches));
        engine.Scenes.Register(Missions, () => CityWith(tools =>
        {
            tools.AddComponent<DebugMission>();
            tools.AddComponent<GenerateMap>();
            tools.AddComponent<DebugScriptedMissions>();
        }));
        engine.Scenes.Register(Looks, () => CityWith(AddLooks));
        engine.Scenes.Register(Smoke, () => CityWith(_ =>
        {
            var car = Config.MyPlayer;
            if (!car.Exists()) return;
            car.GameObject.AddComponent<DebugSmoke>();
            var speed = car.GameObject.AddComponent<Speed>();
            speed.thisRigidbody = car.GetComponent<Rigidbody>();
            speed.thisTransform = car.Transform;
        }));
    }

    private static IEnumerator<float> CityWith(Action<GameObject> addTools)
    {
        var steps = CityScene.Build();
        while (steps.MoveNext()) yield return steps.Current * 0.98f;
        new GameObject("DevTools").AddComponent<DevToolsSetup>().AddTools = addTools;
        yield return 1f;
    }

    // The tools go in at the first frame, once the player's car and the city's objects exist and can be found.
    private sealed class DevToolsSetup : Behaviour
    {
        [NonSerialized] public Action<GameObject>? AddTools;

        protected override void Start() => AddTools?.Invoke(GameObject);
    }

    private static void AddSwitches(GameObject tools)
    {
        var game = tools.AddComponent<DebugGame>();
        game.allRigidbodies = Gather("LooseProps", go => go.Layer == Layers.LooseProp && go.GetComponent<Rigidbody>() != null);
        game.myGui = GameObject.Find(ObjectNames.GuiControl);
        tools.AddComponent<DebugCar>();
        ReloadButton(tools.AddComponent<DebugLoadingTime>());
        // The code entry lives here only: twenty clicks around the player's menu would open it by chance.
        new GameObject("DebugActivator").AddComponent<DebugActivator>();
    }

    private static void AddLooks(GameObject tools)
    {
        var looks = tools.AddComponent<DebugMaterial>();
        looks.t = Terrain.ActiveTerrain;
        looks.water = Gather("WaterSurface", go => go.Layer == Layers.Water && go.GetComponent<MeshRenderer>() != null);
        looks.building = FirstBatch(Layers.Large);
    }

    /// <summary>Moves the city's top-level objects that match under one new group, so that one switch covers them.</summary>
    private static GameObject Gather(string name, Func<GameObject, bool> match)
    {
        var group = new GameObject(name);
        var city = GameObject.Find("City");
        if (city == null) return group;
        group.Transform.SetParent(city.Transform, false);
        var found = new List<Transform>();
        foreach (var child in city.Transform.Children)
            Collect(child, match, found);
        foreach (var t in found) t.SetParent(group.Transform, true);
        return group;
    }

    private static void Collect(Transform t, Func<GameObject, bool> match, List<Transform> found)
    {
        if (match(t.GameObject)) { found.Add(t); return; }
        foreach (var child in t.Children) Collect(child, match, found);
    }

    private static GameObject? FirstBatch(int layer)
    {
        var batches = GameObject.Find("City")?.Transform.Find("Static");
        if (batches == null) return null;
        foreach (var child in batches.Children)
            if (child.GameObject.Layer == layer && child.GameObject.GetComponent<MeshRenderer>() != null) return child.GameObject;
        return null;
    }

    private static void ReloadButton(DebugLoadingTime target)
    {
        var canvasObject = new GameObject("DevCanvas");
        ScaledCanvas(canvasObject, 60);

        var go = new GameObject("ReloadMenu");
        go.Transform.SetParent(canvasObject.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = new Vector2(130, 50);
        rt.SizeDelta = new Vector2(220, 56);
        var image = go.AddComponent<Image>();
        image.Sprite = UiPictures.Sprite("Button");
        image.Type = ImageType.Sliced;
        go.AddComponent<Button>().OnClick.AddBoundListener(target, nameof(DebugLoadingTime.OnClick));

        var label = new GameObject("Text");
        label.Transform.SetParent(go.Transform, false);
        var lrt = label.AddComponent<RectTransform>();
        lrt.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.Value = "RELOAD MENU";
    }
}
