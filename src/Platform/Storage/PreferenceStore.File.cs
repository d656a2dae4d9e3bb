using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

// The file: { "format": 1, "ints": { key: n }, "floats": { key: x }, "strings": { key: "s" } }.
// Floats are written in their shortest round-trip form with the invariant culture; NaN and the infinities,
// which JSON numbers cannot hold, as the strings "NaN", "Infinity" and "-Infinity".
public sealed partial class PreferenceStore
{
    public const string BackupSuffix = ".bak";

    /// <summary>A preference file longer than this is taken as damaged, in bytes.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private const int Format = 1;

    private string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    private static readonly JsonDocumentOptions readOptions = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private byte[] Serialize() => Serialize(values);

    private static byte[] Serialize(Dictionary<string, Value> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + values.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("ints");
            foreach (var k in keys)
                if (values[k] is { Kind: Kind.Int } v) w.WriteNumber(k, v.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (values[k] is not { Kind: Kind.Float } v) continue;
                w.WritePropertyName(k);
                if (float.IsFinite(v.Float)) w.WriteRawValue(v.Float.ToString("R", CultureInfo.InvariantCulture));
                else w.WriteStringValue(v.Float.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys)
                if (values[k] is { Kind: Kind.String } v) w.WriteString(k, v.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Loads the newest readable copy of: the file; an unfinished save left by a process that died between its
    /// renames; the backup. Entries the chosen copy cannot give (unreadable values, sections of the wrong type)
    /// come from the next good copy. A damaged copy is set aside; an unreadable one is left in place until the
    /// first save moves it aside, so that it is never rotated into the backup nor written over. A repaired or
    /// restored copy is written back as the file at once (the backup is kept), so the next start finds it there.
    /// One log line says what was taken from where.
    /// </summary>
    private void Load()
    {
        string main = FilePath!, temp = AtomicFile.TempPathOf(main), backup = BackupPath!;
        var now = DateTime.UtcNow;
        var notes = new List<string>();

        var first = TryLoad(main, now, notes);
        Copy? chosen = first.Values != null ? first : null;
        Copy? second = null;
        if (chosen == null)
        {
            second = TryLoad(temp, now, notes);
            if (second.Values != null) chosen = second;
        }
        var fromBackup = chosen == null || chosen.IsPartial ? TryLoad(backup, now, notes) : null;
        if (chosen == null && fromBackup?.Values != null) chosen = fromBackup;

        LoadedFrom = chosen == null ? PreferenceSource.Nothing
            : chosen == first ? (first.IsPartial ? PreferenceSource.Repaired : PreferenceSource.File)
            : chosen == second ? PreferenceSource.UnfinishedSave
            : PreferenceSource.Backup;

        if (second == null && File.Exists(temp))
        {
            notes.Add($"the unfinished save {Path.GetFileName(temp)} is discarded");
            AtomicFile.TryDelete(temp);
        }

        if (chosen != null)
        {
            foreach (var (k, v) in chosen.Values!) values[k] = v;
            if (chosen != first) notes.Add($"{Entries(chosen.Values!.Count)} taken from {Path.GetFileName(chosen.Path)}");
            if (chosen.IsPartial) FillFrom(chosen, chosen == fromBackup ? null : fromBackup, notes);
        }
        else if (first.State != Attempt.Missing) notes.Add("no good copy was found: preferences start empty");

        unreadableMain = first.State == Attempt.Unreadable;
        if (LoadedFrom is not (PreferenceSource.File or PreferenceSource.Nothing) && !unreadableMain)
        {
            if (first.State == Attempt.Partial)
            {
                string? aside = AtomicFile.SetAside(main, now);
                notes.Add(aside != null ? $"{FileName} is kept as {Path.GetFileName(aside)}" : $"{FileName} cannot be kept aside");
            }
            dirty = !AtomicFile.Write(main, Serialize(), backupPath: null);
        }
        if (unreadableMain) notes.Add($"{FileName} is left in place until the next save sets it aside");

        if (notes.Count == 0) return;
        string line = $"Preferences in {Folder!.Path}: " + string.Join("; ", notes) + ".";
        if (LoadedFrom == PreferenceSource.Nothing || first.State == Attempt.Unreadable) Log.Error(line);
        else Log.Warning(line);
    }

    /// <summary>Takes the entries <paramref name="copy"/> could not give from <paramref name="source"/>.</summary>
    private void FillFrom(Copy copy, Copy? source, List<string> notes)
    {
        var taken = new List<string>();
        if (source?.Values != null)
        {
            foreach (var (k, v) in source.Values)
            {
                if (values.ContainsKey(k)) continue;
                if (copy.BadKeys.Contains(k) || copy.BadKinds.Contains(v.Kind))
                {
                    values[k] = v;
                    taken.Add(k);
                }
            }
        }
        taken.Sort(StringComparer.Ordinal);
        int lost = copy.BadKeys.Count(k => !values.ContainsKey(k));
        string what = Path.GetFileName(copy.Path);
        notes.Add($"{what} cannot give {Bounded(copy.Problem)}");
        if (taken.Count > 0) notes.Add($"{Bounded(string.Join(", ", taken))} taken from {Path.GetFileName(source!.Path)}");
        if (lost > 0) notes.Add($"{Entries(lost)} without a good copy dropped");
    }

    private static string Entries(int n) => n == 1 ? "1 entry" : $"{n} entries";

    private static string Bounded(string? text)
    {
        text ??= "";
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    // The file could not be read at start: the first save sets it aside instead of rotating it into the backup.
    private bool unreadableMain;

    private bool SetAsideUnreadableMain()
    {
        if (!unreadableMain) return true;
        string? aside = AtomicFile.SetAsideKeeping(FilePath!, DateTime.UtcNow);
        if (aside == null) return false;
        Log.Warning($"Preference file {FilePath} could not be read at start; it is kept as {Path.GetFileName(aside)}.");
        unreadableMain = false;
        return true;
    }

    private enum Attempt { Loaded, Partial, Missing, Damaged, Unreadable }

    /// <summary>What one copy on disk gave.</summary>
    private sealed class Copy(string path, Attempt state)
    {
        public string Path { get; } = path;
        public Attempt State { get; set; } = state;
        public Dictionary<string, Value>? Values { get; set; }
        public HashSet<string> BadKeys { get; } = new(StringComparer.Ordinal);
        public HashSet<Kind> BadKinds { get; } = new();
        public string? Problem { get; set; }
        public bool IsPartial => State == Attempt.Partial;
    }

    private static Copy TryLoad(string path, DateTime now, List<string> notes)
    {
        string name = Path.GetFileName(path);
        if (Directory.Exists(path))
        {
            notes.Add($"{name} cannot be read (it is a folder)");
            return new Copy(path, Attempt.Unreadable) { Problem = "it is a folder" };
        }
        if (!File.Exists(path)) return new Copy(path, Attempt.Missing);
        byte[]? bytes = null;
        string? problem = null;
        bool tooLarge = false;
        // A file that cannot be opened (locked by a scanner, no permission) is not damaged: it may hold newer
        // progress than any other copy, so it is never set aside as damage nor written over.
        for (int attempt = 0; attempt < ReadAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(ReadRetryMilliseconds);
            bytes = AtomicFile.Read(path, MaxFileBytes, out problem, out tooLarge);
            if (bytes != null || tooLarge || problem == null) break;
        }
        if (bytes == null && !tooLarge)
        {
            if (problem == null) return new Copy(path, Attempt.Missing);
            notes.Add($"{name} cannot be read ({Bounded(problem)})");
            return new Copy(path, Attempt.Unreadable) { Problem = problem };
        }
        if (bytes != null)
        {
            var copy = Parse(bytes, path);
            if (copy.Values != null) return copy;
            problem = copy.Problem;
        }
        string? aside = AtomicFile.SetAside(path, now);
        notes.Add($"{name} is damaged ({Bounded(problem)})" + (aside != null ? $" and kept as {Path.GetFileName(aside)}" : ""));
        return new Copy(path, Attempt.Damaged) { Problem = problem };
    }

    private const int ReadAttempts = 3;
    private const int ReadRetryMilliseconds = 50;

    private static readonly (string Name, Kind Kind)[] sections = [("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String)];

    /// <summary>
    /// The values of a preference file (<see cref="Copy.Values"/> null when it is not one), with the keys and
    /// sections that could not be read: values of the wrong type or out of range, sections that are missing or
    /// not objects.
    /// </summary>
    private static Copy Parse(byte[] bytes, string path)
    {
        var copy = new Copy(path, Attempt.Damaged);
        var json = AtomicFile.WithoutByteOrderMark(bytes);
        // The reader checks UTF-8 only when a string is decoded, which would throw later.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            copy.Problem = "not UTF-8 text";
            return copy;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, readOptions); }
        catch (JsonException e)
        {
            copy.Problem = bytes.Length == 0 ? "empty" : e.Message;
            return copy;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                copy.Problem = $"the top level is {root.ValueKind}, not an object";
                return copy;
            }
            var result = new Dictionary<string, Value>(StringComparer.Ordinal);
            var bad = new List<string>();
            foreach (var (sectionName, kind) in sections)
            {
                if (!root.TryGetProperty(sectionName, out var section) || section.ValueKind != JsonValueKind.Object)
                {
                    copy.BadKinds.Add(kind);
                    bad.Add(sectionName);
                    continue;
                }
                foreach (var entry in section.EnumerateObject())
                {
                    if (TryRead(kind, entry.Value, out var value)) result[entry.Name] = value;
                    else
                    {
                        copy.BadKeys.Add(entry.Name);
                        bad.Add($"{sectionName}.{entry.Name}");
                    }
                }
            }
            // A key read well in one section is not lost because another section holds it badly.
            copy.BadKeys.RemoveWhere(result.ContainsKey);
            copy.Values = result;
            copy.State = copy.BadKeys.Count > 0 || copy.BadKinds.Count > 0 ? Attempt.Partial : Attempt.Loaded;
            copy.Problem = string.Join(", ", bad);
            return copy;
        }
    }

    private static bool TryRead(Kind kind, JsonElement e, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i):
                value = new Value(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float when e.ValueKind == JsonValueKind.Number:
                // A finite literal too large for a float is damage, not infinity.
                if (!float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ||
                    !float.IsFinite(f)) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when e.ValueKind == JsonValueKind.String:
                float special;
                switch (e.GetString())
                {
                    case "NaN": special = float.NaN; break;
                    case "Infinity": special = float.PositiveInfinity; break;
                    case "-Infinity": special = float.NegativeInfinity; break;
                    default: return false;
                }
                value = new Value(Kind.Float, 0, special, null);
                return true;
            case Kind.String when e.ValueKind == JsonValueKind.String:
                value = new Value(Kind.String, 0, 0f, e.GetString()!);
                return true;
            default:
                return false;
        }
    }
}
