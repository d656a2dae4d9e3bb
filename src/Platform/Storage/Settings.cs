using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>
/// The App's settings, from "settings.json" in the data folder; the App applies its command line on top with
/// <see cref="TryWith"/>. A missing file gives the defaults; a damaged file gives the defaults and a log
/// line; a field of the wrong type or out of range keeps its default and is logged. JSON names are the
/// property names in camel case ("windowWidth", "advertServer"...).
/// </summary>
public sealed record Settings
{
    public const string FileName = "settings.json";

    /// <summary>Smallest and largest window sizes, pixels.</summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 240, MaxWindowSize = 16384;

    /// <summary>Window width in pixels, 320 to 16384; default 1280.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary>Window height in pixels, 240 to 16384; default 720.</summary>
    public int WindowHeight { get; init; } = 720;

    public bool FullScreen { get; init; }

    /// <summary>Multisample anti-aliasing; default off (it is costly with software OpenGL).</summary>
    public bool Msaa { get; init; }

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at, 0.25 to 1, then stretched to the
    /// window; the interface is always drawn at full size. Default 1.
    /// </summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Most frames a second the window shows, 0 (no cap) or 15 to 1000; default 45.</summary>
    public int FrameCap { get; init; } = 45;

    /// <summary>Screen density the game lays out for, dots per inch, 50 to 1000; default 149.</summary>
    public float ScreenDpi { get; init; } = 149f;

    /// <summary>Base address (absolute http or https) of the advert server; empty = no server.</summary>
    public string AdvertServer { get; init; } = "";

    /// <summary>Base address of the sister games' advert server; empty = no server.</summary>
    public string SisterAdvertServer { get; init; } = "";

    /// <summary>Base address of the statistics server; empty = no server.</summary>
    public string StatsServer { get; init; } = "";

    /// <summary>What the local test-ad network does with a load: "success", or the error code it fails with.</summary>
    public string AdTestOutcome { get; init; } = SuccessOutcome;

    /// <summary>Seconds a test-ad load takes before it reports, 0 to 60; default 1.</summary>
    public float AdLoadDelay { get; init; } = 1f;

    /// <summary>Master volume, 0 to 1; default 1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Codes of the developer mode's entry: the ad inspector, and the wipe of the stored progress.</summary>
    public string DeveloperInspectorCode { get; init; } = "61grapes";
    public string DeveloperResetCode { get; init; } = "resetfarm";

    public const string SuccessOutcome = "success";

    public bool AdsSucceed => string.Equals(AdTestOutcome, SuccessOutcome, StringComparison.OrdinalIgnoreCase);

    // ---- fields ----

    private sealed record Field(
        string Name,
        Func<Settings, JsonElement, Settings?> FromJson,
        Func<Settings, string, Settings?> FromText,
        Action<Utf8JsonWriter, Settings> Write);

