/*
 * Covers the drift and scripted mission lists from three sides: the lists as data and JSON text,
 * the engine resource behind each scripted entry, and the developer scene where an entry is
 * clicked. The resource tests make a bare engine current before they load or build objects, while
 * the scene tests tick a whole headless host in steps of 1/45 s. ScriptedMissions, Config and the
 * console's error writer are static state, so tests that change them set them again at the end.
 */
using System.Text.Json;
using Veltrane.Content;
using Veltrane.Content.Missions;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>The two mission lists from the command line, and every scripted entry's resource.</summary>
public class MissionListTests
{
    [Fact]
    public void ListMissions_PrintsBothLists_OneObjectALine_WithUniqueIds()
    {
        var lines = MissionList.JsonLines().ToList();
        // Each line is parsed by itself, so an object spread over two lines, or two objects on one
        // line, would make Parse throw.
        var rows = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(InitMissions.Count, rows.Count(r => r.GetProperty("list").GetString() == "drift"));
        Assert.All(rows.Where(r => r.GetProperty("list").GetString() == "drift"), r =>
        {
            Assert.Equal(47, r.GetProperty("type").GetInt32());
            Assert.Equal("TrackMain", r.GetProperty("controller").GetString());
        });
        var scripted = rows.Where(r => r.GetProperty("list").GetString() == "scripted").ToList();
        Assert.Equal(ScriptedMissionContent.All().Count, scripted.Count);
        // Guards the count above, which would also hold at 0 == 0.
        Assert.NotEmpty(scripted);
        var ids = rows.Select(r => r.GetProperty("id").GetInt32()).ToList();
        // Ids must differ across both lists together, so a drift id reused by a scripted mission
        // fails here too.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.GetProperty("title").GetString())));
    }

    /// <summary>
    /// The cases are a number no scripted mission has, the id of a drift track, and text that is
    /// not a number; each needs its own message.
    /// </summary>
    [Theory]
    [InlineData("77", "No scripted mission has id 77")]
    [InlineData("5", "drift track")]
    [InlineData("soon", "not 'soon'")]
    public void MissionOption_BadId_OneLine_ExitTwo(string id, string says)
    {
        var err = new StringWriter();
        var was = Console.Error;
        // Console.Error is shared by the whole process, so the finally below restores the earlier
        // writer even when Run throws.
        Console.SetError(err);
        int code;
        try { code = Program.Run(new AppOptions { Headless = true, Mission = id, QuitAfter = 1 }); }
        finally { Console.SetError(was); }
        Assert.Equal(2, code);
        // Dropping empty pieces removes the one after the final newline, so a single message
        // counts as one line.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
    }

    [Fact]
    public void ScriptedList_RefusesADuplicateOrADriftTrackId_NamingBoth()
    {
        var a = new ScriptedMission(new OneMission { Id = 500, line1 = "A" }, "X", "T1", MissionVehicle.Car);
        var b = new ScriptedMission(new OneMission { Id = 500, line1 = "B" }, "Y", "T2", MissionVehicle.Car);
        var e = Assert.Throws<ArgumentException>(() => ScriptedMissions.Set([a, b]));
        Assert.Contains("'A'", e.Message);
        Assert.Contains("'B'", e.Message);
        // Id 3 is alone in this list, so the refusal has to come from comparing it with the drift
        // tracks' ids.
        var drift = new ScriptedMission(new OneMission { Id = 3, line1 = "C" }, "X", "T", MissionVehicle.Car);
        Assert.Contains("drift tracks", Assert.Throws<ArgumentException>(() => ScriptedMissions.Set([drift])).Message);
        // Set works on a static list that other tests read through All and Find, so the real
        // entries go back in.
        ScriptedMissions.Set(ScriptedMissionContent.All().Select(m => m.Entry));
    }

    [Fact]
    public void EveryScriptedEntry_HasItsResource_WhichValidates_AndAPlaceInTheCity()
    {
        using var engine = new Engine();
        engine.MakeCurrent();
        ContentCatalog.Register(engine);
        foreach (var e in ScriptedMissions.All)
        {
            var template = engine.Resources.Load<GameObject>(e.ResourcePath);
            Assert.True(template != null, $"no resource {e.ResourcePath}");
            var copy = EngineObject.Instantiate(template!);
            Assert.Empty(MissionResourceCheck.Check(copy, e));
            var spawn = template!.Transform.Find("SpawnStart");
            Assert.True(spawn != null, $"{e.PrefabName} has no SpawnStart");
            // The map is a 3400 m square around the origin, so a spawn point may lie up to 1700 m
            // out on either axis.
            Assert.InRange(MathF.Abs(spawn!.Position.X), 0f, 1700f);
            Assert.InRange(MathF.Abs(spawn.Position.Z), 0f, 1700f);
        }
        Assert.NotNull(engine.Resources.Load<GameObject>(MissionVehicleSwitch.HelicopterResource));
    }

