// Buys on a preference file until killed: usage <path> <price> <prefix>. Says "ready" once the
// store is open, then buys items "<prefix>0", "<prefix>1", ... one purchase after another.
// Out of money it says "broke" and waits to be killed.
using System.Globalization;
using Quarnis;
using Quarnis.Platform;

if (args is not [var path, var priceText, var prefix])
{
    Console.Error.WriteLine("usage: Quarnis.PurchaseProbe <path> <price> <prefix>");
    return 2;
}

int price = int.Parse(priceText, CultureInfo.InvariantCulture);
PlayerPrefs.Store = PreferenceStore.Open(path);
PlayerData.LoadCurrency();
Console.Out.WriteLine("ready");
Console.Out.Flush();

for (int i = 0; ; i++)
{
    string item = prefix + i.ToString(CultureInfo.InvariantCulture);
    var result = PlayerData.TryPurchase(price, () => PlayerData.Unlock(item), () => PlayerPrefs.HasKey(item));
    if (result == PurchaseResult.NotEnoughCurrency) break;
}
Console.Out.WriteLine("broke");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
