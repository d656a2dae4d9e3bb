using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veltrane.App;

/// <summary>
/// What a run did, written as JSON on exit: frames, callbacks that threw ("exceptions"), every line logged as
/// an error by the engine and its services ("errors", which include those), scenes whose build failed,
/// frame-time percentiles.
/// </summary>
public sealed class RunReport
{
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("frames")] public int Frames { get; set; }
    [JsonPropertyName("exceptions")] public int Exceptions { get; set; }
    [JsonPropertyName("errors")] public int Errors { get; set; }
    [JsonPropertyName("failedScenes")] public List<string> FailedScenes { get; set; } = [];
    [JsonPropertyName("gameTime")] public double GameTime { get; set; }
    [JsonPropertyName("realTime")] public double RealTime { get; set; }
    [JsonPropertyName("sceneLoadMs")] public double SceneLoadMs { get; set; }
    [JsonPropertyName("frameTimeMs")] public Percentiles FrameTimeMs { get; set; } = new();
    [JsonPropertyName("crashed")] public bool Crashed { get; set; }
    /// <summary>The scripted mission the run launched; absent when it launched none.</summary>
    [JsonPropertyName("mission")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MissionInfo? Mission { get; set; }

    public sealed class MissionInfo
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("type")] public int Type { get; set; }
        [JsonPropertyName("controller")] public string Controller { get; set; } = "";
        /// <summary>"running", "won" or "lost".</summary>
        [JsonPropertyName("outcome")] public string Outcome { get; set; } = "";
        /// <summary>Stars this run won (0 unless won).</summary>
        [JsonPropertyName("stars")] public int Stars { get; set; }
        [JsonPropertyName("score")] public float Score { get; set; }
        /// <summary>The game state when the run ended.</summary>
        [JsonPropertyName("step")] public int Step { get; set; }
        /// <summary>The best stars stored for the mission ("mission_&lt;id&gt;").</summary>
        [JsonPropertyName("storedStars")] public int StoredStars { get; set; }
    }

    public static MissionInfo? MissionOf(Veltrane.Game.Missions.Scripted.MissionReport? r, Veltrane.Platform.Storage.PreferenceStore prefs) =>
        r == null ? null : new MissionInfo
        {
            Id = r.Id, Type = r.Type, Controller = r.Controller, Outcome = r.Outcome, Stars = r.Stars, Score = r.Score,
            Step = r.Step, StoredStars = prefs.GetInt("mission_" + r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
    /// <summary>The player's vehicle at the end of the run; absent when the scene has none.</summary>
    [JsonPropertyName("player")] public PlayerState? Player { get; set; }

    public sealed class PlayerState
    {
        /// <summary>World position, metres: x, y, z.</summary>
        [JsonPropertyName("position")] public float[] Position { get; set; } = [];
        [JsonPropertyName("speedKmh")] public float SpeedKmh { get; set; }
        /// <summary>Metres from the ground straight under it up to it; null when no ground lies under it.</summary>
        [JsonPropertyName("heightAboveGround")] public float? HeightAboveGround { get; set; }
    }

    public sealed class Percentiles
    {
        [JsonPropertyName("mean")] public double Mean { get; set; }
        [JsonPropertyName("p50")] public double P50 { get; set; }
        [JsonPropertyName("p90")] public double P90 { get; set; }
        [JsonPropertyName("p95")] public double P95 { get; set; }
        [JsonPropertyName("p99")] public double P99 { get; set; }
        [JsonPropertyName("max")] public double Max { get; set; }

        public static Percentiles Of(IReadOnlyList<double> samples)
        {
            if (samples.Count == 0) return new Percentiles();
            var s = samples.ToArray();
            Array.Sort(s);
            double At(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
            return new Percentiles
            {
                Mean = s.Average(),
                P50 = At(0.50),
                P90 = At(0.90),
                P95 = At(0.95),
                P99 = At(0.99),
                Max = s[^1],
            };
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Indented));
    }
}
