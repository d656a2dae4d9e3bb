using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.DevTools;

/// <summary>
/// The hidden developer mode: every <see cref="TapsToPrompt"/> presses anywhere open a masked code entry.
/// the settings' inspector code opens the ad service's inspector, their reset code wipes every stored
/// preference and quits; any other text counts as a wrong attempt. Once more than
/// <see cref="PasswordAttemptsPerSession"/> wrong codes were typed, the entry no longer opens while this
/// component lives. Placed by scene data.
/// </summary>
public class DebugActivator : Behaviour
{
    public const string Placeholder = "Enter developer mode password..";
    public const string RefusalText = "Too many incorrect passwords! Restart the app";

    [NonSerialized] public int TotalTaps;
    /// <summary>Wrong codes typed so far.</summary>
    [NonSerialized] public int PasswordAttempts;
    /// <summary>The open code entry, or null.</summary>
    [NonSerialized] public TextEntry? Keyboard;
    public int TapsToPrompt = 20;
    public int PasswordAttemptsPerSession = 3;

    [NonSerialized] public DeveloperActions Actions = DeveloperActions.Game;

    protected override void Update()
    {
        int taps = TapsThisFrame();
        for (int i = 0; i < taps; i++) CountTap();

        if (Keyboard == null) return;
        if (Keyboard.Status == TextEntryStatus.Canceled)
        {
            Keyboard = null;
            return;
        }
        if (PasswordAttempts <= PasswordAttemptsPerSession && Keyboard.Status == TextEntryStatus.Done)
        {
            string text = Keyboard.Text;
            Keyboard = null;
            var codes = SettingsModule.Of(Engine.Current);
            if (string.Equals(text, codes.DeveloperInspectorCode, StringComparison.Ordinal)) Actions.OpenAdInspector();
            else if (string.Equals(text, codes.DeveloperResetCode, StringComparison.Ordinal)) Actions.ResetAndQuit();
            else PasswordAttempts++;
        }
    }

    // The mouse also reports itself as finger 0: a click is one tap, not two.
    private static int TapsThisFrame()
    {
        int began = 0;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) began++;
        return Math.Max(began, Input.GetMouseButtonDown(0) ? 1 : 0);
    }

    private void CountTap()
    {
        TotalTaps++;
        if (TotalTaps < TapsToPrompt) return;
        TotalTaps = 0;
        if (PasswordAttempts > PasswordAttemptsPerSession) Actions.ShowToast(RefusalText);
        else Keyboard = TextEntry.Open("", masked: true, title: Placeholder);
    }

    protected override void OnDisable()
    {
        if (Keyboard is { Active: true }) Keyboard.Close();
        Keyboard = null;
    }

    // The desktop has no system keyboard: the entry is drawn here, masked, with its placeholder.
    protected override void OnGUI()
    {
        if (Keyboard is not { Active: true } entry) return;
        Gui.Depth = -100;
        float w = MathF.Min(Gui.ScreenWidth * 0.6f, 520f), h = 44f;
        var r = new Rect((Gui.ScreenWidth - w) / 2f, Gui.ScreenHeight * 0.25f, w, h);
        var style = new GuiStyle(Gui.Skin.Box) { Alignment = TextAnchor.MiddleLeft, RichText = false, FontSize = 20 };
        var saved = Gui.Color;
        Gui.Color = new Color(0f, 0f, 0f, 0.85f);
        Gui.DrawTexture(r, null);
        Gui.Color = saved;
        bool empty = entry.Text.Length == 0;
        style.Normal = new GuiStyleState { TextColor = empty ? new Color(0.6f, 0.6f, 0.6f, 1f) : Color.White };
        Gui.Label(r, empty ? entry.Title : entry.Shown, style);
    }
}
