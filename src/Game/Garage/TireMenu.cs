using Veltrane.Game.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Garage;

/// <summary>One tyre of the tyre panel: resource "tire/Tire&lt;ID&gt;", its price (0 = free) and price tag.</summary>
public class TireOne : ShopItem
{
    protected override string UnlockPrefix => "iap-tire";
}

/// <summary>The tyre panel.</summary>
public class TireMenu : ShopMenu<TireOne>
{
    public TireOne[] allTires = [];
    /// <summary>The item last tapped.</summary>
    public int SelectedTire;

    protected override TireOne[] Items => allTires;
    protected override int Selected { get => SelectedTire; set => SelectedTire = value; }
    protected override string UnlockedText => "Tire unlocked !";

    public void OnClickTire(int i) => OnClickItem(i);

    protected override void TryOn(TireOne item) => myGarage?.ChangeTire(item.ID);

    protected override void StoreChoice(TireOne item)
    {
        Config.TIRE = item.ID;
        Prefs.SetInt("tire", Config.TIRE);
        myGarage?.ChangeTire(Config.TIRE);
    }
}
