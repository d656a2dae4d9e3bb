/*
 * Exercises the mission text component on the city's main camera, first headless against a
 * recording overlay and then in a real window that saves two pictures. StartCity loads the scene
 * and Prepare puts the game into a driving state with the HUD on; the screenshot test borrows
 * Prepare but opens its own engine. A test then sends story or goal text through the Write
 * component, runs frames and looks at what became active or was drawn. Config is shared static
 * state, so it is reset when a test is done.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.World;

/// <summary>The city camera's mission text layer: wired by the city, its texts reach the screen.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityMissionTextTests
{
    private const float Dt = 1f / 45f;

    /// <summary>
    /// Returns a running engine that the caller must dispose. The five frames after the load let
    /// the scene's objects start before a test looks them up by name.
    /// </summary>
    internal static Engine StartCity(string tag)
    {
        var engine = TestGame.Create(tag);
        engine.Scenes.Load("FreeFlight");
        engine.Run(5, Dt);
        return engine;
    }

    /// <summary>Driving with the HUD on, and a beacon ahead and to the right of the car where it stands now.</summary>
    internal static Write Prepare()
    {
        var car = GameObject.Find("Player")!.Transform;
        var beacon = GameObject.Find("Beacon") ?? new GameObject("Beacon");
        // 60 m ahead and 45 m to the right puts the beacon 75 m away at about 37 degrees off the
        // car's nose. An existing beacon is moved rather than duplicated, so calling this again
        // re-aims it from the car's present place.
        beacon.Transform.Position = car.Position + car.Forward * 60f + car.Right * 45f;
        Config.Step = GameStep.Driving;
        Config.showGUI = true;
        return GameObject.Find("Main Camera")!.GetComponent<Write>()!;
    }

    [Fact]
    public void CityCamera_CarriesTheTextLayer_AndItsStoryTextAndGoalLineShow()
    {
        using var engine = StartCity("text");
        try
        {
            var write = Prepare();
            Assert.NotNull(write.JaugeDamage);
            Assert.NotNull(write.RadarTexture);
            // The canvas is wired up from the start but stays inactive until a message arrives,
            // which is what makes the later active checks meaningful.
            Assert.False(write.InstructionCanvas!.ActiveSelf);

            write.InstructionMsg("Follow the road.", 0f, 0f);
            // The text is typed out over time, so 1.5 s is allowed for its 16 characters before
            // the whole string is compared.
            engine.RunSeconds(1.5f, Dt);
            Assert.True(write.InstructionCanvas.ActiveInHierarchy);
            Assert.Equal("Follow the road.", write.InstructionText!.Value);

            write.InstructionEnd();
            write.ecrireTopLeft("Reach the harbour", 2, true);
            engine.Run(2, Dt);
            // A headless engine has a NullOverlayRenderer, which keeps the texts and commands it
            // is given, so the goal line and the radar can be checked without a window.
            var overlay = (NullOverlayRenderer)RenderModule.For(engine).Overlay;
            Assert.Contains("Reach the harbour", overlay.Texts);
            Assert.Contains(overlay.Commands, c => c.Texture == write.RadarTexture);
            Assert.False(write.InstructionCanvas.ActiveSelf);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }

    [Fact]
    public void StoryBox_IsDrawnOnlyWithText_NotThroughATypingDelayNorForAnEmptyText()
    {
        using var engine = StartCity("box");
        try
        {
            var write = Prepare();
            var panel = write.InstructionCanvas!.Transform.Find("StoryPanel")!.GameObject;
            write.InstructionMsg("Great !", 0f, 0.3f);
            // Six frames at 45 a second are 0.13 s, still inside the 0.3 s typing delay: the
            // canvas is on but the panel is not. The further 0.4 s brings the time to about 0.53
            // s, past the delay.
            engine.Run(6, Dt);
            Assert.True(write.InstructionCanvas.ActiveInHierarchy);
            Assert.False(panel.ActiveSelf);
            engine.RunSeconds(0.4f, Dt);
            Assert.True(panel.ActiveSelf);
            write.InstructionMsg("", 0f, 0f);
            engine.Run(2, Dt);
            // An empty message still counts as a running instruction. The panel therefore has to
            // follow the text and not this flag.
            Assert.True(write.isInstruction);
            Assert.False(panel.ActiveSelf);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }
}

/// <summary>
/// The text layer over the city in a 1280 × 720 window: a typed story text (mission-story.png), then the goal
/// line with its arrow, score lines and damage gauge (mission-goal.png), in VELTRANE_SHOTS (default "shots"
/// beside the test binaries). A story text holds the goal line back, so the two are two pictures.
/// </summary>
[Collection(ContentWindowCollection.Name)]
public sealed class CityMissionTextScreenshotTests(ITestOutputHelper output)
{
    [WindowFact]
    public void StoryTextThenGoalLine_OverTheCity_SaveScreenshots()
    {
        string dir = WindowShots.Folder();
        string story = Path.Combine(dir, "mission-story.png"), goal = Path.Combine(dir, "mission-goal.png");
        // Starts at -1 so that the final check for zero also fails if the window code never
        // reaches the line that reads the count.
        int exceptions = -1;
        WindowShots.OnWindowThread(() =>
        {
            using var host = WindowShots.OpenGame("text-shot", out var engine);
            // Hands the engine from the out parameter to a using, declared after the host so that
            // it is disposed before it.
            using var _ = engine;
            engine.Scenes.Load("FreeFlight");
            for (int i = 0; i < 5; i++) host.Frame();
            var write = CityMissionTextTests.Prepare();
            write.InstructionMsg("A driver waits at the harbour. Pick him up before the ferry leaves, and mind the traffic on the way.", 0f, 0.3f);
            // About 306 ticks are run without drawing, enough for the delay and the long text to
            // be typed before one real frame is drawn for the picture.
            for (int i = 0; i < 6.8f / Dt; i++) engine.Tick(Dt);
            host.Frame();
            host.TakeScreenshot(story);
            host.Frame();

            write.InstructionEnd();
            // As a running mission has it: no minimap under the goal line.
            GameObject.Find("MapButton")!.GetComponent<MapGui>()!.isActive = false;
            Config.currentMISSION = new OneMission { Id = 42, Type = 42 };
            Config.MissionStep = MissionStage.Running;
            Config.winScore = "74";
            Config.currentScore = 380f;
            Config.ShowCarDamage = true;
            Config.CarDamage = 0.65f;
            // Called again only for its effects: the car may have moved during the ticks above,
            // and the beacon must lie ahead and to the right of it for the goal arrow.
            CityMissionTextTests.Prepare();
            write.ecrireTopLeft("Drive to the harbour", 2, true);
            for (int i = 0; i < 10; i++) engine.Tick(Dt);
            host.Frame();
            host.TakeScreenshot(goal);
            host.Frame();
            exceptions = engine.ExceptionCount;
            Config.ResetToDefaults();
        });
        output.WriteLine(story + ", " + goal);
        Assert.True(File.Exists(story) && File.Exists(goal));
        Assert.Equal(0, exceptions);
    }

    private const float Dt = 1f / 45f;
}
