/*
 * Drives the developer code entry the way a user would: taps, typed characters and frames. Make
 * builds the component, normally with a Recorder as its actions; Tap and Type then feed the shared
 * input state, which the component handles as frames run. Twenty taps open a masked entry, Enter
 * submits it, and the outcome is read from the recorded calls, the attempt count and whether
 * Keyboard is null. A test that needs its own settings or file store adds that module before
 * calling Make.
 */
using System.Numerics;
using Veltrane.Game.DevTools;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.DevTools;

[Collection("Config")]
public class DebugActivatorTests : GameTest
{
    /// <summary>
    /// Turns each action into a string, so order and count can be compared. With the real actions,
    /// the reset code would clear the preferences and ask the engine to quit.
    /// </summary>
    private sealed class Recorder : DeveloperActions
    {
        public readonly List<string> Calls = new();
        public override void ShowToast(string msg) => Calls.Add("toast " + msg);
        public override void OpenAdInspector() => Calls.Add("inspector");
        public override void ResetAndQuit() => Calls.Add("reset");
    }

    private readonly InputState input;
    private readonly Recorder recorder = new();

    public DebugActivatorTests()
    {
        PlatformModules.AddAll(Engine);
        input = InputState.Of(Engine);
    }

    /// <summary>
    /// The recorder goes in before the first frame runs; with record false the component keeps its
    /// own actions, for tests that need the real effect.
    /// </summary>
    private DebugActivator Make(bool record = true)
    {
        var activator = new GameObject("Debug").AddComponent<DebugActivator>();
        if (record) activator.Actions = recorder;
        Frames(1);
        return activator;
    }

    /// <summary>
    /// Press and release each get their own frame, so the button is seen down and then up for every
    /// tap; n taps take 2n frames.
    /// </summary>
    private void Tap(int n)
    {
        for (int i = 0; i < n; i++)
        {
            input.PressMouse(0, new Vector2(300, 200));
            Frames(1);
            input.ReleaseMouse(0, new Vector2(300, 200));
            Frames(1);
        }
    }

    /// <summary>
    /// The text and Enter arrive within one frame, so the entry has to take in the characters
    /// before it acts on Enter. The release gets a frame too, so that the next call makes a fresh
    /// press.
    /// </summary>
    private void Type(string text)
    {
        foreach (char c in text) input.TypeChar(c);
        input.PressKey(Key.Enter);
        Frames(1);
        input.ReleaseKey(Key.Enter);
        Frames(1);
    }

    [Fact]
    public void Taps_NineteenThenOne_OpenTheMaskedEntryOnlyAtTheTwentieth()
    {
        var d = Make();
        Tap(19);   // each click is also finger 0: counted once
        Assert.Null(d.Keyboard);
        Assert.Equal(19, d.TotalTaps);
        Tap(1);
        Assert.NotNull(d.Keyboard);
        Assert.True(d.Keyboard!.Masked);
        Assert.Equal(DebugActivator.Placeholder, d.Keyboard.Title);
        Assert.Equal(0, d.TotalTaps);
        var entry = d.Keyboard;
        Tap(5);   // taps during the entry count toward the next prompt
        Assert.Same(entry, d.Keyboard);
        Assert.Equal(5, d.TotalTaps);
    }

    /// <summary>
    /// The limit is inclusive: at 3 attempts the entry still opens, which is how a fourth wrong
    /// code can be typed at all; at 4 the twentieth tap yields only the refusal toast.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void WrongCodes_AfterSomeAttempts_EntryOpensOnlyWhileAtMostTheLimit(int wrong, bool opensAgain)
    {
        var d = Make();
        for (int i = 0; i < wrong; i++)
        {
            Tap(20);
            Type("grapes" + i);
        }
        Assert.Equal(wrong, d.PasswordAttempts);
        Assert.Null(d.Keyboard);
        Tap(20);
        Assert.Equal(opensAgain, d.Keyboard != null);
        Assert.Equal(opensAgain ? [] : ["toast " + DebugActivator.RefusalText], recorder.Calls);
    }

    [Theory]
    [InlineData("61grapes", "inspector")]
    [InlineData("resetfarm", "reset")]
    public void Code_Typed_RunsItsActionAndForgetsTheEntry(string code, string action)
    {
        var d = Make();
        Tap(20);
        Type(code);
        Assert.Equal([action], recorder.Calls);
        Assert.Equal(0, d.PasswordAttempts);
        Assert.Null(d.Keyboard);
    }

    [Fact]
    public void Codes_ComeFromTheSettings_TheDefaultOneThenCountsAsWrong()
    {
        Engine.AddModule(new Veltrane.Platform.Storage.SettingsModule(new Veltrane.Platform.Storage.Settings { DeveloperResetCode = "wipe-it" }));
        var d = Make();
        Tap(20);
        Type("resetfarm");
        Assert.Empty(recorder.Calls);
        Assert.Equal(1, d.PasswordAttempts);
        Tap(20);
        Type("wipe-it");
        Assert.Equal(["reset"], recorder.Calls);
    }

    [Fact]
    public void Entry_Cancelled_IsForgottenWithoutCountingAnAttempt()
    {
        var d = Make();
        Tap(20);
        // Nothing is submitted with Enter here, and only submitted wrong codes raise the attempt
        // count.
        input.PressKey(Key.Escape);
        Frames(2);
        Assert.Null(d.Keyboard);
        Assert.Equal(0, d.PasswordAttempts);
    }

    [Fact]
    public void ResetCode_WithAFileStore_LeavesNothingForTheNextStart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "veltrane-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = Engine.AddModule(new PreferenceStore(dir));
            store.SetInt("coins", 900);
            store.SetInt("firstlaunch", 1);
            store.Save();
            Make(record: false);
            Tap(20);
            Type("resetfarm");
            Assert.True(Engine.QuitRequested);
            // A new store on the same folder reads what is on disk, so keys cleared only in memory
            // would still show up here.
            Assert.Empty(new PreferenceStore(dir).Keys);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Codes_InASceneWithoutToastOrAdManager_DoNotThrow()
    {
        var d = Make(record: false);
        // With a limit of 0 the right code leaves 0 attempts and the entry opens again; the wrong
        // one makes it 1, so the last twenty taps take the refusal path with no toast object in
        // the scene.
        d.PasswordAttemptsPerSession = 0;
        Tap(20);
        Type("61grapes");
        Tap(20);
        Type("wrong");
        Tap(20);
        Assert.Null(d.Keyboard);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