    private static Field IntField(string name, int min, int max, Func<Settings, int> get, Func<Settings, int, Settings> set) => new(
        name,
        (s, e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max ? set(s, v) : null,
        (s, t) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? set(s, v) : null,
        (w, s) => w.WriteNumber(name, get(s)));

    private static Field FloatField(string name, float min, float max, Func<Settings, float> get, Func<Settings, float, Settings> set) => new(
        name,
        (s, e) => e.ValueKind == JsonValueKind.Number && InRange(e.GetRawText(), min, max, out float v) ? set(s, v) : null,
        (s, t) => InRange(t, min, max, out float v) ? set(s, v) : null,
        (w, s) => w.WriteNumber(name, get(s)));

    private static bool InRange(string text, float min, float max, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static Field BoolField(string name, Func<Settings, bool> get, Func<Settings, bool, Settings> set) => new(
        name,
        (s, e) => e.ValueKind switch { JsonValueKind.True => set(s, true), JsonValueKind.False => set(s, false), _ => null },
        (s, t) => t.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => set(s, true),
            "false" or "0" or "no" or "off" => set(s, false),
            _ => null,
        },
        (w, s) => w.WriteBoolean(name, get(s)));

    private static Field TextField(string name, Func<string, bool> valid, Func<Settings, string> get, Func<Settings, string, Settings> set) => new(
        name,
        (s, e) => e.ValueKind == JsonValueKind.String && e.GetString() is { } v && valid(v) ? set(s, v.Trim()) : null,
        (s, t) => valid(t) ? set(s, t.Trim()) : null,
        (w, s) => w.WriteString(name, get(s)));

    /// <summary>Empty, or an absolute http or https address without user information.</summary>
    public static bool IsServerAddress(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return true;
        return text.Length <= 2048 && Uri.TryCreate(text, UriKind.Absolute, out var uri) &&
               (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
               string.IsNullOrEmpty(uri.UserInfo);
    }

    private static bool IsOutcome(string text)
    {
        text = text.Trim();
        return text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
    }

    private static readonly Field[] fields =
    [
        IntField("windowWidth", MinWindowWidth, MaxWindowSize, s => s.WindowWidth, (s, v) => s with { WindowWidth = v }),
        IntField("windowHeight", MinWindowHeight, MaxWindowSize, s => s.WindowHeight, (s, v) => s with { WindowHeight = v }),
        BoolField("fullScreen", s => s.FullScreen, (s, v) => s with { FullScreen = v }),
        BoolField("msaa", s => s.Msaa, (s, v) => s with { Msaa = v }),
        FloatField("renderScale", 0.25f, 1f, s => s.RenderScale, (s, v) => s with { RenderScale = v }),
        new Field("frameCap",
            (s, e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && IsFrameCap(v) ? s with { FrameCap = v } : null,
            (s, t) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && IsFrameCap(v) ? s with { FrameCap = v } : null,
            (w, s) => w.WriteNumber("frameCap", s.FrameCap)),
        FloatField("screenDpi", 50f, 1000f, s => s.ScreenDpi, (s, v) => s with { ScreenDpi = v }),
        TextField("advertServer", IsServerAddress, s => s.AdvertServer, (s, v) => s with { AdvertServer = v }),
        TextField("sisterAdvertServer", IsServerAddress, s => s.SisterAdvertServer, (s, v) => s with { SisterAdvertServer = v }),
        TextField("statsServer", IsServerAddress, s => s.StatsServer, (s, v) => s with { StatsServer = v }),
        TextField("adTestOutcome", IsOutcome, s => s.AdTestOutcome, (s, v) => s with { AdTestOutcome = v }),
        FloatField("adLoadDelay", 0f, 60f, s => s.AdLoadDelay, (s, v) => s with { AdLoadDelay = v }),
        FloatField("volume", 0f, 1f, s => s.Volume, (s, v) => s with { Volume = v }),
        TextField("developerInspectorCode", IsCode, s => s.DeveloperInspectorCode, (s, v) => s with { DeveloperInspectorCode = v }),
        TextField("developerResetCode", IsCode, s => s.DeveloperResetCode, (s, v) => s with { DeveloperResetCode = v }),
    ];

    private static bool IsFrameCap(int v) => v == 0 || v is >= 15 and <= 1000;

    private static bool IsCode(string text) => text.Trim().Length is > 0 and <= 64;

    /// <summary>The JSON names of the settings, which <see cref="TryWith"/> also takes.</summary>
    public static IEnumerable<string> Names => fields.Select(f => f.Name);

    /// <summary>
    /// These settings with the one named <paramref name="name"/> (JSON name, any case) set from the text
    /// <paramref name="value"/> (invariant culture). False, with this unchanged, for an unknown name or a bad value.
    /// </summary>
    public bool TryWith(string name, string value, out Settings result)
    {
        result = this;
        var field = fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        if (field == null || value == null) return false;
        var changed = field.FromText(this, value);
        if (changed == null) return false;
        result = changed;
        return true;
    }

    // ---- file ----

    /// <summary>The settings in <paramref name="folder"/>, or the defaults.</summary>
    public static Settings Load(DataFolder folder)
    {
        string path = Path.Combine(folder.Path, FileName);
        if (!File.Exists(path)) return new Settings();
        var bytes = AtomicFile.Read(path, 1024 * 1024, out string? problem, out _);
        if (bytes == null)
        {
            Log.Error($"Settings file {path} cannot be read ({problem ?? "missing"}); using the defaults.");
            return new Settings();
        }
        return Parse(bytes, path);
    }

    /// <summary>Settings from the bytes of a settings file; <paramref name="source"/> names it in log lines.</summary>
    public static Settings Parse(ReadOnlySpan<byte> json, string source = FileName)
    {
        var settings = new Settings();
        var bytes = AtomicFile.WithoutByteOrderMark(json.ToArray());
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
        {
            Log.Error($"Settings file {source} is damaged (not UTF-8 text); using the defaults.");
            return settings;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                MaxDepth = 8,
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            Log.Error($"Settings file {source} is damaged ({e.Message}); using the defaults.");
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings file {source} is damaged (not an object); using the defaults.");
                return settings;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var field = fields.FirstOrDefault(f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                if (field == null)
                {
                    Log.Warning($"Settings file {source}: unknown setting '{p.Name}' ignored.");
                    continue;
                }
                var changed = field.FromJson(settings, p.Value);
                if (changed == null) Log.Warning($"Settings file {source}: bad value for '{field.Name}'; keeping {field.Name}'s default.");
                else settings = changed;
            }
        }
        return settings;
    }

    public byte[] ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var f in fields) f.Write(w, this);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes these settings to <paramref name="folder"/> atomically.</summary>
    public bool Save(DataFolder folder) => folder.WriteEngineFile(FileName, ToJson());
}
