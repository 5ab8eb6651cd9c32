/*
 * Checks the player's money and the preference keys against the stored preferences: first-run
 * reset, saving, adding, the int limit, and the exact text of keys and values. The balance lives
 * twice, in the static currency field and under PreferenceKeys.Currency, and several tests set one
 * without the other to see which one a call works from. Loading copies the store into the field,
 * saving copies the field out, and adding starts from the store.
 */
namespace Quarnis.Game.Tests;

public class PlayerDataTests : GameTest
{
    [Fact]
    public void First_run_clears_the_store_and_starts_with_nothing()
    {
        // Leftovers without a currency key: LoadCurrency must treat this store as a first run and
        // wipe both.
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 7);
        PlayerPrefs.SetString("BestTimeTrack1", "00:40:00");

        PlayerData.LoadCurrency();

        Assert.Equal(0, PlayerData.currency);
        Assert.True(PlayerPrefs.HasKey(PreferenceKeys.Currency));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.UnlockedLevels));
        Assert.False(PlayerPrefs.HasKey("BestTimeTrack1"));
        Assert.True(log.Contains("Player data has been reset."));

        PlayerData.AddCurrency(300);
        // Zeroing the field imitates a new process, so the 300 below has to come from the store.
        PlayerData.currency = 0;
        PlayerData.LoadCurrency(); // a later run keeps the balance
        Assert.Equal(300, PlayerData.currency);
        Assert.Single(log.Lines, l => l.message == "Player data has been reset.");
    }

    [Fact]
    public void Deducting_from_an_empty_wallet_leaves_it_empty_and_still_saves()
    {
        PlayerData.currency = 0;
        PlayerData.DeductCurrency(100);
        Assert.Equal(0, PlayerData.currency);
        Assert.True(PlayerPrefs.HasKey(PreferenceKeys.Currency));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.Currency, -1));

        // The 500 is in the field while the store still holds 0, so the stored 380 shows that a
        // deduction starts from the field.
        PlayerData.currency = 500;
        PlayerData.DeductCurrency(120);
        Assert.Equal(380, PlayerPrefs.GetInt(PreferenceKeys.Currency));
    }

    [Fact]
    public void Adding_goes_onto_the_stored_balance_another_writer_changed()
    {
        PlayerData.currency = 100;
        PlayerData.SaveCurrency();
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 900);

        // The field says 100 and the store 900. Starting from the field would give 150 and drop
        // the other writer's change.
        PlayerData.AddCurrency(50);

        Assert.Equal(950, PlayerData.currency);
        Assert.Equal(950, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(950, PlayerData.GetCurrency());
    }

    [Fact]
    public void Adding_while_a_second_game_is_mid_purchase_on_the_same_file_keeps_its_change()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-currency-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "prefs.db");
        try
        {
            PlayerPrefs.Store = PreferenceStore.Open(path); // the runtime disposes it
            PlayerData.currency = 100;
            PlayerData.SaveCurrency();

            using var second = PreferenceStore.Open(path);
            using var written = new ManualResetEventSlim();
            var other = new Thread(() => second.Batch(() =>
            {
                second.SetInt(PreferenceKeys.Currency, 900);
                written.Set();
                Thread.Sleep(200); // still uncommitted while this game adds: a plain read would see 100
            }));
            other.Start();
            // Adding starts once 900 is written inside the open batch, so AddCurrency has to wait
            // for that commit before it reads: 900 + 50 = 950.
            written.Wait();
            PlayerData.AddCurrency(50);
            other.Join();

            Assert.Equal(950, PlayerData.currency);
            Assert.Equal(950, second.GetInt(PreferenceKeys.Currency));
        }
        finally
        {
            // The using declarations have closed the second store by now; the game's own is
            // detached before its folder is deleted.
            PlayerPrefs.Store = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_huge_balance_does_not_wrap_negative()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Currency, int.MaxValue - 10);
        // Plain int addition would wrap to -2147482659; the sum stops at int.MaxValue instead.
        PlayerData.AddCurrency(1000);
        Assert.Equal(int.MaxValue, PlayerData.currency);
    }

    [Fact]
    public void Keys_and_encodings()
    {
        // These strings are the save format: a changed spelling or argument order would orphan
        // stored data.
        Assert.Equal("levelss0", PreferenceKeys.LevelFlag(0));
        Assert.Equal("levelss-1", PreferenceKeys.LevelFlag(-1));
        Assert.Equal("BodyColor12Hornet", PreferenceKeys.BodyColor(12, "Hornet"));
        Assert.Equal("VehicleRim3Hornet", PreferenceKeys.VehicleRim(3, "Hornet"));
        Assert.Equal("CurrentBodyColorHornet", PreferenceKeys.CurrentBodyColor("Hornet"));
        Assert.Equal("CurrentRimHornet", PreferenceKeys.CurrentRim("Hornet"));
        Assert.Equal("BestTimeTrack1", PreferenceKeys.BestTime("Track1"));
        Assert.Equal("BestTimeFloatTrack1", PreferenceKeys.BestTimeFloat("Track1"));

        // Enums are stored by member name, not number, so renaming a member changes what is
        // written.
        PreferenceKeys.SetEnum(PreferenceKeys.AiDifficulty, (AiDifficulty)3);
        Assert.Equal("Meduim", PlayerPrefs.GetString(PreferenceKeys.AiDifficulty));
        Assert.True(PreferenceKeys.TryGetEnum(PreferenceKeys.AiDifficulty, out AiDifficulty d));
        Assert.Equal(AiDifficulty.Meduim, d);
        PreferenceKeys.SetEnum(PreferenceKeys.RaceType, RaceType.SpeedTrap);
        Assert.Equal("SpeedTrap", PlayerPrefs.GetString(PreferenceKeys.RaceType));

        // The match is exact: lower-case "true" reads as false.
        PlayerPrefs.SetString(PreferenceKeys.AutoAcceleration, "true");
        Assert.False(PreferenceKeys.GetBoolText(PreferenceKeys.AutoAcceleration));
        PreferenceKeys.SetBoolText(PreferenceKeys.AutoAcceleration, true);
        Assert.Equal("True", PlayerPrefs.GetString(PreferenceKeys.AutoAcceleration));
        Assert.True(PreferenceKeys.GetBoolText(PreferenceKeys.AutoAcceleration));

        // A stored 2 does not count as a set flag, and neither does a missing key.
        PlayerPrefs.SetInt("Hornet", 2);
        Assert.False(PreferenceKeys.GetFlag("Hornet"));
        PlayerData.Unlock("Hornet");
        Assert.True(PreferenceKeys.GetFlag("Hornet"));
        Assert.False(PreferenceKeys.GetFlag("Wasp"));
    }
}
