namespace Quarnis;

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
