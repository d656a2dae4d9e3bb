/*
 * Starts the game on prepared data folders and with wrong command lines, then checks the exit
 * code, the error lines and the stored coins. A CaseFolder holds the files of one case. The game
 * runs in one of three ways: through Program.Run with its log captured, through a GameHost the
 * test can look into, or as a separate process where file rights or the command line are what
 * counts. Config is static, so runs inside the test process reset it before they start and after
 * they end.
 */
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>
/// Regression: the real game started on a damaged or hostile data folder, one fixture folder per case. Each
/// case saves coins before the run and reads them back after it.
/// </summary>
public class StoredProgressCaseTests
{
    /// <summary>
    /// Collects the log by subscribing to the static Log event for the length of the run. The
    /// finally block unsubscribes even if the run throws, or later runs would go on filling this
    /// list. Error lines get the prefix "ERROR ".
    /// </summary>
    private static List<string> RunInProcess(AppOptions options, out int code)
    {
        var lines = new List<string>();
        void Keep(string line, bool error) { lock (lines) lines.Add((error ? "ERROR " : "") + line); }
        Log.LineWritten += Keep;
        Config.ResetToDefaults();
        try { code = Program.Run(options); }
        finally
        {
            Log.LineWritten -= Keep;
            Config.ResetToDefaults();
        }
        return lines;
    }

