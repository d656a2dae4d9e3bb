/*
 * Checks loading, paying and spending coins from both sides: the balance in memory and the
 * preference behind it. Pay and TrySpend are seeded through Config.COINS alone, so a stored amount
 * read back afterwards has to come from the call under test.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Core;

/// <summary>The coin balance: within 0..int.MaxValue, and on disk after every change.</summary>
[Collection("Config")]
public class WalletTests : GameTest
{
    [Theory]
    [InlineData(-250, 0)]
    [InlineData(0, 0)]
    [InlineData(1234, 1234)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Load_AStoredBalance_ReadsNeverBelowZero(int stored, int balance)
    {
        Prefs.SetInt(Wallet.CoinsKey, stored);
        Wallet.Load();
        Assert.Equal(balance, Wallet.Coins);
    }

    /// <summary>
    /// 2147483640 + 500 would pass int.MaxValue, so the sum stops there; a negative amount leaves
    /// 100 unchanged.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(2147483640, 500, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -30, 100)]
    public void Pay_SaturatesAtIntMax_AndIsSavedAtOnce(int before, int amount, int after)
    {
        Config.COINS = before;
        Wallet.Pay(amount);
        Assert.Equal(after, Wallet.Coins);
        Assert.Equal(after, Prefs.GetInt(Wallet.CoinsKey));
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(500, 200, true, 300)]
    [InlineData(499, 500, false, 499)]
    [InlineData(500, -1, false, 500)]
    public void TrySpend_OnlyWhatTheBalanceCovers_WithTheUnlockInTheSameSave(int before, int price, bool spent, int after)
    {
        // The coins key starts unwritten, so a refused purchase (499 against a price of 500) still
        // reads back the default -1, while an accepted one stores the remainder, even 0.
        Config.COINS = before;
        Assert.Equal(spent, Wallet.TrySpend(price, "iap-test"));
        Assert.Equal(after, Wallet.Coins);
        Assert.Equal(spent ? 1 : 0, Prefs.GetInt("iap-test", 0));
        Assert.Equal(spent ? after : -1, Prefs.GetInt(Wallet.CoinsKey, -1));
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }
}
