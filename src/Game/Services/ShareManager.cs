using Veltrane.Platform.Core;

namespace Veltrane.Game.Services;

/// <summary>What a share prompt asked for.</summary>
public struct ScheduledShareAction
{
    public string message;
    public string subject;
    public bool forceChooseShareApp;
    public bool doShareAppIcon;
}

/// <summary>
/// The system share sheet, one frame after it is asked for. The desktop has no share sheet, so the objects
/// it needs are never ready and every share ends with an error line.
/// </summary>
public class ShareManager : Behaviour
{
    public static ShareManager? instance;

    [NonSerialized] public bool androidObjectsReady;
    [NonSerialized] public ScheduledShareAction scheduledShareAction;
    public bool isShareScheduled { get; private set; }

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void Start()
    {
        androidObjectsReady = false;
        Log.Error("Failed to get app icon! The desktop has no system share sheet.");
    }

    public void SharePrompt(string message, string subject, bool forceChooseShareApp, bool shareAppIcon)
    {
        scheduledShareAction = new ScheduledShareAction
        {
            message = message, subject = subject, forceChooseShareApp = forceChooseShareApp, doShareAppIcon = shareAppIcon,
        };
        isShareScheduled = true;
    }

    protected override void Update()
    {
        if (!isShareScheduled) return;
        isShareScheduled = false;
        var a = scheduledShareAction;
        if (a.doShareAppIcon) DoSharePromptWithAppIcon(a.message, a.subject, a.forceChooseShareApp);
        else DoSharePromptAndroid(a.message, a.subject, a.forceChooseShareApp, "");
    }

    /// <summary>Shares without an image, as the icon variant always did.</summary>
    public void DoSharePromptWithAppIcon(string message, string subject, bool forceChooseShareApp) =>
        DoSharePromptAndroid(message, subject, forceChooseShareApp, "");

    public void DoSharePromptAndroid(string message, string subject, bool forceChooseShareApp, string imagePath)
    {
        if (!androidObjectsReady)
        {
            Log.Error("Android native objects were not ready! Share action failed!");
            return;
        }
    }
}
