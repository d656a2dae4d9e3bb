using Veltrane.Game.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Garage;

/// <summary>One drift-smoke colour of the smoke panel, its price (0 = free) and price tag.</summary>
public class SmokeColorOne : ShopItem
{
    public Color SmokeColor = Color.White;

    protected override string UnlockPrefix => "iap-smokecolor";
}

/// <summary>The smoke panel: as the tyre panel, for the drift-smoke colour.</summary>
public class SmokeMenu : ShopMenu<SmokeColorOne>
{
    public SmokeColorOne[] allColors = [];
    public int SelectedColor;

    protected override SmokeColorOne[] Items => allColors;
    protected override int Selected { get => SelectedColor; set => SelectedColor = value; }
    protected override string UnlockedText => "Smoke color unlocked !";

    public void OnClickColor(int i) => OnClickItem(i);

    protected override void TryOn(SmokeColorOne item) => myGarage?.ChangeSmokeColor(item.SmokeColor);

    protected override void StoreChoice(SmokeColorOne item)
    {
        Config.COLORSMOKE = item.SmokeColor;
        Prefs.SetFloat("smokecolor-r", item.SmokeColor.R);
        Prefs.SetFloat("smokecolor-g", item.SmokeColor.G);
        Prefs.SetFloat("smokecolor-b", item.SmokeColor.B);
        myGarage?.ChangeSmokeColor(Config.COLORSMOKE);
    }
}
