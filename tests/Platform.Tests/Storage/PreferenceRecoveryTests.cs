/*
 * Puts a preference folder into the states that a killed save, a damaged file or a locked file can
 * leave, then constructs a PreferenceStore on it. Recovery runs in that constructor, so the tests
 * check LoadedFrom, the values and the files left on disk straight afterwards. A readable main
 * file wins; without one, a complete temp file is preferred to the backup, and an empty store is
 * the last resort. Kills are imitated either by arranging the files by hand or by throwing from
 * the static hook AtomicFile.Step, which must be cleared after use. Damaged files are renamed, not
 * deleted, so their content can be compared later.
 */
using System.Text;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Tests.Storage;

/// <summary>
/// Robustness: a process killed in the middle of a save, and damaged or hostile files. The save writes
/// "prefs.json.tmp", flushes it, renames "prefs.json" to "prefs.json.bak", then "prefs.json.tmp" to "prefs.json".
/// </summary>
public class PreferenceRecoveryTests
{
    private static string MainFile(TempFolder f) => f.File(PreferenceStore.FileName);
    private static string Backup(TempFolder f) => MainFile(f) + PreferenceStore.BackupSuffix;
    private static string Temp(TempFolder f) => MainFile(f) + ".tmp";

    /// <summary>Saves coins = 1, then coins = 2: the file holds 2 and the backup 1.</summary>
    private static void SaveTwice(TempFolder folder)
    {
        var store = new PreferenceStore(folder.Path);
        store.SetInt("coins", 1);
        store.Save();
        store.SetInt("coins", 2);
        store.Save();
    }

    /// <summary>The bytes of a complete preference file holding coins = <paramref name="coins"/>.</summary>
    private static byte[] FileWithCoins(int coins)
    {
        // The bytes come from a real save in a separate folder, so they follow the store's own
        // format and the folder under test stays untouched.
        using var other = new TempFolder();
        var store = new PreferenceStore(other.Path);
        store.SetInt("coins", coins);
        store.Save();
        return File.ReadAllBytes(store.FilePath!);
    }

    private static string[] Damaged(TempFolder folder) =>
        folder.Names().Where(n => n.EndsWith(".damaged", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Save_KeepsThePreviousFileAsBackup_AndLeavesNoTempFile()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);

        Assert.Equal(["prefs.json", "prefs.json.bak"], folder.Names());
        // Byte equality with a save made elsewhere works only while equal values give equal bytes;
        // writing a time or a random id into the file would break this check.
        Assert.Equal(FileWithCoins(1), File.ReadAllBytes(Backup(folder)));
    }