    /// <summary>
    /// The suffix is what keeps prefs.json.bak out, since that name also begins with "prefs.json.".
    /// </summary>
    private static string[] AsideCopies(CaseFolder f, string suffix) =>
        f.Names().Where(n => n.StartsWith("prefs.json.", StringComparison.Ordinal) && n.EndsWith(suffix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// A drift in the city from the first start point (up to speed, a handbrake slide to the right, counter-steer),
    /// then a menu run as the player's next start, which saves over the first run's copy. Returns the points.
    /// </summary>
    private static int DriveThenStartAgain(CaseFolder f, int startCoins)
    {
        // The throttle is held from 0.5 to 8.5 s. Right is held from 4.5 to 5.3 s with the
        // handbrake on from 4.6 to 5.0 s, then left until 5.9 s catches the slide.
        File.WriteAllText(f.Beside("drive.txt"), "0.5 down Up\n4.5 down Right\n4.6 down Space\n5.0 up Space\n5.3 up Right\n" +
                                                 "5.3 down Left\n5.9 up Left\n8.5 up Up\n");
        Config.ResetToDefaults();
        int points;
        using (var host = new GameHost(new AppOptions
        { Headless = true, Scene = CityScene.Name, InputScript = f.Beside("drive.txt"), DataDir = f.Data, QuitAfter = 12 }))
        {
            Assert.True(host.LoadStartScene());
            // Checked before the drive, so a wrong balance at loading is not mistaken for a wrong
            // payout.
            Assert.Equal(startCoins, Config.COINS);
            host.RunHeadless();
            points = Config.MyPlayer!.carPhysics!.driftPointTotal;
            Assert.Equal(0, host.Report.Exceptions);
        }
        // The callers expect a payout of points / 10. More than 200 points makes that at least 20
        // coins; with a score near zero their sums would hold even if nothing were paid.
        Assert.True(points > 200, $"scored {points}");
        RunInProcess(new AppOptions { Headless = true, QuitAfter = 1, DataDir = f.Data }, out int code);
        Assert.Equal(0, code);
        return points;
    }

    // ---- 1: a file that cannot be read ----

    [Fact]
    public void UnreadablePrefsWithNewerCoins_IsKeptAside_AndNeverRotatedIntoTheBackup()
    {
        // Run as "nobody" when the tests run as root: for root a mode-000 file is still readable.
        using var f = new CaseFolder();
        f.Write("prefs.json", CaseFolder.PrefsWithCoins(777));
        CaseFolder.SetMode(f.InData("prefs.json"), UnixFileMode.None);
        f.Write("prefs.json.bak", CaseFolder.PrefsWithCoins(500));
        byte[] newer = File.ReadAllBytes(f.InData("prefs.json"));

        // The first start meets the unreadable file, the second the prefs that the first left
        // behind. A second start is needed because saving again is when a wrong file could be
        // turned into the backup.
        for (int run = 0; run < 2; run++)
        {
            var result = AppProcess.Run(["--headless", "--quit-after", "1", "--data-dir", f.Data], f.Root, unprivileged: true);
            Assert.True(result.ExitCode == 0, result.ToString());
            if (run == 0) Assert.Single(result.ErrorLines, l => l.Contains("prefs.json cannot be read") && l.Contains("taken from prefs.json.bak"));
        }

        // Still a single copy after two starts: the second one must not set anything aside.
        var aside = Assert.Single(AsideCopies(f, ".unreadable"));
        Assert.Equal(newer, File.ReadAllBytes(f.InData(aside)));
        Assert.Equal(500, f.CoinsIn("prefs.json"));
        Assert.Equal(500, f.CoinsIn("prefs.json.bak"));
    }

    // ---- 2: a file with entries that cannot be read ----

    public static TheoryData<string, string, bool> PartlyDamaged() => new()
    {
        { "coins as text", """{"format":1,"ints":{"coins":"500","car":1},"floats":{},"strings":{}}""", true },
        { "coins with a fraction", """{"format":1,"ints":{"coins":500.0,"car":1},"floats":{},"strings":{}}""", false },
        { "coins out of range", """{"format":1,"ints":{"coins":1e400,"car":1},"floats":{},"strings":{}}""", false },
        { "coins null", """{"format":1,"ints":{"coins":null,"car":1},"floats":{},"strings":{}}""", false },
        { "coins an object", """{"format":1,"ints":{"coins":{},"car":1},"floats":{},"strings":{}}""", false },
        { "ints a list", """{"format":1,"ints":[500],"floats":{},"strings":{}}""", true },
    };

    /// <summary>
    /// The rows are valid JSON in which coins cannot be taken as a whole number in range. The
    /// damaged files mention 500 where they give a plausible amount and the backup holds 400, so
    /// the result shows which copy was used. Rows with thenDrive set go on to the longer drive,
    /// which shows that the recovered balance can also be added to.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyDamaged))]
    public void PartlyDamagedPrefs_TakeTheCoinsFromTheBackup_AndBothCopiesKeepThem(string what, string content, bool thenDrive)
    {
        using var f = new CaseFolder();
        f.Write("prefs.json", content);
        f.Write("prefs.json.bak", CaseFolder.PrefsWithCoins(400));

        var lines = RunInProcess(new AppOptions { Headless = true, QuitAfter = 1, DataDir = f.Data }, out int code);

        Assert.Equal(0, code);
        Assert.True(f.CoinsIn("prefs.json") == 400, what);
        Assert.Equal(400, f.CoinsIn("prefs.json.bak"));
        Assert.Equal(content, File.ReadAllText(f.InData(Assert.Single(AsideCopies(f, ".damaged")))));
        var line = Assert.Single(lines, l => l.Contains("Preferences in", StringComparison.Ordinal));
        Assert.Contains("coins taken from prefs.json.bak", line);

        if (!thenDrive) return;
        int points = DriveThenStartAgain(f, startCoins: 400);
        // Whole-number division drops the rest: 257 points pay 25 coins, which makes 425.
        Assert.Equal(400 + points / 10, f.CoinsIn("prefs.json"));
        Assert.Equal(400 + points / 10, f.CoinsIn("prefs.json.bak"));
    }

    // ---- 3: the coin balance at its edges ----

    [Theory]
    [InlineData(2147483640)]
    [InlineData(-100)]
    public void DriftPayout_OnABalanceAtItsEdge_StaysWithinZeroAndIntMax_InBothCopies(int stored)
    {
        using var f = new CaseFolder();
        f.Write("prefs.json", CaseFolder.PrefsWithCoins(stored));
        int points = DriveThenStartAgain(f, startCoins: Math.Max(0, stored));

        // Added as long, because the sum can pass the range of int. From 2147483640 there are 7
        // coins left to the maximum and the drive pays at least 20, so the expected value is
        // 2147483647. A stored -100 counts as 0, which leaves just the payout.
        int expected = (int)Math.Min((long)Math.Max(0, stored) + points / 10, int.MaxValue);
        Assert.Equal(expected, f.CoinsIn("prefs.json"));
        Assert.Equal(expected, f.CoinsIn("prefs.json.bak"));
    }

    // ---- 4: an enumerated preference outside its set ----

    [Theory]
    [InlineData(7)]
    [InlineData(-3)]
    public void StoredPadModeOutsideItsSet_FallsBackToButtons_AndTheCarSteers(int pad)
    {
        using var f = new CaseFolder();
        File.WriteAllText(f.Beside("drive.txt"), "0.3 down Up\n1.5 down Right\n4 up Right\n4 up Up\n");
        Config.ResetToDefaults();
        var options = new AppOptions
        { Headless = true, Scene = CityScene.Name, InputScript = f.Beside("drive.txt"), DataDir = f.Data, QuitAfter = 4.5 };
        float before, after;
        int coins;
        using (var host = new GameHost(options))
        {
            // Written before the start scene is loaded, so that loading it meets the odd pad value
            // and the known balance.
            host.Prefs.SetInt("pad", pad);
            host.Prefs.SetInt("coins", 250);
            Assert.True(host.LoadStartScene());
            before = Config.MyPlayer!.Transform.EulerAngles.Y;
            host.RunHeadless();
            Assert.Equal(1, Config.PadMode);
            after = Config.MyPlayer!.Transform.EulerAngles.Y;
            Assert.Equal(0, host.Report.Exceptions);
            // Copied out here because the reset below puts Config back to its defaults.
            coins = Config.COINS;
        }
        Config.ResetToDefaults();
        // Gives the shorter way round between two headings from 0 to 360. From 350 to 10: -340 +
        // 540 = 200, less 180 is 20 degrees, not 340. Adding 540 keeps the left side of %
        // positive, as C# would otherwise return a negative remainder.
        float turned = MathF.Abs(((after - before + 540f) % 360f) - 180f);
        Assert.True(turned > 15f, $"turned {turned}°");
        // The turn may end in a slide that pays a few coins: what is stored is the wallet as it stood.
        Assert.InRange(coins, 250, 300);
        Assert.Equal(coins, f.StoredCoins());
    }

    // ---- 5: a data folder that cannot keep the progress ----

    [Theory]
    [InlineData("a file")]
    [InlineData("inside a file")]
    [InlineData("a read-only folder")]
    [InlineData("prefs.json a folder")]
    [InlineData("prefs.json.bak a folder")]
    public void UnusableDataFolder_StopsTheStartWithOneLine_AndExitTwo(string what)
    {
        using var f = new CaseFolder();
        string data = f.Data;
        // Names the file that holds the 300 coins, which moves to the backup when prefs.json
        // itself is a folder.
        string kept = "prefs.json";
        switch (what)
        {
            case "a file":
            case "inside a file":
                data = f.Beside("not-a-folder");
                File.WriteAllText(data, CaseFolder.PrefsWithCoins(300));
                // Puts the data folder below an ordinary file, so it can neither exist nor be
                // created.
                if (what == "inside a file") data = Path.Combine(data, "data");
                break;
            case "a read-only folder":
                f.Write("prefs.json", CaseFolder.PrefsWithCoins(300));
                // Read and enter rights for all, write for none: prefs.json can still be read, but
                // nothing can be created or renamed beside it. Root would get past that, hence the
                // unprivileged process below.
                CaseFolder.SetMode(f.Data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                    UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                break;
            case "prefs.json a folder":
                Directory.CreateDirectory(f.InData("prefs.json"));
                f.Write("prefs.json.bak", CaseFolder.PrefsWithCoins(300));
                kept = "prefs.json.bak";
                break;
            case "prefs.json.bak a folder":
                f.Write("prefs.json", CaseFolder.PrefsWithCoins(300));
                Directory.CreateDirectory(f.InData("prefs.json.bak"));
                break;
        }
        // Taken after the setup, so the comparison below shows that the refused start added,
        // renamed and removed nothing.
        var before = f.Names();

        var result = AppProcess.Run(["--headless", "--quit-after", "1", "--data-dir", data], f.Root, unprivileged: true);

        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("cannot keep its progress in", line);
        Assert.Contains("--data-dir", line);
        // Matches both "a file" and "inside a file", where the coins sit in not-a-folder and not
        // in the case's data folder; the other labels end in "folder".
        if (what.EndsWith("a file", StringComparison.Ordinal)) Assert.Equal(CaseFolder.PrefsWithCoins(300), File.ReadAllText(f.Beside("not-a-folder")));
        else
        {
            Assert.Equal(before, f.Names());
            Assert.Equal(300, f.CoinsIn(kept));
        }
    }

    // ---- 9: what the run report counts ----

    [Fact]
    public void RunReport_CountsErrorsTheServicesCatch_AndLogsNoControlCharacters()
    {
        using var f = new CaseFolder();
        var options = new AppOptions { Headless = true, QuitAfter = 1, DataDir = f.Data };
        Config.ResetToDefaults();
        using (var host = new GameHost(options))
        {
            host.Prefs.SetInt("coins", 250);
            Assert.True(host.LoadStartScene());
            // Thrown from a queued action, so the dispatcher catches it and the run goes on. That
            // is why the report must show one error and no exception. The message carries a NUL
            // and an escape character for the log check below.
            Veltrane.Platform.Services.MainThreadDispatcher.Enqueue(() => throw new InvalidDataException("bad char \0\u001b[2J here"));
            host.RunHeadless();
            Assert.Equal(0, host.Report.Exceptions);
            Assert.Equal(1, host.Report.Errors);
        }
        Config.ResetToDefaults();
        string log = f.LogText();
        Assert.Contains("bad char \\0\\u001B[2J here", log);
        // The line feed is the one control character allowed, so a tab or a carriage return would
        // fail as well.
        Assert.DoesNotContain(log, c => c < 0x20 && c != '\n');
        Assert.Equal(250, f.StoredCoins());
    }

    [Fact]
    public void SceneWhoseBuildThrows_IsReportedFailed_NotLoaded()
    {
        using var f = new CaseFolder();
        Config.ResetToDefaults();
        using (var host = new GameHost(new AppOptions { Headless = true, Scene = "Broken", QuitAfter = 1, DataDir = f.Data }))
        {
            host.Prefs.SetInt("coins", 250);
            // Throws after one object has been made, so the test can tell whether a failed load
            // also clears away what was already built.
            host.Engine.Scenes.Register("Broken", () =>
            {
                new GameObject("HalfBuilt");
                throw new InvalidOperationException("no road");
            });
            Assert.False(host.LoadStartScene());
            // Called by hand because this test does not go on to RunHeadless after the failed
            // load.
            host.Finish(0);
            Assert.Equal(["Broken"], host.Report.FailedScenes);
            Assert.Equal("", host.Report.Scene);
            Assert.True(host.Report.Exceptions >= 1 && host.Report.Errors >= 1);
            Assert.Null(GameObject.Find("HalfBuilt"));
        }
        Config.ResetToDefaults();
        Assert.Equal(250, f.StoredCoins());
    }
}

/// <summary>Regression: every user error on the command line is one line and exit code 2, and loses nothing.</summary>
public class CommandLineCaseTests
{
    /// <summary>
    /// Holds a label, the arguments and a part of the expected message. {root} is filled in by the
    /// test, as the folder does not exist when the rows are made. Two labels also steer the test,
    /// so renaming them changes what is run: "screenshot names a folder" leaves out --headless, and
    /// "empty data folder" leaves out the usual --data-dir.
    /// </summary>
    public static TheoryData<string, string[], string> UserErrors() => new()
    {
        { "report names a folder", ["--report", "{root}"], "is a folder" },
        { "script names a folder", ["--input-script", "{root}"], "is a folder" },
        { "script missing", ["--input-script", "{root}/none.txt"], "no file" },
        { "script too large", ["--input-script", "{root}/huge.txt"], "more than the 1048576 allowed" },
        { "script binary line", ["--input-script", "{root}/binary.txt"], "Input script line 1" },
        { "screenshot names a folder", ["--screenshot", "{root}"], "is a folder" },
        { "width beyond the settings cap", ["--width", "100000", "--height", "100000"], "from 320 to 16384" },
        { "height below it", ["--height", "100"], "from 240 to 16384" },
        { "frame time too small", ["--frame-dt", "1e-30"], "--frame-dt takes 0.001 to 1" },
        { "empty data folder", ["--data-dir", ""], "--data-dir needs a folder" },
        { "headless screenshot", ["--screenshot", "{root}/x.png"], "--screenshot needs a window" },
        { "unknown option", ["--bogus"], "Unknown option '--bogus'" },
    };

    [Theory]
    [MemberData(nameof(UserErrors))]
    public void UserError_IsOneLine_ExitTwo_AndTheCoinsStay(string what, string[] args, string says)
    {
        using var f = new CaseFolder();
        f.Write("prefs.json", CaseFolder.PrefsWithCoins(250));
        // One byte over the limit, the smallest size that has to be refused.
        File.WriteAllText(f.Beside("huge.txt"), new string('#', (int)GameHost.MaxInputScriptBytes + 1));
        // A line that begins like a real one, followed by 5000 control bytes and a zero. A message
        // that quoted it whole would break both checks below, the one for under 600 characters and
        // the one for no control characters.
        File.WriteAllBytes(f.Beside("binary.txt"), [.. "0 down "u8, .. Enumerable.Repeat((byte)0x01, 5000), 0x00, (byte)'\n']);
        // Without a display: a window run stops at its first check or fails to open (exit 3), never plays.
        string[] all = [.. (what == "screenshot names a folder" ? Array.Empty<string>() : ["--headless"]), "--quit-after", "0.5",
            .. (what == "empty data folder" ? Array.Empty<string>() : ["--data-dir", f.Data]),
            .. args.Select(a => a.Replace("{root}", f.Root, StringComparison.Ordinal))];

        var result = AppProcess.Run(all, f.Root);

        Assert.True(result.ExitCode == 2, $"{what}: {result}");
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains(says, line);
        Assert.True(line.Length < 600, line);
        Assert.DoesNotContain(line, c => c < 0x20);
        Assert.Equal(CaseFolder.PrefsWithCoins(250), File.ReadAllText(f.InData("prefs.json")));
    }
}
