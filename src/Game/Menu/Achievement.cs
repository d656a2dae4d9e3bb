/*
 * Fills the popup from the finished-mission count and the saved bonus count, then leaves the show
 * to timers: music at 0.8 s and firework bursts from 0.6 to 2.2 s. The timers call methods by name
 * and pass no arguments, so those methods must stay free of parameters.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Menu;

/// <summary>A missions-done popup with music and three fireworks; it removes itself after 12 s.</summary>
public class Achievement : Behaviour
{
    public GameObject? Firework1;
    public GameObject? Firework2;
    public GameObject? Firework3;
    public GameObject? MissionLeft;
    public GameObject? EndGame;
    public Text? txtNbMissionDone;
    public Text? txtNbMisisonLeft;
    public Text? txtBonus;

    public const int MissionsToFinish = 20;

    protected override void Start()
    {
        InitDialog(Config.nbMissionFinished);
        Invoke(nameof(PlayMusic), 0.8f);
        // Each firework is started twice, one second apart, and the three are staggered by 0.3 s.
        Invoke(nameof(ActiveF1), 0.6f);
        Invoke(nameof(ActiveF1), 1.6f);
        Invoke(nameof(ActiveF2), 0.9f);
        Invoke(nameof(ActiveF2), 1.9f);
        Invoke(nameof(ActiveF3), 1.2f);
        Invoke(nameof(ActiveF3), 2.2f);
        Destroy(GameObject, 12f);
    }

    public void InitDialog(int n)
    {
        // With 13 finished, MissionLeft shows and its text reads "(7 missions left)"; from 20 on
        // only EndGame shows, and the two count texts keep what they had.
        bool left = n < MissionsToFinish;
        if (MissionLeft.Exists()) MissionLeft.SetActive(left);
        if (EndGame.Exists()) EndGame.SetActive(!left);
        var inv = CultureInfo.InvariantCulture;
        if (left)
        {
            if (txtNbMissionDone.Exists()) txtNbMissionDone.Value = n.ToString(inv);
            if (txtNbMisisonLeft.Exists()) txtNbMisisonLeft.Value = "(" + (MissionsToFinish - n).ToString(inv) + " missions left)";
        }
        // Written in both cases; with no "findstars" saved it reads 0 / 10.
        if (txtBonus.Exists()) txtBonus.Value = "Bonus $$$ found : " + Prefs.GetInt("findstars", 0).ToString(inv) + " / 10";
    }

    public void PlayMusic() => GetComponent<AudioSource>()?.Play();

    // Hidden and shown again so that each effect restarts.
    public void ActiveF1() => Restart(Firework1);
    public void ActiveF2() => Restart(Firework2);
    public void ActiveF3() => Restart(Firework3);

    private static void Restart(GameObject? firework)
    {
        if (!firework.Exists()) return;
        firework.SetActive(false);
        firework.SetActive(true);
    }

    /// <summary>The close button: the popup goes at once.</summary>
    public void RetourBT() => Destroy(GameObject);
}
