namespace Quarnis;

public enum PurchaseResult { Bought, NotEnoughCurrency, AlreadyOwned }

/// <summary>The player's currency, kept in memory and written to the store on every change.</summary>
public static class PlayerData
{
    public static int currency;
    static readonly int startingCurrency = 0;

    public static void LoadCurrency()
    {
        if (!PlayerPrefs.HasKey(PreferenceKeys.Currency)) ClearData();
        else currency = PlayerPrefs.GetInt(PreferenceKeys.Currency);
    }

    public static int GetCurrency()
    {
        currency = PlayerPrefs.GetInt(PreferenceKeys.Currency, currency);
        return currency;
    }

    /// <summary>
    /// Adds to the stored balance in one step, so a change made by another writer (a second game
    /// on the same file) is kept. The store saturates rather than wraps: a huge balance stays positive.
    /// </summary>
    public static void AddCurrency(int amount) =>
        currency = PlayerPrefs.AddInt(PreferenceKeys.Currency, amount, currency);

    /// <summary>Callers check the price is affordable first; a zero or negative balance is left as it is.</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency > 0) currency -= amount;
        SaveCurrency();
    }

    /// <summary>
    /// Pays for something and owns it in one transaction of the store: a kill at any moment leaves
    /// either both done or neither. The balance checked is the stored one, as another game on the
    /// same file may have spent it since this one last looked; <paramref name="owned"/> is asked
    /// inside the transaction too, so nothing is paid for twice. <paramref name="grant"/> writes
    /// the ownership keys.
    /// </summary>
    public static PurchaseResult TryPurchase(int price, Action grant, Func<bool>? owned = null)
    {
        price = Math.Max(0, price);
        var result = PurchaseResult.NotEnoughCurrency;
        int balance = currency;
        PlayerPrefs.Batch(() =>
        {
            result = PurchaseResult.NotEnoughCurrency;
            balance = PlayerPrefs.GetInt(PreferenceKeys.Currency, currency);
            if (owned != null && owned())
            {
                result = PurchaseResult.AlreadyOwned;
                return;
            }
            if (balance < price) return;
            balance -= price;
            PlayerPrefs.SetInt(PreferenceKeys.Currency, balance);
            grant();
            result = PurchaseResult.Bought;
        });
        currency = balance; // only once the transaction has committed
        return result;
    }

    public static void SaveCurrency() => PlayerPrefs.SetInt(PreferenceKeys.Currency, currency);

    public static void ClearData()
    {
        PlayerPrefs.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Debug.Log("Player data has been reset.");
    }

    /// <summary>Marks a vehicle as owned; its ownership key is its resource name.</summary>
    public static void Unlock(string name) => PlayerPrefs.SetInt(name, 1);
}
