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

    private byte[] Serialize()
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
    /// Loads the first good copy of: the file; an unfinished save left by a process that died between
    /// its renames; the backup. Damaged copies are set aside on the way; an unreadable one is left alone. A
    /// copy other than the file is written back as the file at once, so the next start finds it there.
    /// </summary>
    private void Load()
    {
        string main = FilePath!, temp = AtomicFile.TempPathOf(main), backup = BackupPath!;
        var now = DateTime.UtcNow;

        var first = TryLoad(main, now, out var loaded);
        if (first == Attempt.Loaded) LoadedFrom = PreferenceSource.File;
        else if (TryLoad(temp, now, out loaded) == Attempt.Loaded) LoadedFrom = PreferenceSource.UnfinishedSave;
        else if (TryLoad(backup, now, out loaded) == Attempt.Loaded) LoadedFrom = PreferenceSource.Backup;
        else LoadedFrom = PreferenceSource.Nothing;

        if (File.Exists(temp) && LoadedFrom != PreferenceSource.UnfinishedSave)
        {
            Log.Info($"Unfinished preference save {temp} discarded.");
            AtomicFile.TryDelete(temp);
        }

        if (loaded == null)
        {
            if (first != Attempt.Missing) Log.Error($"Preferences start empty: no good copy of {main} was found.");
            return;
        }
        foreach (var (k, v) in loaded) values[k] = v;

        if (LoadedFrom != PreferenceSource.File)
        {
            Log.Warning($"Preferences restored from {(LoadedFrom == PreferenceSource.Backup ? backup : temp)}.");
            // Never over an unreadable file: it may be newer than the copy just read.
            if (first != Attempt.Unreadable) dirty = !AtomicFile.Write(main, Serialize(), backupPath: null);
        }
    }

    private enum Attempt { Loaded, Missing, Damaged, Unreadable }

    private static Attempt TryLoad(string path, DateTime now, out Dictionary<string, Value>? loaded)
    {
        loaded = null;
        if (!File.Exists(path)) return Attempt.Missing;
        byte[]? bytes = null;
        string? problem = null;
        bool tooLarge = false;
        // A file that cannot be opened (locked by a scanner, no permission) is not damaged: it is left
        // alone, so that a good copy is never set aside for a passing lock.
        for (int attempt = 0; attempt < ReadAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(ReadRetryMilliseconds);
            bytes = AtomicFile.Read(path, MaxFileBytes, out problem, out tooLarge);
            if (bytes != null || tooLarge || problem == null) break;
        }
        if (bytes == null && !tooLarge)
        {
            if (problem == null) return Attempt.Missing;
            Log.Error($"Preference file {path} cannot be read ({problem}); it is left as it is.");
            return Attempt.Unreadable;
        }
        if (bytes != null)
        {
            loaded = Parse(bytes, path, out problem);
            if (loaded != null) return Attempt.Loaded;
        }
        string? aside = AtomicFile.SetAside(path, now);
        Log.Error($"Preference file {path} is damaged ({problem})" +
                  (aside != null ? $"; kept as {Path.GetFileName(aside)}." : "."));
        return Attempt.Damaged;
    }

    private const int ReadAttempts = 3;
    private const int ReadRetryMilliseconds = 50;

    /// <summary>The values of a preference file, or null when it is not one. Bad entries are skipped.</summary>
    private static Dictionary<string, Value>? Parse(byte[] bytes, string path, out string? problem)
    {
        problem = null;
        var json = AtomicFile.WithoutByteOrderMark(bytes);
        // The reader checks UTF-8 only when a string is decoded, which would throw later.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            problem = "not UTF-8 text";
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, readOptions); }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "empty" : e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {root.ValueKind}, not an object";
                return null;
            }
            var result = new Dictionary<string, Value>(StringComparer.Ordinal);
            int skipped = 0;
            foreach (var section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "ints": kind = Kind.Int; break;
                    case "floats": kind = Kind.Float; break;
                    case "strings": kind = Kind.String; break;
                    default: continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    skipped++;
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (TryRead(kind, entry.Value, out var value)) result[entry.Name] = value;
                    else skipped++;
                }
            }
            if (skipped > 0) Log.Warning($"Preference file {path}: {skipped} unreadable entries skipped.");
            return result;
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
