/*
 * Supplies a menu scene and a small city scene for the menu tests. Register must come first, as it
 * gives the engine the two scene builders; Enter then loads the menu and runs a frame so that its
 * components start. The menu's panels are bare objects tied to Menu46's fields by name.
 */
using Veltrane.Game.Menu;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Menu;

/// <summary>A menu scene with every panel as a plain object, and a city that builds in a few steps.</summary>
public static class MenuRig
{
    /// <summary>
    /// Each name must be a public field of Menu46: Build looks it up by reflection and fails on a
    /// name it can't find.
    /// </summary>
    public static readonly string[] PanelNames =
        ["uiMenu", "uiOption", "uiAbout", "uiPub", "uiPubKxr", "uiPubQuit", "uiPubQuitYN", "uiPubQuitYNR",
         "uiAdUnpersonalised", "uiLoading", "uiAds", "uiStoryMode", "BtGo", "BtLoading", "BtHome", "BtPleasewait"];

    public static void Register(Engine engine, int cityBuildSteps = 4)
    {
        engine.Scenes.Register("Menu", Build);
        engine.Scenes.Register("FreeFlight", () => CityBuild(cityBuildSteps));
    }

    /// <summary>
    /// Builds one part per step and yields the share done, so 4 steps report 0.25, 0.5, 0.75 and 1.
    /// More steps make a slower load.
    /// </summary>
    private static IEnumerator<float> CityBuild(int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            new GameObject("CityPart" + i);
            yield return i / (float)steps;
        }
    }

    private static void Build()
    {
        var root = new GameObject("Menu");
        var music = root.AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("tune", new float[44100], 1, 44100);
        music.Loop = true;
        var menu = root.AddComponent<Menu46>();
        var t = typeof(Menu46);
        foreach (var name in PanelNames)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            t.GetField(name)!.SetValue(menu, go);
        }
        menu.my3DModel = new GameObject("Showcase");
        // The tag lets Camera.Main find this camera.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    /// <summary>
    /// Looked up on each use, so after a reload it returns the new menu and not the destroyed one.
    /// </summary>
    public static Menu46 Menu => GameObject.Find("Menu")!.GetComponent<Menu46>()!;

    public static void Enter(Engine engine)
    {
        engine.Scenes.Load("Menu");
        engine.Tick(0.02f);
    }

    /// <summary>
    /// The frame after the release lets the engine see the key up, so a later call counts as a new
    /// press.
    /// </summary>
    public static void Escape(Engine engine)
    {
        var input = InputState.Of(engine);
        input.PressKey(Key.Escape);
        engine.Tick(0.02f);
        input.ReleaseKey(Key.Escape);
        engine.Tick(0.02f);
    }
}
