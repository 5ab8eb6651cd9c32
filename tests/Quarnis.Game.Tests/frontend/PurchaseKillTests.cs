/*
 * Kills a separate buying process at varying moments and checks that money and items in its
 * preference file still agree. Each round starts the probe on the same file, lets it buy for a
 * fraction of a second, kills it, then reopens the store and counts what it owns. The balance
 * carries over between rounds, so spending is summed across them.
 */
using System.Diagnostics;

namespace Quarnis.Game.Tests;

public class PurchaseKillTests
{
    const int Price = 7;
    /// <summary>
    /// Enough for over 1.4 million purchases, so the probe does not run out of money in these short
    /// rounds.
    /// </summary>
    const int Funds = 10_000_000;
    // Generous: only there so a broken probe fails the test instead of hanging it.
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_game_killed_in_the_middle_of_buying_never_loses_money_without_the_item()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Quarnis.PurchaseProbe.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: the test project must reference Quarnis.PurchaseProbe");
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-purchase-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.db");
        try
        {
            using (var store = PreferenceStore.Open(path)) store.SetInt(PreferenceKeys.Currency, Funds);

            // The fixed seed repeats the same delays on each run, though where a kill lands still
            // varies.
            var random = new System.Random(16);
            int spent = 0, bought = 0;
            for (int round = 0; round < 8; round++)
            {
                // A prefix per round lets the count below start at 0 again.
                string prefix = "item" + round + "-";
                await BuyUntilKilled(probe, path, prefix, random.Next(20, 250));

                using var store = PreferenceStore.Open(path);
                int owned = 0;
                while (store.HasKey(prefix + owned)) owned++;
                // Counting stops at the first missing index, so a purchase stored beyond a gap
                // would be missed; three more keys are probed for that.
                for (int gap = 1; gap <= 3; gap++) Assert.False(store.HasKey(prefix + (owned + gap)), "purchases happen one after another");
                bought += owned;
                spent += owned * Price;
                // With 3 items owned so far the balance must be 10,000,000 - 21.
                Assert.Equal(Funds - spent, store.GetInt(PreferenceKeys.Currency));
            }
            // Without a single purchase the balance checks above would pass while proving nothing.
            Assert.True(bought > 0, "the probe bought something before it was killed");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static async Task BuyUntilKilled(string probe, string path, string prefix, int millis)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { probe, path, Price.ToString(System.Globalization.CultureInfo.InvariantCulture), prefix }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // The delay must count from the moment the probe can buy, not from process start-up,
            // hence the wait for its "ready" line.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            if (line != "ready")
            {
                string error = await process.StandardError.ReadToEndAsync().WaitAsync(Patience);
                Assert.Fail($"probe said '{line}' instead of 'ready': {error}");
            }
            await Task.Delay(millis);
            process.Kill(); // SIGKILL, at whatever point of a purchase it has reached
            // The store is reopened right after this returns, so the dead process must have let go
            // of the file.
            await process.WaitForExitAsync().WaitAsync(Patience);
        }
        finally
        {
            // Reached with a live process when the probe failed to report ready or a wait timed
            // out.
            if (!process.HasExited) process.Kill();
        }
    }
}
