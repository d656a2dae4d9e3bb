/*
 * Turns the command line into an immutable record of run choices, which GameHost reads and which
 * the bench fills in directly, without going through the checks here. Parse starts from the
 * defaults and walks the arguments once, left to right, swapping the record for a changed copy at
 * each option, so the last of a repeated option wins. Its local functions fetch and check an
 * option's value, while rules about the finished record wait until the loop ends. A rejected
 * argument surfaces as an ArgumentException.
 */
using System.Globalization;
using Veltrane.Platform.Storage;

namespace Veltrane.App;

/// <summary>What the command line asks of a run.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// When null, GameHost starts in the city if a mission is given, else in the catalog's start
    /// scene.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? InputScript { get; init; }
    /// <summary>Seconds of game time after which the run ends; null runs until closed.</summary>
    public double? QuitAfter { get; init; }
    /// <summary>Fixed frame time of headless runs, seconds, <see cref="MinFrameDt"/> to <see cref="MaxFrameDt"/>.</summary>
    public float FrameDt { get; init; } = 1f / 45f;

    public const float MinFrameDt = 0.001f, MaxFrameDt = 1f;
    public string? Report { get; init; }
    public string? Screenshot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Null keeps the stored window setting; GameHost.ApplyCommandLine overrides it only with a
    /// value given here.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool? FullScreen { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Scripted mission to launch at the city's start (its id).</summary>
    public string? Mission { get; init; }
    public bool ListMissions { get; init; }

    public const string Usage = """
        Usage: Veltrane [options]
          --scene NAME          start in scene NAME
          --headless            run without a window, sound or GPU
          --data-dir DIR        keep preferences, logs and caches in DIR
          --input-script FILE   play timed inputs from FILE
          --quit-after SECONDS  quit after that much game time
          --frame-dt SECONDS    headless frame time, 0.001 to 1 (default 1/45)
          --report FILE         write a JSON run report on exit
          --screenshot FILE     save the last frame as PNG (window runs only)
          --seed N              seed of the game's random numbers (default 1)
          --width W --height H  window size in pixels (320 x 240 to 16384 x 16384)
          --fullscreen          open full screen
          --mission ID          start the city with scripted mission ID launched
          --list-missions       print every mission of both lists, one JSON object a line
        """;

    /// <summary>Parses the command line; a bad option throws with a message for the player.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. It is taken
            // as it stands: "--scene --headless" asks for a scene named "--headless" and leaves
            // Headless false.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            double Seconds()
            {
                var v = Next();
                // Written as !(d >= 0) so that NaN fails along with negatives; zero passes. The
                // invariant culture makes "0.5" mean the same on every machine.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d >= 0) || !double.IsFinite(d))
                    throw new ArgumentException($"{a} takes a number of seconds, not '{Quoted(v)}'.");
                return d;
            }
            int Whole(int min, int max = int.MaxValue)
            {
                var v = Next();
                // Text beyond the int range fails to parse and gets the same message as a number
                // outside the limits.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException(max == int.MaxValue
                        ? $"{a} takes a whole number of at least {min}, not '{Quoted(v)}'."
                        : $"{a} takes a whole number from {min} to {max}, not '{Quoted(v)}'.");
                return n;
            }
            string Folder()
            {
                var v = Next();
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"{a} needs a folder, not an empty text.");
                return v;
            }
            // Only the matching arm runs, so flags such as --headless consume no value.
            o = a switch
            {
                "--scene" => o with { Scene = Next() },
                "--headless" => o with { Headless = true },
                "--data-dir" => o with { DataDir = Folder() },
                "--input-script" => o with { InputScript = Next() },
                "--quit-after" => o with { QuitAfter = Seconds() },
                "--frame-dt" => o with { FrameDt = (float)Seconds() },
                "--report" => o with { Report = Next() },
                "--screenshot" => o with { Screenshot = Next() },
                "--seed" => o with { Seed = Whole(0) },
                "--width" => o with { Width = Whole(Settings.MinWindowWidth, Settings.MaxWindowSize) },
                "--height" => o with { Height = Whole(Settings.MinWindowHeight, Settings.MaxWindowSize) },
                "--fullscreen" => o with { FullScreen = true },
                "--mission" => o with { Mission = Next() },
                "--list-missions" => o with { ListMissions = true },
                "--help" or "-h" => o with { ShowHelp = true },
                _ => throw new ArgumentException($"Unknown option '{Quoted(a)}'."),
            };
        }
        // Seconds lets 0 and large numbers through, so the narrower range is enforced here:
        // "--frame-dt 0" fails, while 0.001 and 1 pass. A value too large for float has become
        // infinity and fails too.
        if (!(o.FrameDt >= MinFrameDt && o.FrameDt <= MaxFrameDt))
            throw new ArgumentException($"--frame-dt takes {MinFrameDt} to {MaxFrameDt} seconds.");
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Headless && o.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window: a headless run draws nothing.");
        return o;
    }

    /// <summary>At most 80 characters of what the player typed, for a message.</summary>
    internal static string Quoted(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
