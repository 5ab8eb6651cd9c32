/*
 * Checks what buying a bike, a track or customised parts does to the balance, the unlock flags and
 * the prompt. A purchase takes two steps: Buy opens a prompt and attaches an action to its accept
 * button, and invoking that button's onClick pays. Tests put the balance in PlayerPrefs before
 * OpenMenu, since the menu loads it at its start, and afterwards compare the stored value, the
 * copy in PlayerData and what the screen shows. Bikes cost 0, 500 and 1,000, and a track costs 100
 * times its level number.
 */
namespace Quarnis.Game.Tests;

public class MenuPurchaseTests : MenuTest
{
    void OpenOnVehicle(int balance, int vehicle)
    {
        // The balance comes first: opened without a stored Currency, the menu would treat the
        // store as new and reset it.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, balance);
        OpenMenu();
        menu.VehicleSelect();
        ShowVehicle(vehicle);
    }

    [Fact]
    public void A_bike_bought_at_exactly_its_price_leaves_nothing_and_can_be_chosen_at_once()
    {
        OpenOnVehicle(500, 1);
        Assert.Equal("$ 500", menu.itemPrice!.text);
        Assert.True(menu.locked!.enabled);
        Assert.True(Shown(menu.buyVehicleButton) && !Shown(menu.selectVehicleButton));

        menu.Buy();
        Assert.True(Shown(menu.promptPanel));
        Assert.Equal("CONFIRM ACTION", menu.promptTitle!.text);
        Assert.Equal("Do you really want to purchase this vehicle?", menu.promptText!.text);
        Assert.True(Shown(menu.cancel));
        menu.accept!.onClick.Invoke();

        Assert.Equal(0, PlayerData.currency);
        // With -1 as the default, a missing key can't pass for a balance of 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.Currency, -1));
        Assert.True(PreferenceKeys.GetFlag("Wasp"));
        Assert.False(Shown(menu.promptPanel));
        Assert.True(Shown(menu.selectVehicleButton) && Shown(menu.customizeButton) && !Shown(menu.buyVehicleButton));
        Assert.Equal("", menu.itemPrice.text);
        Assert.Equal("$ 0", menu.playerCurrency!.text);
    }

