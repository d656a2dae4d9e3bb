using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Services;

/// <summary>
/// The scene's short on-screen message, reached through <see cref="Config.myToast"/>: shown for 4 s of game
/// time, a new message restarting the 4 s. It writes into its first text label; without one it draws the
/// message itself with the GUI.
/// </summary>
public class Toast : Behaviour
{
    /// <summary>Seconds a message stays.</summary>
    public const float ShowSeconds = 4f;

    /// <summary>Seconds left; 0 while hidden.</summary>
    [NonSerialized] public float count;
    [NonSerialized] public Text? toastText;

    /// <summary>The message shown (or last shown).</summary>
    [NonSerialized] public string message = "";

    [NonSerialized] private GuiStyle? style;

    protected override void Awake()
    {
        toastText = GetComponentInChildren<Text>(true);
        Config.myToast = this;
        GameObject.SetActive(false);
        count = 0f;
    }

    public void showToast(string msg)
    {
        message = msg ?? "";
        if (toastText.Exists()) toastText.Value = message;
        count = ShowSeconds;
        GameObject.SetActive(true);
    }

    /// <summary>Takes the message away at once.</summary>
    public void Hide()
    {
        count = 0f;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (count <= 0f) return;
        count -= GameTime.DeltaTime;
        if (count <= 0f)
        {
            count = 0f;
            GameObject.SetActive(false);
        }
    }

    protected override void OnGUI()
    {
        if (toastText.Exists() || count <= 0f || message.Length == 0) return;
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        int size = Math.Max(12, (int)MathF.Round(26f * Config.WidthRatio, MidpointRounding.ToEven));
        style ??= new GuiStyle("Toast") { Alignment = TextAnchor.MiddleCenter, WordWrap = true, RichText = false };
        style.FontSize = size;
        var r = new Rect(w * 0.15f, h * 0.8f, w * 0.7f, size * 2.2f);
        // A dark plate and shadow keep the text readable on any background.
        var tint = Gui.Color;
        Gui.Color = new Color(0f, 0f, 0f, 0.6f);
        Gui.DrawTexture(r, Texture2D.WhiteTexture);
        Gui.Color = tint;
        style.Normal.TextColor = new Color(0f, 0f, 0f, 0.85f);
        Gui.Label(new Rect(r.X + 2f, r.Y + 2f, r.Width, r.Height), message, style);
        style.Normal.TextColor = Color.White;
        Gui.Label(r, message, style);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Config.myToast, this)) Config.myToast = null;
    }
}
