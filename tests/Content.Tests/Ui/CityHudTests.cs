/*
 * Loads the city with chosen preferences and checks the driving controls, the drift HUD and the
 * saving of the ride. City writes the hand, the coins and the paint to a new store and then loads
 * FreeFlight. The tests compare the touch zones with a 1280 by 720 window, hold a key or the mouse
 * for about two seconds of frames, and read the outcome from Config, the car or the store. Static
 * Config is reset at both ends.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The city's on-screen controls and drift HUD, as the game builds them.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityHudTests
{
    private static Engine City(bool leftHand)
    {
        Config.ResetToDefaults();
        var engine = new Engine();
        var prefs = engine.AddModule(new PreferenceStore(Path.Combine(Path.GetTempPath(), "veltrane-hud-" + Guid.NewGuid().ToString("N"))));
        // The preferences go in before the modules, the content and the scene, so the controls,
        // the coins and the car are built from them.
        prefs.SetInt("lefthand", leftHand ? 1 : 0);
        prefs.SetInt("coins", 12345);
        prefs.SetFloat("color-r", 0.9f);
        prefs.SetFloat("color-g", 0.1f);
        prefs.SetFloat("color-b", 0.2f);
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        return engine;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Controls_AreFoundShownAndLaidOutOnScreen_MirroredForTheOtherHand(bool leftHand)
    {
        using var engine = City(leftHand);
        var layout = GameObject.Find("GuiControl")!.GetComponent<ManageGUI>()!;
        Assert.Same(layout.GameObject, Config.AllControl);
        Assert.True(layout.GameObject.ActiveInHierarchy); // the car waits at its start point: controls shown
        Assert.NotNull(layout.padCenterPad);
        Assert.NotNull(layout.buttonMap);
        Assert.NotNull(layout.myMap);
        Assert.NotNull(layout.pauseMenu);
        // Buttons steering (the default): the steering pad shows, the wheel does not.
        Assert.True(layout.padRightPad!.GameObject.ActiveInHierarchy);
        Assert.False(layout.padSteerPad!.GameObject.ActiveInHierarchy);

        var screen = new Rect(0, 0, 1280, 720);
        // The order is used by index further down: 0 is the pedal, 1 the steering pad and 2 the
        // brake.
        var zones = new[] { layout.padLeftPad!.touchZone, layout.padRightPad.touchZone, layout.buttonBreak!.touchZone };
        // A zone may touch the right or top edge of the window but not pass it.
        foreach (var z in zones)
            Assert.True(screen.Contains(z.Min) && z.XMax <= 1280 && z.YMax <= 720, $"zone {z} off the screen");
        // Starting j after i compares each pair once: 0 with 1, 0 with 2 and 1 with 2.
        for (int i = 0; i < zones.Length; i++)
            for (int j = i + 1; j < zones.Length; j++)
                Assert.False(zones[i].Overlaps(zones[j]), $"{zones[i]} overlaps {zones[j]}");
        // The pedal and brake sit on the side of the hand the player chose; the steering pad on the other.
        Assert.Equal(leftHand, zones[0].Center.X > 640f);
        Assert.Equal(leftHand, zones[2].Center.X > 640f);
        Assert.Equal(leftHand, zones[1].Center.X < 640f);
        // Half the window in each direction and centred: (1280 - 640) / 2 = 320 and (720 - 360) /
        // 2 = 180. It does not depend on the hand.
        Assert.Equal(new Rect(320, 180, 640, 360), layout.padCenterPad!.touchZone);

        var hud = Config.MyPlayer!.carPhysics!.driftManager!;
        Assert.True(hud.GameObject.ActiveInHierarchy);
        Assert.Equal("12 345", hud.totalCoins!.Value);
        Assert.False(hud.canvasWheelAll!.ActiveSelf);
        // The garage's paint reaches the car.
        Assert.Equal(new Veltrane.Platform.Maths.Color(0.9f, 0.1f, 0.2f, 1f),
            Veltrane.Content.Cars.CarModels.PaintOf(Config.MyPlayer!.GameObject).Color);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }

    [Fact]
    public void ClosingTheGame_StoresTheRide_AsThePauseMenuWould()
    {
        using var engine = City(leftHand: true);
        // The key is held for 90 frames, two seconds, so the position to be saved comes from a
        // ride.
        InputState.Of(engine).PressKey(Key.Up);
        engine.Run(90, 1f / 45f);
        // Read before the quit, so the stored coordinates can be compared with where the car
        // stood.
        var at = Config.MyPlayer!.Transform.Position;
        // Set by hand to give a known figure, instead of relying on the distance driven.
        Config.DistanceKM = 1.5f;
        engine.NotifyQuit();
        var prefs = engine.GetModule<PreferenceStore>()!;
        Assert.Equal(at.X, prefs.GetFloat("lastposX"), 3);
        Assert.Equal(at.Z, prefs.GetFloat("lastposZ"), 3);
        Assert.Equal(1.5f, prefs.GetFloat("distancekm"));
        // Having the values in memory is not enough: the quit must also leave no change waiting to
        // be written.
        Assert.False(prefs.HasUnsavedChanges);
        Config.ResetToDefaults();
    }

    [Fact]
    public void MouseOnThePedal_StartsTheRideAndDrives_ReleaseLetsGo()
    {
        using var engine = City(leftHand: true);
        var pedal = GameObject.Find("LeftPad")!.GetComponent<GuiPadVertical>()!;
        var input = InputState.Of(engine);
        var zone = pedal.touchZone;
        // Window pixels from the top-left: the upper part of the pad drives forward.
        var at = new Vector2(zone.Center.X, 720f - (zone.Y + 0.8f * zone.Height));
        input.PressMouse(0, at);
        engine.Run(90, 1f / 45f);
        Assert.Equal(GameStep.Driving, Config.Step);
        // Two seconds on the pedal must bring the car above 5 m/s, which is 18 km/h.
        Assert.True(Config.MyPlayer!.carPhysics!.Speed > 5f, $"speed {Config.MyPlayer!.carPhysics!.Speed} m/s");
        input.ReleaseMouse(0, at);
        engine.Run(2, 1f / 45f);
        // Two frames after the release the pad must be back at rest, or the car would go on
        // receiving throttle.
        Assert.Equal(0, pedal.status);
        Assert.Equal(0f, pedal.position.Y);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
