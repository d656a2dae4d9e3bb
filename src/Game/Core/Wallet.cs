using Veltrane.Platform.Storage;

namespace Veltrane.Game.Core;

/// <summary>
/// The coin balance (<see cref="Config.COINS"/>): every change goes through here and is stored and saved at
/// once. The balance stays within 0..int.MaxValue: a payout saturates, a stored negative reads as 0.
/// </summary>
public static class Wallet
{
    public const string CoinsKey = "coins";

    public static int Coins => Config.COINS;

    /// <summary>Reads the stored balance.</summary>
    public static void Load() => Config.COINS = Math.Max(0, Prefs.GetInt(CoinsKey, 0));

    /// <summary>Adds <paramref name="amount"/> coins (none for 0 or less) and saves.</summary>
    public static void Pay(int amount)
    {
        if (amount > 0) Config.COINS = (int)Math.Min((long)Math.Max(0, Config.COINS) + amount, int.MaxValue);
        StoreAndSave();
    }

    /// <summary>
    /// Takes <paramref name="price"/> coins if the balance covers it, and saves; with
    /// <paramref name="unlockKey"/>, the bought item's key is set to 1 in the same save. False (nothing
    /// changed) for a negative price or too few coins.
    /// </summary>
    public static bool TrySpend(int price, string? unlockKey = null)
    {
        if (price < 0 || Config.COINS < price) return false;
        Config.COINS -= price;
        if (unlockKey != null) Prefs.SetInt(unlockKey, 1);
        StoreAndSave();
        return true;
    }

    /// <summary>Writes the balance into the store; the caller saves it with its own keys.</summary>
    public static void Store() => Prefs.SetInt(CoinsKey, Math.Max(0, Config.COINS));

    private static void StoreAndSave()
    {
        Store();
        Prefs.Save();
    }
}
