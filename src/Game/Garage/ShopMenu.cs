using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>One item of a garage shop panel: its price (0 = free), price tag, and the stored key of its unlock.</summary>
public abstract class ShopItem : Behaviour
{
    public int ID;
    public int CoinNeeded;
    public GameObject? goPrice;
    public Text? txtPrice;

    /// <summary>The stored key's prefix; the item's <see cref="ID"/> follows it.</summary>
    protected abstract string UnlockPrefix { get; }

    public string UnlockKey => UnlockPrefix + ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>Free, or bought earlier.</summary>
    public bool IsAvailable => CoinNeeded == 0 || Prefs.GetInt(UnlockKey, 0) != 0;
}

/// <summary>
/// A garage shop panel: an available item is chosen at a tap; a locked one is tried on the shown car, with
/// the unlock button beside it, until the view changes.
/// </summary>
public abstract class ShopMenu<TItem> : Behaviour where TItem : ShopItem
{
    public CamGarage? myGarage;
    /// <summary>The coin-unlock button.</summary>
    public GameObject? UnlockBT;

    protected abstract TItem[] Items { get; }
    /// <summary>The item last tapped.</summary>
    protected abstract int Selected { get; set; }
    protected abstract string UnlockedText { get; }
    /// <summary>Shows the item on the shown car without choosing it.</summary>
    protected abstract void TryOn(TItem item);
    /// <summary>Makes the item the player's choice and stores it (saved by the caller).</summary>
    protected abstract void StoreChoice(TItem item);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var item in Items)
        {
            if (item == null) continue;
            item.goPrice?.SetActive(!item.IsAvailable);
            if (item.txtPrice != null) item.txtPrice.Value = item.CoinNeeded.ToString(CultureInfo.InvariantCulture);
        }
        if (UnlockBT.Exists()) UnlockBT.SetActive(false);
    }

    protected void OnClickItem(int i)
    {
        var items = Items;
        if (i < 0 || i >= items.Length || items[i] == null) return;
        Selected = i;
        if (myGarage.Exists()) myGarage.Click();
        var item = items[i];
        if (item.IsAvailable)
        {
            Choose(item);
            return;
        }
        if (UnlockBT.Exists())
        {
            UnlockBT.SetActive(true);
            GarageMenus.AlignHeight(UnlockBT, item.GameObject);
        }
        TryOn(item);
    }

    private void Choose(TItem item)
    {
        if (UnlockBT.Exists()) UnlockBT.SetActive(false);
        StoreChoice(item);
        Prefs.Save();
    }

    public void OnClickUnlockBT()
    {
        if (myGarage.Exists()) myGarage.Click();
        var items = Items;
        if (Selected < 0 || Selected >= items.Length || items[Selected] == null) return;
        var item = items[Selected];
        if (item.IsAvailable || item.CoinNeeded < 0) return;
        if (!Wallet.TrySpend(item.CoinNeeded, item.UnlockKey))
        {
            if (myGarage.Exists()) myGarage.ShowToast(CamGarage.NotEnoughCoins);
            return;
        }
        if (myGarage.Exists()) myGarage.RefreshCoinUI();
        Choose(item);
        Refresh();
        if (myGarage.Exists()) myGarage.ShowToast(UnlockedText);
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
