/*
 * Turns the command line into a call to one of the benches and gives its result back as the exit
 * code. The first argument picks the mode, and options are then looked up by name, so their order
 * does not matter. Benches that return nothing count as success with 0, and an unknown mode prints
 * the usage text and returns 2.
 */
using System.Globalization;

namespace Veltrane.Bench;

public static class Program
{
    /// <summary>
    /// The defaults named here are repeated by hand in the switch in Main, so a change to one has
    /// to be made in both places.
    /// </summary>
    private const string Usage = """
        Usage: Veltrane.Bench [scene] [options]
          scene   play a scene headless and split each frame's CPU time (default)
            --scene NAME  --input-script FILE  --seconds S (default 10)  --frame-dt S (default 1/45)
            --csv FILE    per-frame figures
            --background  load the scene over frames and time its activation frame
            --car         drop the kit's car at the Speed Track's start, driven by the script's keys
                          (full throttle down the straight when no script is given)
            --traffic N   keep N traffic cars about the player
            --downtown    start the free ride at the start point nearest the city centre
            --spot N      start the free ride at the start point of mission spot N
          loading  the menu's Play to the city: build time, slowest loading-panel frame, Go to the first city frame
            --window      in a real window (needs a display) instead of headless at 45 frames a second
          drive   the city in a 1280x720 window, uncapped, driven by a script: frames a second and peak memory
            --seconds S (default 20)  --input-script FILE  --render-scale F (default 1)  --downtown
          memory  where the memory of a headless drive goes: peak, heap, and live data by what holds it
            --scene NAME (default FreeFlight)  --input-script FILE  --seconds S (default 60)
          physics one physics step of 2,000 static colliders, 40 bodies and 40 wheels
          ropes   physics steps of the city alone, then with 4 ropes of 15 segments and 2 run-time fixed joints
            --seconds S (default 10, each)  --frame-dt S (default 1/45)
          render  frames per second of the window backend against a bare Raylib loop (needs a display)
          figures the animation player and skinning of 20 figures in view (--window: a window frame with and without them)
        """;

    public static int Main(string[] args)
    {
        var list = args.ToList();
        // A first argument starting with "--" is an option, so the mode falls back to scene:
        // "--seconds 5" plays the scene for 5 s.
        string mode = list.Count > 0 && !list[0].StartsWith("--", StringComparison.Ordinal) ? list[0] : "scene";
        // Removes the mode word only if it was given. In the fallback case the first argument
        // starts with "--" and cannot equal "scene".
        if (list.Count > 0 && list[0] == mode) list.RemoveAt(0);
        string? Opt(string name)
        {
            // Takes the argument after the first occurrence of the name; null when the name is
            // absent or comes last.
            int i = list.IndexOf(name);
            return i >= 0 && i + 1 < list.Count ? list[i + 1] : null;
        }
        // A missing or unreadable number gives the fallback. The invariant culture makes "0.5"
        // read the same under any system language.
        double Num(string name, double fallback) =>
            double.TryParse(Opt(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

        switch (mode)
        {
            case "scene":
                // A --traffic or --spot that is not given reaches SceneBench as -1.
                return SceneBench.Run(Opt("--scene") ?? Veltrane.Content.ContentCatalog.StartScene, Opt("--input-script"),
                    Num("--seconds", 10), (float)Num("--frame-dt", 1.0 / 45), Opt("--csv"), Console.Out,
                    list.Contains("--car"), list.Contains("--background"), (int)Num("--traffic", -1), list.Contains("--downtown"), (int)Num("--spot", -1));
            case "loading":
                return WindowBench.Loading(Console.Out, list.Contains("--window"));
            case "drive":
                return WindowBench.Drive(Console.Out, Num("--seconds", 20), (float)Num("--render-scale", 1), list.Contains("--downtown"),
                    Opt("--input-script"));
            case "memory":
                return MemoryBench.Run(Console.Out, Opt("--scene") ?? "FreeFlight", Opt("--input-script"), Num("--seconds", 60));
            case "physics":
                PhysicsBench.Run(Console.Out);
                return 0;
            case "figures":
                AnimationBench.Run(Console.Out, list.Contains("--window"));
                return 0;
            case "ropes":
                return RopeBench.Run(Console.Out, Num("--seconds", 10), (float)Num("--frame-dt", 1.0 / 45));
            case "render":
                // The seconds apply to each of the bench's ten runs, so the default of 2 takes
                // about 20 s in total.
                return RenderBench.Run(Console.Out, Num("--seconds", 2));
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