    [Fact]
    public void ResourceCheck_NamesAMissingRequiredReference()
    {
        using var engine = new Engine();
        engine.MakeCurrent();
        var e = ScriptedMissions.Find(FlightMissions.FirstFlightId)!;
        var root = new GameObject(e.PrefabName);
        var mission = new GameObject("Mission");
        mission.Transform.SetParent(root.Transform);
        // HelipadMain is added with none of its references set, so the check has to report
        // CameraFirstPos and Beacon by name.
        mission.AddComponent<Veltrane.Game.Missions.Scripted.Flight.HelipadMain>();
        var problems = MissionResourceCheck.Check(root, e);
        Assert.Contains(problems, p => p.Contains("CameraFirstPos"));
        Assert.Contains(problems, p => p.Contains("Beacon"));
    }
}

/// <summary>The developer scene's list, clicked as a player clicks it.</summary>
public class DevMissionsListTests
{
    [Fact]
    public void ClickingAnEntry_LaunchesIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-devlist-" + Guid.NewGuid().ToString("N"));
        Veltrane.Game.Core.Config.ResetToDefaults();
        using var host = new GameHost(new AppOptions { Headless = true, Scene = "DevMissions", DataDir = dir });
        try
        {
            host.LoadStartScene();
            for (int i = 0; i < 90; i++) host.Engine.Tick(1f / 45f);
            float k = host.Input.ScreenSize.X / 800f;
            // The list is laid out for a screen 800 wide and scaled by k. In a window 1280 wide k
            // is 1.6, so the click lands at about (208, 335).
            var at = new System.Numerics.Vector2(130f * k, (170f + 24f * 1.15f + 12f) * k);
            host.Input.PressMouse(0, at);
            // This tick falls between press and release, so one frame sees the button held before
            // it goes up.
            host.Engine.Tick(1f / 45f);
            host.Input.ReleaseMouse(0, at);
            for (int i = 0; i < 10; i++) host.Engine.Tick(1f / 45f);
            Assert.Equal(ScriptedMissions.All[0], ScriptedRun.Entry);
            Assert.Equal(Veltrane.Game.Core.MissionStage.Running, Veltrane.Game.Core.Config.MissionStep);
            Assert.Equal(0, host.Engine.ExceptionCount);
        }
        finally { Veltrane.Game.Core.Config.ResetToDefaults(); }
    }

    [Fact]
    public void TheListAndGenerateMap_StayClearOfTheControlsAndThePauseButton()
    {
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-devlist-" + Guid.NewGuid().ToString("N"));
        Veltrane.Game.Core.Config.ResetToDefaults();
        using var host = new GameHost(new AppOptions { Headless = true, Scene = "DevMissions", DataDir = dir });
        try
        {
            host.LoadStartScene();
            for (int i = 0; i < 90; i++) host.Engine.Tick(1f / 45f);
            var gui = Veltrane.Platform.Gui.GuiModule.Of(host.Engine);
            var drawn = new List<Veltrane.Platform.Gui.GuiDrawn>();
            // Recording covers only the next tick, so rectangles from earlier frames cannot mix
            // in.
            gui.Drawn = drawn;
            host.Engine.Tick(1f / 45f);
            gui.Drawn = null;
            var list = drawn.Where(d => d.Owner == nameof(Veltrane.Game.DevTools.DebugScriptedMissions)).Select(d => d.Rect).ToList();
            var map = drawn.Single(d => d.Owner == nameof(Veltrane.Game.DevTools.GenerateMap) && d.Text == "Generate Map").Rect;
            // With an empty list the overlap checks below would pass without testing anything.
            Assert.True(list.Count >= 2, "the list draws no entry");
            var controls = Veltrane.Game.Core.Config.AllControl!.GetComponent<Veltrane.Game.Player.Controls.ManageGUI>()!;
            float h = host.Input.ScreenSize.Y;
            foreach (var c in new[] { controls.guiLeftPad, controls.guiRightPad, controls.guiSteerPad, controls.guiBreak })
            {
                if (c == null || !c.GameObject.ActiveInHierarchy) continue;
                var r = c.GetScreenRect();
                // GetScreenRect counts y up from the bottom, the GUI down from the top. At a
                // height of 720, a pad from y 20 to 120 becomes a rectangle starting at 600.
                var top = new Veltrane.Platform.Gui.Rect(r.X, h - r.YMax, r.Width, r.Height);
                Assert.DoesNotContain(list, b => b.Overlaps(top));
            }
            Assert.False(map.Overlaps(controls.rectPause));
            Assert.False(map.Overlaps(controls.rectCam));
            Assert.Equal(0, host.Engine.ExceptionCount);
        }
        finally { Veltrane.Game.Core.Config.ResetToDefaults(); }
    }
}
