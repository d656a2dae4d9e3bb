/*
 * Drives InputState by hand and checks what game code would read from it. Presses, releases and
 * typed characters are queued between frames, and the next Engine.Tick turns them into the state
 * of that frame, so the tests feed events first, tick, and only then read. Scripted input takes
 * the same path through an InputScriptPlayer module, and text entry receives its characters and
 * keys through the same input object.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.TestKit;

namespace Veltrane.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Mouse positions go in with y measured from the top and touches come out with y from the
    /// bottom: on a 480-px screen, 80 becomes 480 - 80 = 400. That is why ScreenSize has to be set
    /// before the first press.
    /// </summary>
    [Fact]
    public void Mouse_ActsAsFingerZero_WithBeganMovedStationaryEnded_BottomLeftOrigin()
    {
        using var engine = new Engine();
        var input = InputState.Of(engine);
        input.ScreenSize = new Vector2(800, 480);
        var phases = new List<(TouchPhase, Vector2)>();
        // Records a phase only while a touch exists. The fifth call adds nothing, which proves
        // that the touch is gone one frame after Ended.
        void Frame()
        {
            engine.Tick(0.02f);
            if (input.TouchCount > 0) phases.Add((input.GetTouch(0).Phase, input.GetTouch(0).Position));
        }
        input.PressMouse(0, new Vector2(100, 80)); Frame();
        Frame();
        input.MoveMouse(new Vector2(110, 80)); Frame();
        input.ReleaseMouse(0, new Vector2(110, 80)); Frame();
        Frame();
        Assert.Equal([
            (TouchPhase.Began, new Vector2(100, 400)), (TouchPhase.Stationary, new Vector2(100, 400)),
            (TouchPhase.Moved, new Vector2(110, 400)), (TouchPhase.Ended, new Vector2(110, 400))], phases);
    }

    /// <summary>
    /// A touch has one phase per frame, so a press and release within one frame are spread over
    /// two: Began now, Ended on the next tick. Mouse buttons have separate down and up flags, and
    /// both are set in the first frame.
    /// </summary>
    [Fact]
    public void PressAndReleaseInOneFrame_StillBeginsThenEnds()
    {
        using var engine = new Engine();
        var input = InputState.Of(engine);
        input.PressMouse(0, new Vector2(5, 5));
        input.ReleaseMouse(0, new Vector2(5, 5));
        engine.Tick(0.02f);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        engine.Tick(0.02f);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        engine.Tick(0.02f);
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Opposite keys add up to zero rather than the last one winning, and arrows mix freely with
    /// WASD: W with Left gives (-1, 1).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.Left }, -1f, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    public void RawAxes_FromArrowsAndWasd(Key[] keys, float horizontal, float vertical)
    {
        using var engine = new Engine();
        var input = InputState.Of(engine);
        input.Bindings = DriveBindings.Default;
        foreach (var k in keys) input.PressKey(k);
        engine.Tick(0.02f);
        Assert.Equal(horizontal, input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Keys_DownAndUpLastOneFrame_BrakeIsSpace()
    {
        using var engine = new Engine();
        var input = InputState.Of(engine);
        input.Bindings = DriveBindings.Default;
        input.PressKey(Key.Space);
        engine.Tick(0.02f);
        // The named button follows the key bound to it, so "Brake" reports down and held in the
        // same frame as Space.
        Assert.True(input.GetKeyDown(Key.Space) && input.GetButtonDown("Brake") && input.GetButton("Brake"));
        engine.Tick(0.02f);
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        input.ReleaseKey(Key.Space);
        engine.Tick(0.02f);
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetButton("Brake"));
        // An unknown axis name throws instead of reading as 0, so a misspelt name can't pass for
        // an idle control.
        Assert.Throws<ArgumentException>(() => input.GetAxisRaw("Sideways"));
    }

    /// <summary>
    /// The player acts during ticks, by engine time. The script also shows that "#" lines are
    /// skipped and that key names ignore case: "up up" is the release verb followed by the key Up.
    /// </summary>
    [Fact]
    public void Script_PlaysStepsAtTheirTimes_TapsAndClicksRelease()
    {
        var script = InputScript.Parse("""
            # drive then stop
            0 down Up
            0.5 tap Space
            1.0 up up
            1.0 click 100 200
            """);
        using var engine = new Engine();
        var input = InputState.Of(engine);
        engine.AddModule(new InputScriptPlayer(script));
        engine.Tick(0.02f);
        Assert.True(input.GetKey(Key.Up));
        bool spaceSeen = false;
        // These 30 ticks bring the clock to about 0.62 s, past the tap at 0.5 s. The tap may be
        // held for only a few frames, so each frame is sampled and the hits are gathered in
        // spaceSeen.
        for (int i = 0; i < 30; i++) { engine.Tick(0.02f); spaceSeen |= input.GetKey(Key.Space); }
        Assert.True(spaceSeen);
        Assert.False(input.GetKey(Key.Space));
        // Runs on to about 1.12 s, past the release and the click at 1.0 s.
        engine.RunSeconds(0.5f, 0.02f);
        Assert.False(input.GetKey(Key.Up));
        Assert.False(input.GetMouseButton(0));
    }

    [Theory]
    [InlineData("x down Up", "time")]
    [InlineData("1 jump Up", "jump")]
    [InlineData("1 down Hyperdrive", "Hyperdrive")]
    [InlineData("1 click 10", "coordinates")]
    public void Script_BadLine_NamesLineAndFault(string line, string mention)
    {
        // A valid line goes first so that the faulty one is number 2, which shows that lines are
        // counted from 1.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 down Up\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(mention, e.Message);
    }
}

public class TextEntryTests
{
    /// <summary>
    /// Masking changes only Shown, with one bullet per character, while Text keeps what was typed.
    /// Backspace removes the "x" that was typed a frame earlier.
    /// </summary>
    [Fact]
    public void TextEntry_TakesTypedText_BackspaceAndEnter_MasksWhenAsked()
    {
        using var engine = new Engine();
        var input = InputState.Of(engine);
        var entry = TextEntry.Open("", masked: true);
        foreach (char c in "1234x") input.TypeChar(c);
        engine.Tick(0.02f);
        input.PressKey(Key.Backspace);
        engine.Tick(0.02f);
        Assert.Equal("1234", entry.Text);
        Assert.Equal("••••", entry.Shown);
        Assert.True(entry.Active);
        input.PressKey(Key.Enter);
        engine.Tick(0.02f);
        Assert.Equal(TextEntryStatus.Done, entry.Status);

        // Opened after the first entry is done, so Escape reaches this one. Canceling keeps the
        // starting text.
        var second = TextEntry.Open("abc");
        input.PressKey(Key.Escape);
        engine.Tick(0.02f);
        Assert.Equal(TextEntryStatus.Canceled, second.Status);
        Assert.Equal("abc", second.Text);
    }
}
