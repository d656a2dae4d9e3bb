using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Missions.Track;

/// <summary>The drift-track help overlay: shown the first two times (stored "tutorial"), fading in after 2 s
/// and gone after 14 s, or at once when the missions list, the pause menu or a win, lost or refuel dialog opens.</summary>
public class TrackTuto : Behaviour
{
    public const string PrefKey = "tutorial";

    [NonSerialized] public ManageDialog? myDialogs;
    public CanvasRenderer[] allR = [];
    [NonSerialized] public float fade = -6f;

    protected override void Start()
    {
        myDialogs = GameObject.Find(ObjectNames.GuiManager)?.GetComponent<ManageDialog>();
        int n = Prefs.GetInt(PrefKey, 0);
        if (n >= 2)
        {
            Destroy(GameObject);
            return;
        }
        Prefs.SetInt(PrefKey, n + 1);
        Prefs.Save();
        Destroy(GameObject, 14f);
    }

    protected override void Update()
    {
        // A dialog over the help would be unreadable.
        if (Config.Step is GameStep.MissionsList or GameStep.Paused or GameStep.Won or GameStep.Lost or GameStep.UnusedLost or GameStep.OutOfFuel)
        {
            Destroy(GameObject);
            return;
        }
        // The frame that crosses 1 still writes, so the overlay ends fully opaque.
        if (fade >= 1f) return;
        fade += 3f * GameTime.DeltaTime;
        float a = Math.Clamp(fade, 0f, 1f);
        foreach (var r in allR)
            if (r.Exists()) r.SetAlpha(a);
    }
}
