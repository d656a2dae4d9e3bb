using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.World;

/// <summary>
/// The bonus stars of the city on "MainStars", parent of the pickups: pays <see cref="GiveCoins"/> once per
/// pickup found, keeps the count in "findstars", and in free ride shows each live pickup only within
/// <see cref="Config.ObjectDistance"/> (Manhattan) of the car, on the culling pulse.
/// </summary>
public class StarsMain : Behaviour
{
    /// <summary>Pickups in the city, for the "(Bonus : n / 10)" line.</summary>
    public const int StarCount = 10;

    [NonSerialized] private StarsOne[] allStars = [];
    /// <summary>Burst effect instantiated at a pickup; optional.</summary>
    public Transform? balloonExplode;
    /// <summary>Message panel instantiated on a find; carries a <see cref="FindBonus"/>.</summary>
    public GameObject? FindBonusUi;
    [NonSerialized] private int findStars;
    /// <summary>Coins per pickup; default 10000.</summary>
    public int GiveCoins = 10000;

    /// <summary>Pickups found so far, as stored in "findstars".</summary>
    public int FoundCount => findStars;

    protected override void Awake()
    {
        allStars = GetComponentsInChildren<StarsOne>(true);
        findStars = Prefs.GetInt("findstars", 0);
    }

    /// <summary>True shows every pickup still <see cref="StarsOne.Available"/>; false hides them all.</summary>
    public void ActiveAllStars(bool yes)
    {
        foreach (var s in allStars)
        {
            if (!s.Exists()) continue;
            bool on = yes && s.Available;
            if (s.GameObject.ActiveSelf != on) s.GameObject.SetActive(on);
        }
    }

    /// <summary>Pays one pickup found at <paramref name="pos"/>: count, burst, message, coins; saved at once.</summary>
    public void GetOneMore(Vector3 pos)
    {
        findStars++;
        Prefs.SetInt("findstars", findStars);
        // One save for the pickup's own key (set by the caller), the count and the coins together.
        Wallet.Pay(GiveCoins);
        // The balance on the drift HUD shows the pickup's coins at once.
        var canvas = GameObject.Find(ObjectNames.GuiManager)?.GetComponent<ManageDialog>()?.CanvasDrift;
        var hud = canvas.Exists() ? canvas.GetComponent<DriftManager>() : null;
        if (hud.Exists() && hud.StepDrawCoins == 0) hud.UpdateCoinsTotal();
        if (balloonExplode.Exists())
            Instantiate(balloonExplode.GameObject, pos + new Vector3(0f, 1f, 0f), Transform.Rotation).SetActive(true);
        if (FindBonusUi.Exists())
        {
            var panel = Instantiate(FindBonusUi);
            panel.SetActive(true);
            var texts = panel.GetComponentInChildren<FindBonus>(true);
            if (texts != null) texts.SetTexts(GiveCoins, findStars);
        }
    }

    protected override void Update()
    {
        if (!Config.refreshObjectQuality || Config.MissionStep != MissionStage.FreeRide || !Config.MyPlayer.Exists()) return;
        var car = Config.MyPlayer.Transform.Position;
        float limit = Config.ObjectDistance;
        foreach (var s in allStars)
        {
            if (!s.Exists() || !s.Available) continue;
            bool on = Utils.DistanceFast(s.Transform.Position, car) <= limit;
            if (s.GameObject.ActiveSelf != on) s.GameObject.SetActive(on);
        }
    }
}