    [Fact]
    public void KilledWhileWritingTemp_StrayTempIsDiscarded_FileWins()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        // Ten bytes are too few for a complete file. The main file is intact, so the result must
        // be 2, and the stray temp file must be gone afterwards.
        File.WriteAllBytes(Temp(folder), FileWithCoins(3)[..10]);

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(PreferenceSource.File, store.LoadedFrom);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.False(File.Exists(Temp(folder)));
    }

    [Theory]
    [InlineData("complete", 3, PreferenceSource.UnfinishedSave)]
    [InlineData("truncated", 2, PreferenceSource.Backup)]
    [InlineData("absent", 2, PreferenceSource.Backup)]
    public void KilledBetweenRenames_NothingSavedBeforeIsLost(string temp, int expected, PreferenceSource source)
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        // The third save (coins = 3) died after moving the file to the backup.
        File.Move(MainFile(folder), Backup(folder), overwrite: true);
        // At this point there is no main file, and the move has replaced the backup's 1 with 2.
        // Falling back to the backup therefore gives 2.
        var third = FileWithCoins(3);
        if (temp == "complete") File.WriteAllBytes(Temp(folder), third);
        // Half a file is not valid JSON, so the store must reject it and use the backup. The
        // "absent" row matches neither condition and leaves no temp file.
        if (temp == "truncated") File.WriteAllBytes(Temp(folder), third[..(third.Length / 2)]);

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(source, store.LoadedFrom);
        Assert.Equal(expected, store.GetInt("coins"));
        // The recovered copy is the file again, so the next start reads it directly.
        var next = new PreferenceStore(folder.Path);
        Assert.Equal(PreferenceSource.File, next.LoadedFrom);
        Assert.Equal(expected, next.GetInt("coins"));
        Assert.False(File.Exists(Temp(folder)));
    }

    /// <summary>
    /// A private type that no other code can throw, so catching it proves that the hook ended the
    /// save.
    /// </summary>
    private sealed class Killed : Exception;

    /// <summary>Saves <paramref name="coins"/>, dying after <paramref name="at"/> as a killed process would (no clean-up).</summary>
    private static void SaveKilledAt(PreferenceStore store, int coins, AtomicFile.SaveStep at, Action<string>? onTemp = null)
    {
        store.SetInt("coins", coins);
        // The hook is called at each step of a save and lets the steps before the chosen one pass,
        // so the disk is left as it stands at that moment.
        AtomicFile.Step = (step, temp) =>
        {
            if (step != at) return;
            onTemp?.Invoke(temp);
            throw new Killed();
        };
        // Assert.Throws fails if Save swallows the exception or never reaches the step. The
        // finally block clears the static hook, or later saves in this process would be killed
        // too.
        try { Assert.Throws<Killed>(() => store.Save()); }
        finally { AtomicFile.Step = null; }
    }

    /// <summary>
    /// "MovedToBackup" is paired only with true, where an earlier file exists that can be moved.
    /// </summary>
    [Theory]
    [InlineData("Written", false)]
    [InlineData("Flushed", false)]
    [InlineData("Renamed", false)]
    [InlineData("Written", true)]
    [InlineData("Flushed", true)]
    [InlineData("MovedToBackup", true)]
    [InlineData("Renamed", true)]
    public void KilledAtEachStepOfASave_TheNextStartHasTheOldOrTheNewCoins(string step, bool savedBefore)
    {
        var at = Enum.Parse<AtomicFile.SaveStep>(step);
        using var folder = new TempFolder();
        if (savedBefore) SaveTwice(folder);
        var store = new PreferenceStore(folder.Path);

        SaveKilledAt(store, 3, at);

        // SaveTwice leaves 2 as the last saved value; with no earlier save, a missing key reads as
        // 0.
        int old = savedBefore ? 2 : 0;
        var next = new PreferenceStore(folder.Path);
        // Before the final rename either value is acceptable, but nothing else is, such as the
        // older backup's 1. Once "Renamed" is reached the new file is in place, so only 3 will do.
        Assert.Contains(next.GetInt("coins"), new[] { old, 3 });
        if (at == AtomicFile.SaveStep.Renamed) Assert.Equal(3, next.GetInt("coins"));
        // Whatever the killed save left lying around must not stop the next save.
        next.SetInt("coins", 4);
        Assert.True(next.Save());
        Assert.Equal(4, new PreferenceStore(folder.Path).GetInt("coins"));
    }

    [Fact]
    public void KilledAtRandomMomentsOfManySaves_NoConfirmedSaveIsLost()
    {
        using var folder = new TempFolder();
        // The fixed seed repeats the same sequence of kills, so a failing round can be run again.
        var random = new Random(24);
        var steps = Enum.GetValues<AtomicFile.SaveStep>();
        var store = new PreferenceStore(folder.Path);
        // Zero is also what GetInt returns for a missing key, so the check below holds before
        // anything has been saved.
        int confirmed = 0;
        for (int round = 1; round <= 60; round++)
        {
            // About one round in three saves normally; the others are killed at a random step.
            if (random.Next(3) == 0)
            {
                store.SetInt("coins", round);
                Assert.True(store.Save());
                confirmed = round;
                continue;
            }
            // A kill while the bytes are written leaves any part of them on disk.
            SaveKilledAt(store, round, steps[random.Next(steps.Length)]);
            string temp = folder.File("prefs.json.tmp");
            // The temp file still exists only if the kill came before the final rename. Next
            // excludes its upper bound, so the cut drops at least one byte.
            if (File.Exists(temp) && random.Next(2) == 0)
            {
                var bytes = File.ReadAllBytes(temp);
                File.WriteAllBytes(temp, bytes[..random.Next(bytes.Length)]);
            }
            // A new store plays the restart: it runs the recovery and drops the old store's
            // unsaved state.
            store = new PreferenceStore(folder.Path);
            int coins = store.GetInt("coins");
            Assert.True(coins == confirmed || coins == round, $"round {round}: {coins}, last confirmed {confirmed}");
            // The loaded value becomes the new baseline, even if its save was killed. If round 6
            // dies after 5 was confirmed and 6 is loaded, round 7 may give 6 or 7 but must not
            // return to 5.
            confirmed = coins;
        }
    }

    [Fact]
    public void FileTruncatedMidWrite_BackupIsUsed_AndTheTruncatedFileIsSetAside()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        var full = File.ReadAllBytes(MainFile(folder));
        // Cutting the file to two thirds makes it unreadable as a whole, so the result is the
        // backup's 1 and not the lost 2.
        File.WriteAllBytes(MainFile(folder), full[..(full.Length * 2 / 3)]);

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        Assert.Equal(1, store.GetInt("coins"));
        var aside = Assert.Single(Damaged(folder));
        Assert.StartsWith("prefs.json.", aside);
        // The set-aside copy must hold exactly the truncated bytes, so nothing is repaired or
        // rewritten on the way.
        Assert.Equal(full[..(full.Length * 2 / 3)], File.ReadAllBytes(folder.File(aside)));
    }

    /// <summary>
    /// No row has anything usable in it. Some are valid JSON whose root is not an object, and "two
    /// objects" begins with a complete one, so the reader must also reject what follows the first
    /// value.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents() => new()
    {
        { "empty", [] },
        { "opening brace", "{"u8.ToArray() },
        { "cut inside a value", "{\"format\":1,\"ints\":{\"coins\":"u8.ToArray() },
        { "garbage bytes", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0xC3, 0x28, 0x80, 0x00] },
        { "zeros", new byte[4096] },
        { "array", "[1,2,3]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "number", "12"u8.ToArray() },
        { "two objects", "{}{}"u8.ToArray() },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 10000) + new string(']', 10000)) },
        { "invalid utf-8 in a string", [.. "{\"strings\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "utf-16 text", Encoding.Unicode.GetBytes("{\"ints\":{\"coins\":9}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFile_StartsFromTheLastGoodCopy_AndSetsTheDamageAside(string what, byte[] content)
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        File.WriteAllBytes(MainFile(folder), content);

        var store = new PreferenceStore(folder.Path);

        // Assert.True is used for its message, which names the failing row.
        Assert.True(store.LoadedFrom == PreferenceSource.Backup, what);
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal(content, File.ReadAllBytes(folder.File(Assert.Single(Damaged(folder)))));
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFileAndNoBackup_StartsEmpty_AndStillSaves(string what, byte[] content)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(MainFile(folder), content);

        var store = new PreferenceStore(folder.Path);
        // With no backup to turn to, the store must start empty without throwing, and the damage
        // must not block the save that follows.
        Assert.True(store.LoadedFrom == PreferenceSource.Nothing, what);
        Assert.Empty(store.Keys);

        store.SetInt("coins", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(folder.Path).GetInt("coins"));
    }

    [Fact]
    public void FileLockedByAnotherProcess_IsLeftAlone_AndNotOverwrittenByTheBackup()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        var before = File.ReadAllBytes(MainFile(folder));

        PreferenceStore store;
        // FileShare.None makes other opens fail while the store is constructed, which stands in
        // for another process. The lock is released as soon as loading is over.
        using (new FileStream(MainFile(folder), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(folder.Path);

        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        Assert.Equal(1, store.GetInt("coins"));
        // A file that cannot be opened is not treated as damaged: it is neither renamed nor
        // overwritten, so the newer 2 can be read once the lock is gone.
        Assert.Empty(Damaged(folder));
        Assert.Equal(before, File.ReadAllBytes(MainFile(folder)));
        Assert.Equal(2, new PreferenceStore(folder.Path).GetInt("coins"));
    }

    [Fact]
    public void RepeatedDamage_KeepsOnlyTheNewestFewSetAsideCopies()
    {
        using var folder = new TempFolder();
        for (int i = 0; i < 9; i++)
        {
            // Each text, from "{0" to "{8", is broken JSON, and each new store sets one aside.
            // Nine damaged files with at most five kept means that older copies are removed along
            // the way.
            File.WriteAllText(MainFile(folder), "{" + i);
            _ = new PreferenceStore(folder.Path);
        }

        Assert.InRange(Damaged(folder).Length, 1, 5);
    }

    [Fact]
    public void FileAndBackupBothDamaged_StartsEmpty_AndSetsBothAside()
    {
        using var folder = new TempFolder();
        File.WriteAllText(MainFile(folder), "{\"ints\":");
        File.WriteAllText(Backup(folder), "\u0001garbage");

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(PreferenceSource.Nothing, store.LoadedFrom);
        Assert.Empty(store.Keys);
        // The backup is set aside as well as the main file, which makes two copies.
        Assert.Equal(2, Damaged(folder).Length);
    }

    [Fact]
    public void WrongTypesAndHugeNumbers_SkipOnlyTheBadEntries()
    {
        using var folder = new TempFolder();
        // An int entry must be a whole number in range: 2.5 is not rounded, and 99999999999
        // exceeds the int maximum of 2147483647. For floats, 1e400 is refused, while the text
        // "NaN" is accepted.
        File.WriteAllText(MainFile(folder), """
            {
              "format": 1,
              "ints": { "text": "x", "ok": 2, "huge": 1e40, "fraction": 2.5, "big": 99999999999, "nested": {} },
              "floats": { "overflow": 1e400, "nan": "NaN", "word": "fast", "ok": 1.5, "bool": true, "list": [1] },
              "strings": { "number": 3, "ok": "yes", "null": null },
              "unknown": { "a": 1 }
            }
            """);

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(PreferenceSource.Repaired, store.LoadedFrom);
        // A key holds one type at a time, so the three "ok" entries become one key, and the one
        // from "strings" remains.
        Assert.Equal(["nan", "ok"], store.Keys);
        Assert.Equal("yes", store.GetString("ok"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
    }

    /// <summary>A file holding coins = 400 and car = 1 (the last good copy), written by a real save.</summary>
    private static void SaveGoodCopy(TempFolder folder)
    {
        var store = new PreferenceStore(folder.Path);
        store.SetInt("coins", 400);
        store.SetInt("car", 1);
        store.SetString("user", "old");
        store.Save();
        // A second save moves that copy into the backup.
        store.SetString("user", "u");
        store.Save();
    }

    /// <summary>
    /// Each row is valid JSON in which coins cannot be used, while "user" can. Even 500.0 is
    /// refused as an int, and a missing "ints" section counts as damage too.
    /// </summary>
    public static TheoryData<string, string> PartlyDamagedFiles() => new()
    {
        { "coins as text", """{"format":1,"ints":{"coins":"500","car":3},"floats":{},"strings":{"user":"new"}}""" },
        { "coins as fraction", """{"format":1,"ints":{"coins":500.0,"car":3},"floats":{},"strings":{"user":"new"}}""" },
        { "coins too large", """{"format":1,"ints":{"coins":1e400,"car":3},"floats":{},"strings":{"user":"new"}}""" },
        { "coins null", """{"format":1,"ints":{"coins":null,"car":3},"floats":{},"strings":{"user":"new"}}""" },
        { "coins an object", """{"format":1,"ints":{"coins":{},"car":3},"floats":{},"strings":{"user":"new"}}""" },
        { "ints a list", """{"format":1,"ints":[500,3],"floats":{"car":3},"strings":{"user":"new"}}""" },
        { "ints a number", """{"format":1,"ints":500,"floats":{"car":3},"strings":{"user":"new"}}""" },
        { "no ints", """{"format":1,"floats":{"car":3},"strings":{"user":"new"}}""" },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void PartlyDamagedFile_TakesWhatItLacksFromTheBackup_AndIsNeverRotatedIntoIt(string what, string content)
    {
        using var folder = new TempFolder();
        SaveGoodCopy(folder);
        File.WriteAllText(MainFile(folder), content);
        var lines = new List<string>();
        void Keep(string line, bool error) => lines.Add(line);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from other tests.
        Veltrane.Platform.Core.Log.LineWritten += Keep;
        PreferenceStore store;
        try { store = new PreferenceStore(folder.Path); }
        finally { Veltrane.Platform.Core.Log.LineWritten -= Keep; }

        Assert.True(store.LoadedFrom == PreferenceSource.Repaired, what);
        // 400 comes from the backup, while "new" below comes from the damaged file: the two are
        // merged entry by entry, and the backup does not replace the whole file.
        Assert.Equal(400, store.GetInt("coins"));
        Assert.Equal("new", store.GetString("user"));
        // Filtering by this folder's path ignores lines logged for other folders.
        var line = Assert.Single(lines, l => l.Contains("Preferences in " + folder.Path, StringComparison.Ordinal));
        Assert.Contains("coins", line);
        Assert.Contains("taken from prefs.json.bak", line);
        // The damaged file has already been moved aside at load, so the next save cannot turn it
        // into the backup.
        Assert.Equal(content, File.ReadAllText(folder.File(Assert.Single(Damaged(folder)))));

        // Two runs later both copies still hold the coins.
        store.SetInt("coins", 443);
        Assert.True(store.Save());
        store.SetInt("coins", 486);
        Assert.True(store.Save());
        Assert.Equal(486, new PreferenceStore(folder.Path).GetInt("coins"));
        // The two saves leave 486 in the main file and 443 in the backup. Deleting the main file
        // makes the next store read the backup, which shows that it holds a good copy.
        File.Delete(MainFile(folder));
        Assert.Equal(443, new PreferenceStore(folder.Path).GetInt("coins"));
    }

    [Fact]
    public void UnreadableFile_IsSetAsideAtTheFirstSave_NeverRotatedIntoTheBackup()
    {
        // Root reads any file whatever its mode, so a folder in the file's place stands in for one that
        // cannot be read (the App's tests also run a real mode-000 file as an unprivileged user).
        using var folder = new TempFolder();
        SaveGoodCopy(folder);
        File.Delete(MainFile(folder));
        Directory.CreateDirectory(MainFile(folder));
        File.WriteAllBytes(Path.Combine(MainFile(folder), "newer"), FileWithCoins(777));

        var store = new PreferenceStore(folder.Path);
        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        Assert.Equal(400, store.GetInt("coins"));
        // Loading leaves the unreadable item where it is; only the first save moves it out of the
        // way.
        Assert.True(Directory.Exists(MainFile(folder)));

        store.SetInt("coins", 443);
        Assert.True(store.Save());
        store.SetInt("coins", 486);
        Assert.True(store.Save());

        Assert.Equal(486, new PreferenceStore(folder.Path).GetInt("coins"));
        // One folder remains, the one moved aside, and the 777 inside it must be unchanged so that
        // the newer data is not lost.
        var aside = Assert.Single(Directory.GetDirectories(folder.Path));
        Assert.EndsWith(".unreadable", aside);
        Assert.Equal(FileWithCoins(777), File.ReadAllBytes(Path.Combine(aside, "newer")));
    }

    [Fact]
    public void SectionOfTheWrongType_IsSkipped_OthersLoad()
    {
        using var folder = new TempFolder();
        // No backup exists to fill the gap, so the list under "ints" just drops out. The missing
        // "format" entry does not stop the rest from loading.
        File.WriteAllText(MainFile(folder), """{"ints": [1, 2], "strings": {"user": "u"}}""");

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(["user"], store.Keys);
    }

    [Fact]
    public void FileWithByteOrderMarkAndComments_Loads()
    {
        using var folder = new TempFolder();
        // UTF8Encoding(true) makes WriteAllText put a byte order mark first. Strict JSON also
        // forbids the comment and the trailing commas, so the reader must tolerate all three.
        File.WriteAllText(MainFile(folder), "{ // edited by hand\n \"ints\": { \"coins\": 7, }, }", new UTF8Encoding(true));

        Assert.Equal(7, new PreferenceStore(folder.Path).GetInt("coins"));
    }
}
