/*
 * Saves preferences into a temp folder and reads them back through a second PreferenceStore on the
 * same folder. A store loads when it is constructed, so what the second one returns must have come
 * from disk and not from the first one's memory. Changes stay pending in the store until Save
 * runs, either directly or because the engine is paused, told to quit or disposed. The failure
 * cases check that a save that cannot happen reports false and keeps the changes.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Tests.Storage;

/// <summary>Behaviour: what is saved comes back exactly, and the engine's pause, quit and shutdown save.</summary>
public class PreferencePersistenceTests
{
    [Fact]
    public void SaveThenReload_EveryTypeComesBack()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt("coins", int.MinValue);
        store.SetInt("star-3", 2);
        store.SetFloat("fuel", 0.7f);
        store.SetString("KXRAdvertData", "line1\nline2 \"quoted\" ünï 🚗");
        store.SetString("", "empty key");
        Assert.True(store.Save());

        var again = new PreferenceStore(folder.Path);
        Assert.Equal(PreferenceSource.File, again.LoadedFrom);
        Assert.Equal(int.MinValue, again.GetInt("coins"));
        Assert.Equal(2, again.GetInt("star-3"));
        Assert.Equal(0.7f, again.GetFloat("fuel"));
        Assert.Equal("line1\nline2 \"quoted\" ünï 🚗", again.GetString("KXRAdvertData"));
        Assert.Equal("empty key", again.GetString(""));
    }

    public static TheoryData<string, float> FloatsByCulture()
    {
        var data = new TheoryData<string, float>();
        // These are values that careless formatting would lose: 1/3 needs many digits, -0 has a
        // sign that compares equal to 0, and NaN and the infinities have no JSON number form.
        float[] values =
        [
            0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 123456.79f, 1e-30f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        // Both cultures write a decimal comma. Eleven values in two cultures make 22 rows.
        foreach (var culture in new[] { "de-DE", "fr-FR" })
            foreach (var v in values) data.Add(culture, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(FloatsByCulture))]
    public void Float_SavedAndReloadedUnderCommaCulture_KeepsItsExactBits(string culture, float value)
    {
        using var folder = new TempFolder();
        using (new CultureScope(culture))
        {
            var store = new PreferenceStore(folder.Path);
            store.SetFloat("f", value);
            Assert.True(store.Save());

            // 42 is not among the tested values, so a key that failed to load shows up as a
            // mismatch.
            float back = new PreferenceStore(folder.Path).GetFloat("f", 42f);
            // Bits are compared because -0f == 0f is true, so comparing by value could hide a lost
            // sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        }
    }

    [Fact]
    public void Float_IsWrittenWithAPoint_UnderCommaCulture()
    {
        using var folder = new TempFolder();
        // The scope lasts to the end of the method, so the save runs under German rules, where
        // culture-sensitive formatting would turn 0.25 into "0,25".
        using var _ = new CultureScope("de-DE");
        var store = new PreferenceStore(folder.Path);
        store.SetFloat("volume", 0.25f);
        store.Save();

        string text = File.ReadAllText(store.FilePath!);
        Assert.Contains("0.25", text);
        Assert.DoesNotContain("0,25", text);
    }

    [Fact]
    public void DeleteAll_ThenSave_LeavesAnEmptyStore()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt("coins", 100);
        store.SetString("user", "u");
        store.Save();

        store.DeleteAll();
        Assert.True(store.Save());

        var again = new PreferenceStore(folder.Path);
        // The backup still holds coins = 100 from the first save. Loading from File shows that an
        // empty store is a valid result and does not cause a fall back to the backup.
        Assert.Equal(PreferenceSource.File, again.LoadedFrom);
        Assert.Empty(again.Keys);
        Assert.Equal(0, again.GetInt("coins"));
    }

    [Fact]
    public void UnsavedChange_IsNotOnDisk_UntilASave()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt("muteall", 1);

        // This second store reads the folder while the first still holds the change in memory
        // only.
        Assert.False(new PreferenceStore(folder.Path).HasKey("muteall"));
        store.Save();
        Assert.Equal(1, new PreferenceStore(folder.Path).GetInt("muteall"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("shutdown")]
    public void EngineEvent_SavesPendingChanges(string when)
    {
        using var folder = new TempFolder();
        var engine = new Engine();
        var store = engine.AddModule(new PreferenceStore(folder.Path));
        Prefs.SetInt("lefthand", 1);

        // "shutdown" has no case because the Dispose call below is itself the shutdown.
        switch (when)
        {
            case "pause": engine.SetApplicationPaused(true); break;
            case "quit": engine.NotifyQuit(); break;
        }
        engine.Dispose();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, new PreferenceStore(folder.Path).GetInt("lefthand"));
    }

    [Fact]
    public void Resume_DoesNotWrite()
    {
        using var folder = new TempFolder();
        using var engine = new Engine();
        var store = engine.AddModule(new PreferenceStore(folder.Path));
        store.SetInt("a", 1);

        engine.SetApplicationPaused(false);

        // These checks must run before the method ends, because disposing the engine saves the
        // pending change.
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void Save_FolderCannotBeMade_ReturnsFalseAndKeepsChangesPending()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the parent folder would have to be, so creating "data"
        // below it fails whatever rights the user has.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var store = new PreferenceStore(Path.Combine(blocker, "data"));
        store.SetInt("coins", 3);

        Assert.False(store.Save());
        // Keeping the change pending lets a later Save try again, and the value stays readable
        // meanwhile.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("coins"));
    }

    [Fact]
    public void SetString_UnpairedSurrogate_SavesAsReplacementCharacter()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetString("k\uD800", "a\uDC00b");

        Assert.True(store.Save());
        Assert.Equal("a\uFFFDb", new PreferenceStore(folder.Path).GetString("k\uFFFD"));
    }
}