    [Fact]
    public void Too_little_for_a_bike_opens_no_prompt_and_changes_nothing()
    {
        // One short of the price of 500. Unlike tracks and customisation, a bike the player can't
        // afford opens no message at all, so no action may wait on the accept button either.
        OpenOnVehicle(499, 1);
        menu.Buy();
        Assert.False(Shown(menu.promptPanel));
        Assert.Equal(0, menu.accept!.onClick.listenerCount);
        Assert.Equal(499, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.False(menu.menuVehicles[1].unlocked);
    }

    [Fact]
    public void An_accept_after_the_money_or_the_bike_changed_elsewhere_charges_nothing_wrong()
    {
        OpenOnVehicle(1500, 1);
        menu.Buy();
        // The prompt was opened while the Wasp was still locked. The accept action has to look
        // again when it runs, or the player would pay 500 for a bike already owned.
        PlayerData.Unlock("Wasp"); // a second game on the same file bought it meanwhile
        menu.accept!.onClick.Invoke();
        Assert.Equal(1500, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.True(menu.menuVehicles[1].unlocked);

        ShowVehicle(2);
        menu.Buy();
        // The Falcon costs 1,000 and 1,500 was enough when the prompt opened. The accept must go
        // by the stored 900, refuse, and bring PlayerData.currency into line with it.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 900); // ... and spent money meanwhile
        menu.accept.onClick.Invoke();
        Assert.Equal(900, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(900, PlayerData.currency);
        Assert.False(PlayerPrefs.HasKey("Falcon"));
        Assert.False(menu.menuVehicles[2].unlocked);

        menu.accept.onClick.Invoke(); // each prompt runs its one action once
        Assert.Equal(900, PlayerPrefs.GetInt(PreferenceKeys.Currency));
    }

    [Fact]
    public void A_track_is_bought_only_with_enough_and_stays_bought_at_the_next_menu_start()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 250);
        OpenMenu();
        menu.TrackSelect();
        menu.NextArrow();
        menu.NextArrow(); // level 3, locked, 300
        Assert.True(Shown(menu.buyTrackButton) && !Shown(menu.raceButton));
        Assert.Equal(1, MenuManager.CurrentLevel); // browsing a locked level leaves the race's level alone

        // 250 is less than 300, so the prompt only informs: cancel is hidden, and accept closes it
        // without a charge.
        menu.Buy();
        Assert.Equal("NOT ENOUGH CURRENCY", menu.promptTitle!.text);
        Assert.Equal("You do not have enough currency to buy this track", menu.promptText!.text);
        Assert.False(Shown(menu.cancel));
        menu.accept!.onClick.Invoke();
        Assert.False(Shown(menu.promptPanel));
        Assert.Equal(250, PlayerPrefs.GetInt(PreferenceKeys.Currency));

        // 250 + 100 = 350, enough for 300. The cancelled prompt leaves 350, the accepted one 50.
        PlayerData.AddCurrency(100);
        menu.Buy();
        Assert.Equal("CONFIRM ACTION", menu.promptTitle.text);
        menu.cancel!.onClick.Invoke(); // cancelling buys nothing
        Assert.Equal(350, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        menu.Buy();
        menu.accept.onClick.Invoke();
        Assert.Equal(50, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.True(menu.menuTracks[2].unlocked);
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(2)));
        Assert.True(Shown(menu.raceButton));
        // Owning the shown track makes it the level to race at once, with no further arrow press.
        Assert.Equal(3, MenuManager.CurrentLevel);

        OpenMenu();
        Assert.True(menu.menuTracks[2].unlocked);
        // Level 3 stays open through its own flag while the count of levels opened by racing
        // remains 1, so level 2 in between is still locked. Raising the count instead would open
        // level 2 for free.
        Assert.False(menu.menuTracks[1].unlocked);
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(2)));
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels)); // progression is not counted for it
    }

    [Fact]
    public void A_purchase_is_still_there_after_a_restart()
    {
        string file = TempStoreFile();
        // The first Restart exchanges the in-memory store for one on disk. The second closes that
        // store and opens the file again, so everything checked afterwards has been read back from
        // it.
        Restart(file);
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 1200);
        OpenMenu();
        menu.VehicleSelect();
        ShowVehicle(1);
        menu.Buy();
        menu.accept!.onClick.Invoke();
        menu.ChooseVehicle();

        Restart(file); // a new run on the same file
        OpenMenu();
        // 1,200 - 500 = 700.
        Assert.Equal(700, PlayerData.currency);
        Assert.Equal("$ 700", menu.playerCurrency!.text);
        Assert.Equal([true, true, false], menu.menuVehicles.Select(v => v.unlocked));
        // The index comes from the stored selection: a new menu would otherwise start on bike 0.
        Assert.Equal(1, menu.vehicleIndex);
        Assert.False(log.Contains("Player data has been reset."));
    }

    [Fact]
    public void The_customisation_prompt_weighs_the_cart_and_paying_goes_back_to_the_bike()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 100);
        OpenMenu();
        menu.VehicleSelect();
        menu.Customize();
        // The cart total is set directly, without choosing any parts, so just the comparison with
        // the balance is tested: 150 is more than 100, while 80 fits and leaves 20.
        menu.incartCr = 150;
        menu.Buy();
        Assert.Equal("NOT ENOUGH CURRENCY", menu.promptTitle!.text);
        Assert.Equal("You do not have enough currency to make this purchase", menu.promptText!.text);

        menu.incartCr = 80;
        menu.Buy();
        Assert.Equal("Do you really want to make this purchase?", menu.promptText.text);
        menu.accept!.onClick.Invoke();
        Assert.Equal(20, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state); // paid: back to the bike
    }
}
