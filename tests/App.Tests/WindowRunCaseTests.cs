using System.Text.Json;
using Veltrane.Platform.Raylib;

namespace Veltrane.App.Tests;

/// <summary>A fact that runs only where a window can be had (an X display, real or virtual).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) { Skip = "No display (DISPLAY is not set); run under xvfb-run."; return; }
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                Skip = $"Display {display} has no X server socket.";
        }
    }
}

/// <summary>Regression: window runs of the game as a process, stopped by a bad data folder or the real-time limit.</summary>
public class WindowRunCaseTests
{
    [WindowFact]
    public void UnusableDataFolder_InAWindow_ShowsTheMessage_ThenExitsTwo()
    {
        using var f = new CaseFolder();
        string data = f.Beside("not-a-folder");
        File.WriteAllText(data, CaseFolder.PrefsWithCoins(300));

        var result = AppProcess.Run(["--data-dir", data, "--quit-after", "1", "--screenshot", f.Beside("message.png")], f.Root, window: true);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("cannot keep its progress in", Assert.Single(result.ErrorLines));
        Assert.True(new FileInfo(f.Beside("message.png")).Length > 0);
        Assert.Equal(CaseFolder.PrefsWithCoins(300), File.ReadAllText(data));
    }

    [WindowFact]
    public void PausedInAWindow_TheRealTimeLimitEndsTheRun()
    {
        using var f = new CaseFolder();
        f.Write("prefs.json", CaseFolder.PrefsWithCoins(250));
        File.WriteAllText(f.Beside("pause.txt"), "1 tap Escape\n");
        string report = f.Beside("report.json");

        // Game time stops at the pause; twice the quit time and 10 s of real time end the run.
        var result = AppProcess.Run(["--scene", "FreeFlight", "--input-script", f.Beside("pause.txt"), "--quit-after", "2",
            "--data-dir", f.Data, "--report", report], f.Root, window: true, timeoutSeconds: 90);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("gameTime").GetDouble() < 2.0);
        Assert.InRange(json.RootElement.GetProperty("realTime").GetDouble(), 13.0, 20.0);
        Assert.Equal(250, f.StoredCoins());
    }
}
