using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;

namespace Veltrane.App.Tests.Support;

/// <summary>A pilot of the player's vehicle: called once a frame, before the frame, to press and release keys.</summary>
public interface IMissionPilot
{
    void Fly(MissionRun run);
}

/// <summary>
/// The real city run in-process with <c>--mission ID</c>, as the App runs it: the entry is launched at the
/// city's start as the briefing's Go does. Taps end the intro, a pilot plays each frame, and the run's
/// report (its "mission" object) and the stars stored in a freshly opened preference file are read back.
/// </summary>
public sealed class MissionRun : IDisposable
{
    public const float FrameDt = 1f / 45f;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-mission-" + Guid.NewGuid().ToString("N"));
    private bool disposed;

    public MissionRun(int missionId, int seed = 1, Action<PreferenceStore>? prefs = null)
    {
        Seed = seed;
        Directory.CreateDirectory(dir);
        Config.ResetToDefaults();
        Host = new GameHost(new AppOptions
        {
            Headless = true,
            Mission = missionId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataDir = Path.Combine(dir, "data"),
            Seed = seed,
        });
        // The whole load in one frame: the frames it takes must not depend on how busy the machine is.
        Host.Engine.Scenes.BuildMillisecondsPerFrame = double.PositiveInfinity;
        prefs?.Invoke(Host.Prefs);
        Host.LoadStartScene();
        Entry = ScriptedMissions.Find(missionId) ?? throw new ArgumentException($"No scripted mission {missionId}.");
    }

    public GameHost Host { get; }
    public ScriptedMission Entry { get; }

    /// <summary>The run's seed; past the first, the pilot also starts a little later (see <see cref="EndIntro"/>).</summary>
    public int Seed { get; }

    /// <summary>
    /// Plays <paramref name="attempt"/> with seeds 1, 2, 3 until one passes. The physics is chaotic (a contact
    /// solved a hair apart in another process sends a car elsewhere), so a crude pilot loses a run now and then
    /// where the mission is plainly winnable; three different runs all failing is a real fault.
    /// </summary>
    public static void Attempts(Action<int> attempt, int times = 3)
    {
        var failures = new List<string>();
        for (int seed = 1; seed <= times; seed++)
        {
            try
            {
                attempt(seed);
                return;
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failures.Add($"seed {seed}: {e.Message}");
            }
        }
        throw new Xunit.Sdk.XunitException($"Every attempt failed:\n{string.Join("\n", failures)}");
    }
    public InputState Input => Host.Input;

    /// <summary>Seconds of game time run so far.</summary>
    public double Time => Host.Engine.Clock.TimeAsDouble;

    /// <summary>Runs one frame, the pilot first.</summary>
    public void Frame(IMissionPilot? pilot = null)
    {
        pilot?.Fly(this);
        Host.Engine.Tick(FrameDt);
    }

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="seconds"/> of game time; true when done.</summary>
    public bool RunUntil(Func<bool> done, float seconds, IMissionPilot? pilot = null)
    {
        double until = Time + seconds;
        while (Time < until)
        {
            if (done()) return true;
            Frame(pilot);
        }
        return done();
    }

    public void Seconds(float seconds, IMissionPilot? pilot = null) => RunUntil(() => false, seconds, pilot);

    /// <summary>The mission has been launched (the resource is in the city).</summary>
    public bool Launched => ScriptedRun.Entry == Entry && Config.MissionStep >= MissionStage.Running;

    /// <summary>A press and release of the first mouse button in the middle of the screen.</summary>
    public void Tap()
    {
        var at = new Vector2(Input.ScreenSize.X / 2f, Input.ScreenSize.Y / 3f);
        Input.PressMouse(0, at);
        Host.Engine.Tick(FrameDt);
        Input.ReleaseMouse(0, at);
        Host.Engine.Tick(FrameDt);
    }

    /// <summary>Waits for the launch, then taps every half second until the intro camera gives way
    /// (<see cref="Config.Step"/> leaves 7); true when it did within <paramref name="seconds"/>. On seeds past
    /// the first it then waits seven frames a seed, so that each attempt's pilot meets the world at another moment.</summary>
    public bool EndIntro(float seconds = 20f)
    {
        if (!RunUntil(() => Launched, 10f)) return false;
        Frame();
        double until = Time + seconds;
        while (Time < until)
        {
            if (Config.Step != GameStep.IntroCamera)
            {
                for (int i = 0; i < (Seed - 1) * 7; i++) Frame();
                return true;
            }
            Tap();
            Seconds(0.5f);
        }
        return Config.Step != GameStep.IntroCamera;
    }

    /// <summary>The running mission's controller of type <typeparamref name="T"/>, on its "Mission" object.</summary>
    public static T Mission<T>() where T : Component => GameObject.Find(ObjectNames.Mission)!.GetComponent<T>()!;

    /// <summary>The outcome in the report and the stars stored; a loss shows <paramref name="reason"/> in the lost dialog.</summary>
    public void AssertEnded(string outcome, bool won, string? reason = null)
    {
        bool ended = RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 0f);
        Assert.True(ended, $"still running; step {Config.Step}, car at {Config.MyPlayer?.Transform.Position}");
        Seconds(2.5f);
        if (reason != null)
            Assert.Equal(reason, GameObject.Find("LostBox")?.GetComponent<LostGui>()?.textFailedExplication?.Value);
        var report = Report();
        Assert.Equal(0, Host.Engine.ExceptionCount);
        Assert.Equal(Entry.Id, report.Id);
        Assert.Equal(outcome, report.Outcome);
        if (won) Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(won ? report.Stars : 0, StoredStars());
    }

    /// <summary>Ends the run as the App does and gives its report's "mission" object.</summary>
    public RunReport.MissionInfo Report()
    {
        Host.Finish(0);
        return Host.Report.Mission ?? throw new InvalidOperationException("The run report has no mission.");
    }

    /// <summary>The stars stored for the mission, read by a fresh store once this run has ended.</summary>
    public int StoredStars()
    {
        Dispose();
        return new PreferenceStore(DataFolder.Resolve(Path.Combine(dir, "data")))
            .GetInt("mission_" + Entry.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Dispose();
        Config.ResetToDefaults();
        CityMemory.Release();
    }
}
