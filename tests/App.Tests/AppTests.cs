/*
 * Runs the app's command-line parsing and its headless host from end to end, and judges them by
 * what comes out: parsed options, exit codes, the JSON report, stored preferences and final object
 * positions. Some tests go through Program.Run and see only its exit code and files; others build
 * a GameHost themselves, so that they can register a scene, set a preference or read the engine's
 * objects, and then call LoadStartScene before RunHeadless. Each run gets a data folder under a
 * fresh GUID-named temp path, so no test sees another's saved state.
 */
using System.Text.Json;
using Veltrane.TestKit;

namespace Veltrane.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var o = AppOptions.Parse(["--scene", "FreeFlight", "--data-dir", "d", "--input-script", "s.txt",
            "--quit-after", "5", "--frame-dt", "0.02", "--report", "r.json", "--screenshot", "s.png", "--seed", "7",
            "--width", "800", "--height", "480", "--fullscreen"]);
        // Compares the whole object, so an option parsed into the wrong property fails here, as
        // does an unlisted property that parsing moves off its default.
        Assert.Equal(new AppOptions
        {
            Scene = "FreeFlight",
            DataDir = "d",
            InputScript = "s.txt",
            QuitAfter = 5,
            FrameDt = 0.02f,
            Report = "r.json",
            Screenshot = "s.png",
            Seed = 7,
            Width = 800,
            Height = 480,
            FullScreen = true,
        }, o);
        Assert.True(AppOptions.Parse(["--headless"]).Headless);
    }

    /// <summary>
    /// Each row breaks one rule: not a number, negative, zero, too small, unknown name. The null
    /// row stands for an option that ends the command line with its value missing.
    /// </summary>
    [Theory]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--frame-dt", "0")]
    [InlineData("--width", "12")]
    [InlineData("--bogus", "x")]
    [InlineData("--scene", null)]
    public void Parse_RefusesBadValuesWithAMessage(string option, string? value)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        // The message has to name the offending option, so that the user can tell which one was
        // refused.
        Assert.Contains(option, e.Message);
    }
}

public class HeadlessRunTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "veltrane-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void HeadlessRun_EndsAtTheQuitTime_AndWritesAReport()
    {
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        int code = Program.Run(new AppOptions
        { Headless = true, QuitAfter = 5, Report = report, DataDir = Path.Combine(dir, "data") });
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(225, root.GetProperty("frames").GetInt32()); // 5 s at 1/45 s
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.Empty(root.GetProperty("failedScenes").EnumerateArray());
        Assert.True(root.GetProperty("frameTimeMs").GetProperty("p95").GetDouble() >= 0);
    }

    [Fact]
    public void HeadlessRun_UnknownSceneOrBadScript_FailsWithoutCrashing()
    {
        var dir = TempDir();
        Assert.Equal(2, Program.Run(new AppOptions { Headless = true, Scene = "Atlantis", QuitAfter = 1, DataDir = dir }));
        // The script has the time, verb and key layout that the driving script below uses, but
        // with the verb "fly"; the run must answer with exit code 2 instead of letting an
        // exception out.
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "1 fly Up\n");
        Assert.Equal(2, Program.Run(new AppOptions { Headless = true, InputScript = script, QuitAfter = 1, DataDir = dir }));
    }
}

public class StoredProgressTests
{
    [Fact]
    public void HeadlessRun_SavesPreferencesOnQuit_IntoTheDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-app-" + Guid.NewGuid().ToString("N"));
        var options = new AppOptions { Headless = true, QuitAfter = 0.5, DataDir = dir };
        // The block disposes the first host before the second opens the same folder, so 1234 can
        // only come back from what was stored there.
        using (var host = new GameHost(options))
        {
            host.LoadStartScene();
            Veltrane.Platform.Storage.Prefs.SetInt("coins", 1234);
            host.RunHeadless();
        }
        using var again = new GameHost(options);
        Assert.Equal(1234, again.Prefs.GetInt("coins"));
        Assert.True(File.Exists(Path.Combine(dir, "veltrane.log")));
    }
}

public class DeterminismTests
{
    private static string Drive(string dir)
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "drive.txt");
        // Up is held from 0 s to the end, Right from 1.5 to 3.2 s, and Space from 2.2 to 2.8 s
        // within that turn.
        File.WriteAllText(script, "0 down Up\n1.5 down Right\n2.2 down Space\n2.8 up Space\n3.2 up Right\n");
        var options = new AppOptions
        { Headless = true, Scene = "Skidpan", InputScript = script, QuitAfter = 5, DataDir = Path.Combine(dir, "data"), Seed = 3 };
        using var host = new GameHost(options);
        host.Engine.Scenes.Register("Skidpan", () =>
        {
            Veltrane.Platform.Kits.CarKit.CarFactory.CreateGround();
            Veltrane.Platform.Kits.CarKit.CarFactory.Create("Player", new System.Numerics.Vector3(0, 1, 0),
                addHooks: go => go.AddComponent<TestCarDriver>().ReadKeyboard = true);
            // Crates start at x = -6, -3, 0, 3 and 6 and at heights 4 to 8, so they land at
            // different times and give the physics more state to diverge in.
            for (int i = 0; i < 5; i++)
            {
                var crate = new Veltrane.Platform.Core.GameObject("Crate" + i);
                crate.Transform.Position = new System.Numerics.Vector3(3 * i - 6, 4 + i, 25);
                crate.AddComponent<Veltrane.Platform.Physics.BoxCollider>();
                crate.AddComponent<Veltrane.Platform.Physics.Rigidbody>();
            }
        });
        host.LoadStartScene();
        host.RunHeadless();
        Assert.Equal(0, host.Report.Exceptions);
        // Root objects are joined in engine order, so a changed order fails the comparison as
        // surely as a changed position or rotation.
        return string.Join(";", host.Engine.Roots.Select(r => $"{r.Name}:{r.Transform.Position}:{r.Transform.Rotation}"));
    }

    [Fact]
    public void HeadlessRuns_WithTheSameScriptAndSeed_EndInTheSameState()
    {
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-det-" + Guid.NewGuid().ToString("N"));
        string first = Drive(Path.Combine(dir, "a"));
        string second = Drive(Path.Combine(dir, "b"));
        // Without this check the next one would also pass if the car were missing from the state.
        Assert.Contains("Player:", first);
        Assert.DoesNotContain("Player:<0, 1, 0>", first); // it drove
        Assert.Equal(first, second);
    }
}
