/*
 * Turns text into a list of steps sorted by time, then replays it by queuing events on InputState.
 * The player walks the list once with an index and runs in FrameStart just ahead of InputState, so
 * a step queued in a frame is visible to that frame's readers. Taps and clicks press in one frame
 * and leave their release for the next.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Input;

/// <summary>
/// Timed inputs read from text, one per line: <c>&lt;seconds&gt; down|up|tap &lt;key&gt;</c> or
/// <c>&lt;seconds&gt; mouse-down|mouse-up|mouse-move|click &lt;x&gt; &lt;y&gt;</c> (window pixels, origin top-left).
/// Blank lines and lines starting with # are skipped. Times are real seconds since the script started, so a
/// script can still press keys while the game is paused.
/// </summary>
public sealed class InputScript
{
    public enum Action { Down, Up, Tap, MouseDown, MouseUp, MouseMove, Click }

    /// <summary>
    /// Key steps leave Position at its default and mouse steps carry Key.None, so What decides
    /// which of the two to read.
    /// </summary>
    public readonly record struct Step(double Time, Action What, Key Key, Vector2 Position);

    public IReadOnlyList<Step> Steps { get; }

    private InputScript(List<Step> steps) => Steps = steps;

    /// <summary>Parses a script; a malformed line is reported with its number.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Throws on each call; the string return type only lets it be passed as a Func. The
            // compiler can't tell that it never returns, hence the breaks and dummy returns after
            // calls to it.
            string Fail(string why) => throw new FormatException($"Input script line {i + 1} \"{Bounded(line)}\": {Bounded(why)}.");
            if (parts.Length < 3) Fail("expected '<seconds> <action> <key>' or '<seconds> <mouse action> <x> <y>'");
            // NaN passes the t < 0 test and infinity parses too, so IsFinite is needed: neither
            // time would ever come due, and the player would stop at that step for good.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
                Fail("the time must be a number of seconds, 0 or more");
            switch (parts[1].ToLowerInvariant())
            {
                case "down": steps.Add(new Step(t, Action.Down, ParseKey(parts[2], Fail), default)); break;
                case "up": steps.Add(new Step(t, Action.Up, ParseKey(parts[2], Fail), default)); break;
                case "tap": steps.Add(new Step(t, Action.Tap, ParseKey(parts[2], Fail), default)); break;
                case "mouse-down": steps.Add(new Step(t, Action.MouseDown, Key.None, ParsePoint(parts, Fail))); break;
                case "mouse-up": steps.Add(new Step(t, Action.MouseUp, Key.None, ParsePoint(parts, Fail))); break;
                case "mouse-move": steps.Add(new Step(t, Action.MouseMove, Key.None, ParsePoint(parts, Fail))); break;
                case "click": steps.Add(new Step(t, Action.Click, Key.None, ParsePoint(parts, Fail))); break;
                default: Fail($"unknown action '{parts[1]}'"); break;
            }
        }
        // Lines may be in any time order, but the player stops at the first step not yet due, so
        // the list must ascend.
        steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(steps);
    }

    // A binary or huge line is quoted by its start only.
    private static string Bounded(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static Key ParseKey(string name, Func<string, string> fail)
    {
        // Relies on Digit0 to Digit9 being consecutive: "7" gives Digit0 + 7, Digit7.
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        // Enum.TryParse also takes numbers, so "12" would come out as L, the member with value 12;
        // the int check rejects it.
        if (Enum.TryParse<Key>(name, true, out var key) && key != Key.None && !int.TryParse(name, out _)) return key;
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        fail($"unknown key '{name}'");
        return Key.None;
    }

    private static Vector2 ParsePoint(string[] parts, Func<string, string> fail)
    {
        if (parts.Length < 4 ||
            !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            fail("expected two pixel coordinates");
        else return new Vector2(x, y);
        return default;
    }
}

/// <summary>Plays an input script into an engine's input, each step at the start of the frame it falls in.</summary>
public sealed class InputScriptPlayer : EngineModule
{
    private readonly InputScript script;
    /// <summary>
    /// Filled by taps and clicks, emptied at the start of the next frame.
    /// </summary>
    private readonly List<System.Action<InputState>> releaseNextFrame = new();
    private int next;

    public InputScriptPlayer(InputScript script) => this.script = script;

    // Just before the input module reads the queued events.
    public override int Order => -1001;

    /// <summary>
    /// A script ending in a tap finishes one frame after it, once the release has been queued.
    /// </summary>
    public bool Finished => next >= script.Steps.Count && releaseNextFrame.Count == 0;

    protected internal override void FrameStart()
    {
        var input = InputState.Of(Engine);
        // Releases go before this frame's steps. If the same key is tapped again now, InputState
        // sees up then down and reports both; the other way round, the new press would be ignored
        // as already held and then released.
        foreach (var release in releaseNextFrame) release(input);
        releaseNextFrame.Clear();
        double now = Engine.Clock.UnscaledTimeAsDouble;
        // The tolerance absorbs rounding in the clock: at 0.9999999999999999 a step timed 1 still
        // runs. A long frame runs all the steps that came due in it.
        while (next < script.Steps.Count && script.Steps[next].Time <= now + 1e-9)
        {
            var s = script.Steps[next++];
            switch (s.What)
            {
                case InputScript.Action.Down: input.PressKey(s.Key); break;
                case InputScript.Action.Up: input.ReleaseKey(s.Key); break;
                case InputScript.Action.Tap:
                    input.PressKey(s.Key);
                    // Queuing the release now would leave GetKey false for the whole frame, as
                    // InputState applies both events before anyone reads.
                    releaseNextFrame.Add(i => i.ReleaseKey(s.Key));
                    break;
                // Button 0 is also finger 0, so mouse steps produce touches as well.
                case InputScript.Action.MouseDown: input.PressMouse(0, s.Position); break;
                case InputScript.Action.MouseUp: input.ReleaseMouse(0, s.Position); break;
                case InputScript.Action.MouseMove: input.MoveMouse(s.Position); break;
                case InputScript.Action.Click:
                    input.PressMouse(0, s.Position);
                    releaseNextFrame.Add(i => i.ReleaseMouse(0, s.Position));
                    break;
            }
        }
    }
}
