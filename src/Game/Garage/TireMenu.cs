using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>One tyre of the tyre panel: resource "tire/Tire&lt;ID&gt;", its price (0 = free) and price tag.</summary>
public class TireOne : Behaviour
{
    public int ID;
    public int CoinNeeded;
    public GameObject? goPrice;
    public Text? txtPrice;

    /// <summary>Free, or bought earlier.</summary>
    public bool IsAvailable => CoinNeeded == 0 || Prefs.GetInt("iap-tire" + ID.ToString(CultureInfo.InvariantCulture), 0) != 0;
}

/// <summary>
/// The tyre panel: an available tyre is chosen at a tap; a locked one is tried on the shown car, with the
/// unlock button beside it, until the view changes.
/// </summary>
public class TireMenu : Behaviour
{
    public CamGarage? myGarage;
    public TireOne[] allTires = [];
    /// <summary>The coin-unlock button.</summary>
    public GameObject? UnlockBT;
    /// <summary>The item last tapped.</summary>
    public int SelectedTire;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var item in allTires)
        {
            if (item == null) continue;
            item.goPrice?.SetActive(!item.IsAvailable);
            if (item.txtPrice != null) item.txtPrice.Value = item.CoinNeeded.ToString(CultureInfo.InvariantCulture);
        }
        UnlockBT?.SetActive(false);
    }

    public void OnClickTire(int i)
    {
        if (i < 0 || i >= allTires.Length || allTires[i] == null) return;
        SelectedTire = i;
        myGarage?.Click();
        var item = allTires[i];
        if (item.IsAvailable)
        {
            Choose(item);
            return;
        }
        if (UnlockBT != null)
        {
            UnlockBT.SetActive(true);
            GarageMenus.AlignHeight(UnlockBT, item.GameObject);
        }
        myGarage?.ChangeTire(item.ID);
    }

    private void Choose(TireOne item)
    {
        UnlockBT?.SetActive(false);
        Config.TIRE = item.ID;
        Prefs.SetInt("tire", Config.TIRE);
        Prefs.Save();
        myGarage?.ChangeTire(Config.TIRE);
    }

    public void OnClickUnlockBT()
    {
        myGarage?.Click();
        if (SelectedTire < 0 || SelectedTire >= allTires.Length || allTires[SelectedTire] == null) return;
        var item = allTires[SelectedTire];
        if (item.IsAvailable || item.CoinNeeded < 0) return;
        if (Config.COINS < item.CoinNeeded)
        {
            myGarage?.ShowToast(CamGarage.NotEnoughCoins);
            return;
        }
        Config.COINS -= item.CoinNeeded;
        myGarage?.RefreshCoinUI();
        Prefs.SetInt("coins", Config.COINS);
        Prefs.SetInt("iap-tire" + item.ID.ToString(CultureInfo.InvariantCulture), 1);
        Choose(item);
        Refresh();
        myGarage?.ShowToast("Tire unlocked !");
    }
}

internal static class GarageMenus
{
    /// <summary>Moves <paramref name="button"/> to the height of <paramref name="item"/>, keeping its own x.</summary>
    public static void AlignHeight(GameObject button, GameObject item)
    {
        var b = button.GetComponent<RectTransform>();
        var i = item.GetComponent<RectTransform>();
        if (b == null || i == null)
        {
            var p = button.Transform.Position;
            button.Transform.Position = new Vector3(p.X, item.Transform.Position.Y, p.Z);
            return;
        }
        b.Position = new Vector2(b.Position.X, i.Position.Y);
    }
}
