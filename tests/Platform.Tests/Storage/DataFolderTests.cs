/*
 * Checks where the data folder is placed, which file names it accepts, and what its reads, writes,
 * deletes and listings do on a real disk. Path resolution gets its variables from a lookup
 * delegate, so the process environment need not be changed. The disk tests put a DataFolder or
 * PreferenceStore over a TempFolder, act through it, then look at the same place with File,
 * Directory or temp.Names(), so that a refusal can be checked by the files left behind as well as
 * by the return value. The log test works on the static Log, which must be closed again
 * afterwards.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Tests.Storage;

/// <summary>Where the data folder is, and that file names can never leave it.</summary>
public class DataFolderTests
{
    /// <summary>
    /// An unlisted name makes FirstOrDefault return the default tuple, whose Item2 is null, so it
    /// reads like an unset variable. If a name is listed twice, the first pair wins.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] vars) =>
        name => vars.FirstOrDefault(v => v.Item1 == name).Item2;

    [Fact]
    public void ResolvePath_OverrideBeatsEnvironmentBeatsOs()
    {
        var env = Env(("VELTRANE_DATA", "/env/data"), ("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/p"));

        // The expected value goes through GetFullPath too, because a path such as "/cli/data"
        // gains a drive letter on Windows.
        Assert.Equal(Path.GetFullPath("/cli/data"), DataFolder.ResolvePath("/cli/data", env, linux: true));
        Assert.Equal(Path.GetFullPath("/env/data"), DataFolder.ResolvePath(null, env, linux: true));
    }

    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/Veltrane")]
    [InlineData("", "/home/p", "/home/p/.local/share/Veltrane")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/Veltrane")]
    public void ResolvePath_OnLinux_FollowsXdg(string xdg, string home, string expected)
    {
        // The blank VELTRANE_DATA must count as unset, or no row would get as far as the XDG rule.
        // An empty or relative XDG_DATA_HOME is passed over in the same way: "relative/dir" with
        // HOME "/home/p" gives "/home/p/.local/share/Veltrane".
        var env = Env(("VELTRANE_DATA", "  "), ("XDG_DATA_HOME", xdg), ("HOME", home));
        Assert.Equal(expected, DataFolder.ResolvePath(null, env, linux: true));
    }

    [Fact]
    public void ResolvePath_ElsewhereUsesApplicationData()
    {
        string expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Veltrane");
        // Env() without pairs answers null for every name, which leaves the platform's own folder
        // as the result.
        Assert.Equal(expected, DataFolder.ResolvePath(null, Env(), linux: false));
    }

    [Fact]
    public void EnsureExists_CreatesTheFolderOnDemand()
    {
        using var temp = new TempFolder();
        // Neither "a" nor "b" exists yet, so EnsureExists has to make the parent as well. The
        // constructor alone must not touch the disk.
        var folder = new DataFolder(Path.Combine(temp.Path, "a", "b"));
        Assert.False(Directory.Exists(folder.Path));

        Assert.True(folder.EnsureExists());
        Assert.True(Directory.Exists(folder.Path));
        Assert.True(folder.WriteAllText("x.txt", "x"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("car_12.png")]
    [InlineData("advert data.bin")]
    [InlineData("ünï-🚗.txt")]
    [InlineData(".hidden")]
    public void IsValidFileName_BareNames_Accepted(string name) => Assert.True(DataFolder.IsValidFileName(name));

    /// <summary>
    /// The rows carry no platform condition, so names that are special on Windows, such as "NUL",
    /// "C:file" or a trailing dot, must be refused on Linux too, where the file system would take
    /// them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../victim.txt")]
    [InlineData("..\\victim.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("C:file")]
    [InlineData("file.txt:stream")]
    [InlineData("a\0b")]
    [InlineData("line\nbreak")]
    [InlineData("wild*.png")]
    [InlineData("what?")]
    [InlineData("pipe|")]
    [InlineData("NUL")]
    [InlineData("con.txt")]
    [InlineData("trailing.")]
    [InlineData("trailing ")]
    [InlineData(" leading")]
    public void IsValidFileName_PathsAndOddNames_Refused(string name) => Assert.False(DataFolder.IsValidFileName(name));

    [Fact]
    public void IsValidFileName_TooLongNullOrBrokenText_Refused()
    {
        // The limit is inclusive: 255 characters pass and 256 fail.
        Assert.True(DataFolder.IsValidFileName(new string('a', 255)));
        Assert.False(DataFolder.IsValidFileName(new string('a', 256)));
        Assert.False(DataFolder.IsValidFileName(null));
        // Built here: attribute strings cannot hold an unpaired surrogate.
        Assert.False(DataFolder.IsValidFileName("half\uD800surrogate"));
        // The high surrogate is the last character here, so a check that looks at the following
        // character must also cope with the end of the string.
        Assert.False(DataFolder.IsValidFileName("end\uD83D"));
    }

    [Theory]
    [InlineData("../victim.txt")]
    [InlineData("..")]
    [InlineData("/tmp/victim.txt")]
    [InlineData("inner/../../victim.txt")]
    public void TraversalName_ReadsNothing_WritesNothing_DeletesNothing(string name)
    {
        using var temp = new TempFolder();
        // The data folder sits one level below the temp folder, so "../victim.txt" and
        // "inner/../../victim.txt" would both reach the real victim file if they were simply
        // combined with the folder path.
        var folder = new DataFolder(Path.Combine(temp.Path, "data"));
        folder.EnsureExists();
        string victim = Path.Combine(temp.Path, "victim.txt");
        File.WriteAllText(victim, "keep");

        Assert.Null(folder.ReadAllBytes(name));
        Assert.Null(folder.ReadAllText(name));
        Assert.False(folder.Exists(name));
        Assert.False(folder.WriteAllText(name, "overwritten"));
        Assert.False(folder.Delete(name));

        Assert.Equal("keep", File.ReadAllText(victim));
        // An empty folder also shows that a refused write leaves no partial or temporary file
        // behind.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("PREFS.JSON")]
    [InlineData("prefs.json.bak")]
    [InlineData("settings.json")]
    [InlineData("veltrane.log")]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.20261227T120000.000Z.damaged")]
    public void EngineFileName_CannotBeWrittenOrDeletedAsAPlainFile(string name)
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        store.SetInt("coins", 10);
        store.Save();
        // This gives the ".damaged" row a real file to hit. Rows such as "settings.json" name
        // files that do not exist here, and for those the test shows that none gets created.
        File.WriteAllText(temp.File("prefs.json.20261227T120000.000Z.damaged"), "old");
        var before = temp.Names().ToDictionary(n => n, n => File.ReadAllBytes(temp.File(n)));

        Assert.False(store.Folder!.WriteAllText(name, "{\"ints\":{\"coins\":999999}}"));
        Assert.False(store.Folder.Delete(name));

        // Comparing names catches files that were added or removed; the byte comparison after it
        // catches files changed in place.
        Assert.Equal(before.Keys, temp.Names());
        Assert.All(before, kv => Assert.Equal(kv.Value, File.ReadAllBytes(temp.File(kv.Key))));
        // A new store has to read the disk, so the 10 comes from the file and not from the first
        // store's memory.
        Assert.Equal(10, new PreferenceStore(temp.Path).GetInt("coins"));
    }

    [Fact]
    public void MissingFile_ReadsAsNullAndFalse_WithoutThrowing()
    {
        using var temp = new TempFolder();
        // Nothing creates this folder, so each call meets a missing directory and not just a
        // missing file.
        var folder = new DataFolder(Path.Combine(temp.Path, "never-made"));

        Assert.Null(folder.ReadAllBytes("none.bin"));
        Assert.Null(folder.ReadAllText("none.txt"));
        Assert.False(folder.Exists("none.txt"));
        Assert.False(folder.Delete("none.txt"));
        Assert.Empty(folder.List());
    }

    [Fact]
    public void WriteThenRead_RoundTrips_AndLeavesNoTempFile()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        // The bytes 0 and 255 would expose any detour through text, since 255 cannot occur in
        // valid UTF-8.
        byte[] bytes = [0, 1, 2, 255];

        Assert.True(folder.WriteAllBytes("a.bin", bytes));
        Assert.True(folder.WriteAllText("b.txt", "ünï"));
        Assert.True(folder.WriteAllText("b.txt", "second"));

        Assert.Equal(bytes, folder.ReadAllBytes("a.bin"));
        Assert.Equal("second", folder.ReadAllText("b.txt"));
        // The exact list would show a leftover temporary file, and the second write to "b.txt"
        // must replace the first without adding a name.
        Assert.Equal(["a.bin", "b.txt"], temp.Names());
        Assert.True(folder.Delete("a.bin"));
        Assert.False(folder.Exists("a.bin"));
    }

    /// <summary>
    /// An empty expected string means no match, as joining an empty list gives "". Matching is
    /// case-sensitive ("*.PNG" finds nothing), and a pattern with a folder part finds nothing
    /// either.
    /// </summary>
    [Theory]
    [InlineData("*", "a.png,ab.json,b.png,c.txt")]
    [InlineData("*.png", "a.png,b.png")]
    [InlineData("a*", "a.png,ab.json")]
    [InlineData("?.png", "a.png,b.png")]
    [InlineData("*b*", "ab.json,b.png")]
    [InlineData("*.PNG", "")]
    [InlineData("c.txt", "c.txt")]
    [InlineData("../*", "")]
    [InlineData("sub/*", "")]
    public void List_MatchesWildcardsOnFileNamesOnly(string pattern, string expected)
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        // The files are written in a different order from the expected one, so List must sort. The
        // order is ordinal: "a.png" comes before "ab.json" because '.' is lower than 'b'.
        foreach (var n in new[] { "a.png", "b.png", "c.txt", "ab.json" }) folder.WriteAllText(n, n);
        // This folder's name fits "*.png" and "*", so its absence from the results shows that
        // folders are left out.
        Directory.CreateDirectory(temp.File("sub.png"));

        Assert.Equal(expected, string.Join(",", folder.List(pattern)));
    }

    [Fact]
    public void DataFiles_UseTheCurrentEnginesStoreFolder()
    {
        using var temp = new TempFolder();
        using var engine = new Engine();
        // DataFiles is given no engine; it finds its folder through the store of the engine made
        // above, so both must be in place before the first call.
        engine.AddModule(new PreferenceStore(temp.Path));

        Assert.True(DataFiles.WriteAllText("advert.json", "{}"));
        Assert.Equal("{}", File.ReadAllText(temp.File("advert.json")));
        Assert.Equal(["advert.json"], DataFiles.List("*.json"));
        Assert.False(DataFiles.WriteAllText("../advert.json", "{}"));
    }

    [Fact]
    public void DataFiles_InMemoryEngine_ReadsNothing_AndRefusesWrites()
    {
        using var engine = new Engine();
        // Using Prefs on an engine without a store adds one that lives in memory, so there is a
        // store but no folder for DataFiles to use.
        Prefs.SetInt("a", 1);

        Assert.Null(DataFiles.Folder);
        Assert.False(DataFiles.WriteAllText("x.txt", "x"));
        Assert.Null(DataFiles.ReadAllText("x.txt"));
        Assert.Empty(DataFiles.List());
    }
}

/// <summary>The log file in the data folder keeps one previous run.</summary>
public class DataFolderLogTests
{
    [Fact]
    public void OpenLog_KeepsThePreviousRunsLog()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        // Log is static, so the finally block closes its file even when an assertion fails;
        // otherwise the log would stay open inside a temp folder that is about to be removed.
        // Closing it twice, as a passing run does, is allowed.
        try
        {
            Assert.Equal(temp.File("veltrane.log"), folder.OpenLog());
            Log.Info("first run marker");
            // The second OpenLog plays the next start: it moves the first run's text to
            // "veltrane.prev.log" and begins a new "veltrane.log".
            folder.OpenLog();
            Log.Info("second run marker");
            Log.CloseFile();

            Assert.Contains("first run marker", File.ReadAllText(temp.File("veltrane.prev.log")));
            string current = File.ReadAllText(temp.File("veltrane.log"));
            Assert.Contains("second run marker", current);
            Assert.DoesNotContain("first run marker", current);
        }
        finally { Log.CloseFile(); }
    }
}
