using System.Text;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>Where a preference store's values came from when it was made.</summary>
public enum PreferenceSource
{
    /// <summary>In memory, or no usable file was found: the store started empty.</summary>
    Nothing,
    /// <summary>The preference file.</summary>
    File,
    /// <summary>The preference file, with the entries it could not give taken from the last good copy.</summary>
    Repaired,
    /// <summary>An unfinished save that was complete on disk (the process died between its two renames).</summary>
    UnfinishedSave,
    /// <summary>The backup of the previous save (the file was missing or damaged).</summary>
    Backup,
}

/// <summary>
/// Stored preferences: int, float and string values by key (ordinal, case-sensitive). A key holds one type at
/// a time: setting it with another type replaces it, and reading it as another type gives the default.
/// <para>
/// With a folder, the values live in "prefs.json" there, loaded when the store is made and written
/// atomically by <see cref="Save"/>, when the application is paused, when it quits and at shutdown.
/// Changes made since the last save are lost only if the process dies first. A damaged file is set aside
/// (renamed "prefs.json.&lt;time&gt;.damaged") and the last good copy is used; entries a file cannot give
/// come from the last good copy; a file that cannot be read is never rotated into the backup. Without a folder the store
/// lives in memory and <see cref="Save"/> only counts.
/// </para>
/// Safe from any thread.
/// </summary>
public sealed partial class PreferenceStore : EngineModule
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private readonly object gate = new();
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>An in-memory store (tests, or an engine without a data folder).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="folder"/>; loads what is there now.</summary>
    public PreferenceStore(DataFolder folder)
    {
        Folder = folder ?? throw new ArgumentNullException(nameof(folder));
        Load();
        // PERF: the JSON writer's first use compiles it, 10-15 ms of a frame when that is a save in play; a copy
        // of the values written once to nowhere, off the main thread, has it compiled by then.
        if (Precompiler.Untiered)
        {
            Dictionary<string, Value> copy;
            lock (gate) copy = new Dictionary<string, Value>(values, StringComparer.Ordinal);
            // One of each kind, so that a first run's empty store compiles every path too.
            copy.TryAdd("warm int", new Value(Kind.Int, 1, 0f, null));
            copy.TryAdd("warm float", new Value(Kind.Float, 0, 0.5f, null));
            copy.TryAdd("warm string", new Value(Kind.String, 0, 0f, "text"));
            ThreadPool.UnsafeQueueUserWorkItem(_ => Serialize(copy), null);
        }
    }

    /// <summary>A store kept in the folder at <paramref name="folderPath"/>; loads what is there now.</summary>
    public PreferenceStore(string folderPath) : this(new DataFolder(folderPath)) { }

    /// <summary>The data folder, or null for an in-memory store.</summary>
    public DataFolder? Folder { get; }

    /// <summary>Full path of the preference file, or null for an in-memory store.</summary>
    public string? FilePath => Folder == null ? null : Path.Combine(Folder.Path, FileName);

    public bool IsInMemory => Folder == null;

    /// <summary>Where the values came from when the store was made.</summary>
    public PreferenceSource LoadedFrom { get; private set; }

    /// <summary>True when a change has not been written yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    /// <summary>How many times <see cref="Save"/> ran to success (whether or not there was anything to write).</summary>
    public int SaveCount { get { lock (gate) return saveCount; } }

    private int saveCount;

    /// <summary>The keys present now, in ordinal order.</summary>
    public string[] Keys
    {
        get
        {
            lock (gate)
            {
                var keys = values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0)
    {
        key = CheckKey(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public void SetInt(string key, int value) => Put(CheckKey(key), new Value(Kind.Int, value, 0f, null));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        key = CheckKey(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public void SetFloat(string key, float value) => Put(CheckKey(key), new Value(Kind.Float, 0, value, null));

    public string GetString(string key, string defaultValue = "")
    {
        key = CheckKey(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    /// <summary>Stores a string; null is stored as "". Unpaired surrogates become U+FFFD, as they would on disk.</summary>
    public void SetString(string key, string? value) =>
        Put(CheckKey(key), new Value(Kind.String, 0, 0f, WellFormed(value ?? "")));

    public bool HasKey(string key)
    {
        key = CheckKey(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        key = CheckKey(key);
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    /// <summary>Removes every key; the empty store is written at the next save.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0) dirty = true;
            values.Clear();
        }
    }

    private void Put(string key, Value value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value) && BitwiseSame(old, value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    // 0 and -0 compare equal, and NaN never does; the stored bits are what matter.
    private static bool BitwiseSame(Value a, Value b) =>
        BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return WellFormed(key);
    }

    /// <summary>The text with unpaired surrogates replaced by U+FFFD (JSON cannot hold them).</summary>
    private static string WellFormed(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i >= s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1]))
            {
                sb.Append(c).Append(s[++j]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    // ---- saving ----

    /// <summary>
    /// Writes the values if anything changed since the last save. False (with a log line) if the file cannot
    /// be written; the changes then stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (dirty && Folder != null)
            {
                if (!Folder.EnsureExists() || !SetAsideUnreadableMain()) return false;
                byte[] bytes = Serialize();
                if (!AtomicFile.Write(FilePath!, bytes, BackupPath)) return false;
            }
            dirty = false;
            saveCount++;
            return true;
        }
    }

    protected internal override void ApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected internal override void ApplicationQuit() => Save();

    protected internal override void Shutdown() => Save();
}
