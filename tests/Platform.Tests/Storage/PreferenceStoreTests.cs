/*
 * Fixes the contract of PreferenceStore in memory, then that of the static Prefs facade over an
 * engine. A store built without a folder keeps its values in memory, so the contract tests need no
 * disk. Prefs holds no engine of its own in these calls: it uses the store module of the engine in
 * force, and adds one in memory if there is none.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Tests.Storage;

/// <summary>Contract: typed values, defaults, keys, the engine module and the static facade.</summary>
public class PreferenceStoreTests
{
    [Fact]
    public void Get_KeyHeldAsAnotherType_ReturnsDefault()
    {
        var store = new PreferenceStore();
        store.SetInt("coins", 5);

        Assert.Equal(5, store.GetInt("coins"));
        // An int is not converted on reading: asking for 5 as a float gives the caller's default,
        // not 5f.
        Assert.Equal(2.5f, store.GetFloat("coins", 2.5f));
        Assert.Equal("none", store.GetString("coins", "none"));

        // Setting the key with another type replaces the int, so GetInt now falls back to its
        // default of -1.
        store.SetFloat("coins", 1.5f);
        Assert.Equal(-1, store.GetInt("coins", -1));
        Assert.Equal(1.5f, store.GetFloat("coins"));
    }

    [Fact]
    public void Get_MissingKey_ReturnsGivenOrZeroDefault()
    {
        var store = new PreferenceStore();
        Assert.Equal(0, store.GetInt("x"));
        Assert.Equal(0f, store.GetFloat("x"));
        Assert.Equal("", store.GetString("x"));
        Assert.Equal(7, store.GetInt("x", 7));
        Assert.False(store.HasKey("x"));
    }

    [Fact]
    public void Keys_AreCaseSensitive_AndDeleteKeyRemovesOnlyOne()
    {
        var store = new PreferenceStore();
        // These differ only in case, and deleting one must leave the other with its own value.
        store.SetInt("Tutorial", 1);
        store.SetInt("tutorial", 2);
        store.DeleteKey("Tutorial");

        Assert.False(store.HasKey("Tutorial"));
        Assert.Equal(2, store.GetInt("tutorial"));
    }

    [Fact]
    public void SetString_Null_StoresEmpty_AndNullKeyThrows()
    {
        var store = new PreferenceStore();
        // Null is stored as an empty string under an existing key, so the caller's "default" is
        // not used.
        store.SetString("name", null);
        Assert.True(store.HasKey("name"));
        Assert.Equal("", store.GetString("name", "default"));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
    }

    [Fact]
    public void InMemorySave_CountsAndClearsPendingChanges()
    {
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedChanges);

        // A save in memory succeeds without writing a file; it still clears the pending flag and
        // raises SaveCount.
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, store.SaveCount);
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void Prefs_EngineWithoutStore_AddsOneInMemory()
    {
        using var engine = new Engine();
        Prefs.SetInt("fuel", 3);

        // The store was added to the engine as a module by the SetInt call, and Prefs must go on
        // using that same instance.
        var store = engine.GetModule<PreferenceStore>();
        Assert.NotNull(store);
        Assert.True(store.IsInMemory);
        Assert.Equal(3, Prefs.GetInt("fuel"));
        Assert.Same(store, Prefs.Store);
    }

    [Fact]
    public void Prefs_RouteToTheCurrentEnginesStore()
    {
        using var folder = new TempFolder();
        // The block ends before the check, so the engine is disposed by then and the new store
        // reads only what reached the disk.
        using (var engine = new Engine())
        {
            engine.AddModule(new PreferenceStore(folder.Path));
            Prefs.SetString("user", "x");
            Assert.True(Prefs.Save());
        }
        Assert.Equal("x", new PreferenceStore(folder.Path).GetString("user"));
    }
}
