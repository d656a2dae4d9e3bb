using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>One drift-smoke colour of the smoke panel, its price (0 = free) and price tag.</summary>
public class SmokeColorOne : Behaviour
{
    public int ID;
    public int CoinNeeded;
    public Color SmokeColor = Color.White;
    public GameObject? goPrice;
    public Text? txtPrice;

    public bool IsAvailable => CoinNeeded == 0 || Prefs.GetInt("iap-smokecolor" + ID.ToString(CultureInfo.InvariantCulture), 0) != 0;
}

/// <summary>The smoke panel: as the tyre panel, for the drift-smoke colour.</summary>
public class SmokeMenu : Behaviour
{
    public CamGarage? myGarage;
    public SmokeColorOne[] allColors = [];
    public GameObject? UnlockBT;
    public int SelectedColor;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var item in allColors)
        {
            if (item == null) continue;
            item.goPrice?.SetActive(!item.IsAvailable);
            if (item.txtPrice != null) item.txtPrice.Value = item.CoinNeeded.ToString(CultureInfo.InvariantCulture);
        }
        UnlockBT?.SetActive(false);
    }

    public void OnClickColor(int i)
    {
        if (i < 0 || i >= allColors.Length || allColors[i] == null) return;
        SelectedColor = i;
        myGarage?.Click();
        var item = allColors[i];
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
        myGarage?.ChangeSmokeColor(item.SmokeColor);
    }

    private void Choose(SmokeColorOne item)
    {
        UnlockBT?.SetActive(false);
        Config.COLORSMOKE = item.SmokeColor;
        Prefs.SetFloat("smokecolor-r", item.SmokeColor.R);
        Prefs.SetFloat("smokecolor-g", item.SmokeColor.G);
        Prefs.SetFloat("smokecolor-b", item.SmokeColor.B);
        Prefs.Save();
        myGarage?.ChangeSmokeColor(Config.COLORSMOKE);
    }

    public void OnClickUnlockBT()
    {
        myGarage?.Click();
        if (SelectedColor < 0 || SelectedColor >= allColors.Length || allColors[SelectedColor] == null) return;
        var item = allColors[SelectedColor];
        if (item.IsAvailable || item.CoinNeeded < 0) return;
        if (Config.COINS < item.CoinNeeded)
        {
            myGarage?.ShowToast(CamGarage.NotEnoughCoins);
            return;
        }
        Config.COINS -= item.CoinNeeded;
        myGarage?.RefreshCoinUI();
        Prefs.SetInt("coins", Config.COINS);
        Prefs.SetInt("iap-smokecolor" + item.ID.ToString(CultureInfo.InvariantCulture), 1);
        Choose(item);
        Refresh();
        myGarage?.ShowToast("Smoke color unlocked !");
    }
}
