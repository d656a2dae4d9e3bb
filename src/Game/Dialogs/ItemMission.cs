/*
 * Drives one card of the missions list. MissionsGui creates the card from a template, writes its
 * ids and nbDPGoal, then calls SetStars and SetEnabled at each refresh. A click turns spotId into
 * a mission start and hands it, with initMissionId, to the mission manager. nbDPGoal must be
 * filled before SetEnabled, which copies it into the label.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>A card of the missions list.</summary>
public class ItemMission : Behaviour
{
    public Image? star1, star2, star3;
    public Text? nbMission;
    public Text? DPGoal;
    /// <summary>The formatted goal.</summary>
    public string nbDPGoal = "";
    public Text? DPTile;
    public Image? background;
    public Image? box;
    public Button? bt;
    /// <summary>Shown for a mission that counts damage.</summary>
    public GameObject? CarDamaged;
    /// <summary>The lock overlay.</summary>
    public GameObject? Locked;
    /// <summary>Catalogue id.</summary>
    public int initMissionId;
    public int spotId;

    public void SetStars(int stars, Sprite? on, Sprite? off)
    {
        // Each star compares on its own, so 2 lights the first two and 0 lights none.
        if (star1.Exists()) star1.Sprite = stars >= 1 ? on : off;
        if (star2.Exists()) star2.Sprite = stars >= 2 ? on : off;
        if (star3.Exists()) star3.Sprite = stars >= 3 ? on : off;
    }

    public void SetEnabled(bool yes)
    {
        if (bt.Exists()) bt.Interactable = yes;
        // A locked card blanks its goal; nbDPGoal keeps the text for when it opens.
        if (DPGoal.Exists()) DPGoal.Value = yes ? nbDPGoal : "";
        if (DPTile.Exists()) DPTile.Value = yes ? "DriftPoint" : "";
        if (Locked.Exists()) Locked.SetActive(!yes);
    }

    /// <summary>Chooses this card's mission.</summary>
    public void OnClickBT()
    {
        if (Config.Step != GameStep.MissionsList) return;
        var manager = Config.myMissionManager;
        if (!manager.Exists()) return;
        var fade = Resources.Load("Fade");
        if (fade != null) Instantiate(fade);
        var start = manager.GetStartMissionFromSpotId(spotId);
        if (start != null) manager.PreLaunchMission(start, initMissionId);
    }
}
