/*
 * Checks reading settings from a file in a data folder, parsing them from JSON bytes, applying one
 * from a command-line name and value, and saving them back. The common rule is that bad input
 * costs only itself: an unusable file yields the defaults, and an unusable field or value leaves
 * its default in place. Tests that touch the disk work in a TempFolder, and those sensitive to
 * number formats run inside a CultureScope with a decimal comma. Settings objects are compared by
 * value, which is how a result is matched with the defaults.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Tests.Storage;

public class SettingsTests
{
    [Fact]
    public void MissingFile_GivesTheDefaults()
    {
        using var temp = new TempFolder();
        var s = Settings.Load(new DataFolder(temp.Path));

        Assert.Equal((1280, 720, false, false, 149f), (s.WindowWidth, s.WindowHeight, s.FullScreen, s.Msaa, s.ScreenDpi));
        Assert.Equal(("", "", ""), (s.AdvertServer, s.SisterAdvertServer, s.StatsServer));
        Assert.True(s.AdsSucceed);
        Assert.Equal(new Settings(), s);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"windowWidth\": 800,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u00ff garbage")]
    public void DamagedFile_GivesTheDefaults_AndALogLine(string content)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(Settings.FileName), content);
        var lines = new List<string>();
        // The log event is static, so lines from other tests can arrive here, perhaps on other
        // threads: the folder's unique path picks out this test's lines and the lock guards the
        // list.
        void Capture(string line, bool error) { lock (lines) if (line.Contains(temp.Path)) lines.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            Assert.Equal(new Settings(), Settings.Load(new DataFolder(temp.Path)));
        }
        finally { Log.LineWritten -= Capture; }
        lock (lines) Assert.Contains(lines, l => l.Contains("damaged"));
    }

    [Fact]
    public void BadFields_KeepTheirDefaults_GoodFieldsApply()
    {
        // Good and bad fields are mixed in one document to show that a wrong type ("tall"), a
        // number out of range (5000) or a refused address does not stop its neighbours from
        // applying.
        var s = Settings.Parse("""
            {
              "windowWidth": 800, "windowHeight": "tall", "fullScreen": true, "screenDpi": 5000,
              "volume": 0.5, "advertServer": "file:///etc/passwd", "statsServer": "https://stats.example.test/api/",
              "sisterAdvertServer": "http://user:pw@host.test/", "adTestOutcome": "3", "adLoadDelay": -1,
              "somethingElse": 1
            }
            """u8);

        Assert.Equal(800, s.WindowWidth);
        Assert.Equal(720, s.WindowHeight);
        Assert.True(s.FullScreen);
        Assert.Equal(149f, s.ScreenDpi);
        Assert.Equal(0.5f, s.Volume);
        Assert.Equal("", s.AdvertServer);
        Assert.Equal("https://stats.example.test/api/", s.StatsServer);
        Assert.Equal("", s.SisterAdvertServer);
        // The outcome "3" is accepted and turns AdsSucceed from its default of true to false.
        Assert.False(s.AdsSucceed);
        Assert.Equal("3", s.AdTestOutcome);
        Assert.Equal(1f, s.AdLoadDelay);
    }

    [Fact]
    public void SaveThenLoad_RoundTrips_UnderCommaCulture()
    {
        using var temp = new TempFolder();
        using var _ = new CultureScope("fr-FR");
        var folder = new DataFolder(temp.Path);
        var s = new Settings
        {
            WindowWidth = 1920, WindowHeight = 1080, Msaa = true, ScreenDpi = 96.5f, Volume = 0.3f,
            AdvertServer = "http://127.0.0.1:8080/", AdTestOutcome = "no-fill", AdLoadDelay = 0.25f,
        };

        Assert.True(s.Save(folder));
        // French formatting would write the volume 0.3 as 0,3, which is not a JSON number.
        Assert.DoesNotContain("0,3", File.ReadAllText(temp.File(Settings.FileName)));
        Assert.Equal(s, Settings.Load(folder));
    }

    [Theory]
    [InlineData("windowWidth", "800", true)]
    [InlineData("WINDOWWIDTH", "800", true)]
    [InlineData("windowWidth", "80", false)]
    [InlineData("fullScreen", "yes", true)]
    [InlineData("volume", "0.5", true)]
    [InlineData("volume", "0,5", false)]
    [InlineData("statsServer", "javascript:alert(1)", false)]
    [InlineData("frameCap", "0", true)]         // no cap
    [InlineData("frameCap", "5", false)]        // too slow to play
    [InlineData("frameCap", "60", true)]
    [InlineData("renderScale", "0.75", true)]
    [InlineData("renderScale", "0", false)]
    [InlineData("renderScale", "1.5", false)]
    [InlineData("noSuchSetting", "1", false)]
    public void TryWith_CommandLineValue_AppliesOnlyWhenValid(string name, string value, bool applies)
    {
        // German uses the comma for decimals, so "0.5" passes and "0,5" fails only if parsing
        // ignores the thread's culture.
        using var _ = new CultureScope("de-DE");
        var defaults = new Settings();

        Assert.Equal(applies, defaults.TryWith(name, value, out var result));
        // An accepted value must differ from the default to show up here, so a new row needs a
        // value that changes something, such as 800 against the default width of 1280.
        Assert.Equal(applies, result != defaults);
    }
}
