/*
 * Tests the small components around the menu: the entrance tweeners, the tip on a fail screen, the
 * loading hint and the reminder notification. Most tests build an inactive GameObject, add the
 * component, fill its lists and then activate it, so the component wakes with its data in place.
 * Time is then stepped through the runtime, and positions, active flags, text, log lines or
 * notification requests are compared. Where a component picks one entry from a list, many copies
 * are started and the set of picks is checked.
 */
namespace Quarnis.Game.Tests;

public class MenuHelpersTests : GameTest
{
    /// <summary>
    /// The step limits how finely StartTimes can tell when an item moved: to one hundredth of a
    /// second.
    /// </summary>
    const float Dt = 0.01f;

    static GameObject Item(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>When each item first moves off where its tween put it, in game seconds.</summary>
    Dictionary<string, float> StartTimes(IEnumerable<GameObject> items, float seconds)
    {
        runtime.Tick(Dt); // the tweener starts and puts every item at its starting point
        // Scale is kept beside position because the items in scalefrom_obj grow in place and would
        // otherwise seem never to start.
        var from = items.ToDictionary(i => i, i => (position: i.transform.position, scale: i.transform.localScale));
        var started = new Dictionary<string, float>();
        for (int k = 0; k < (int)(seconds / Dt); k++)
        {
            // An item is recorded once, at the first tick that finds it changed. One that never
            // moves gets no entry, which the caller reports by name, so item names must be unique.
            runtime.Tick(Dt);
            foreach (var (item, at) in from)
                if (!started.ContainsKey(item.name) && (item.transform.position != at.position || item.transform.localScale != at.scale))
                    started[item.name] = Time.time;
        }
        return started;
    }

    [Fact]
    public void Entrance_items_start_in_turn_and_empty_slots_keep_their_place()
    {
        var items = new Dictionary<string, GameObject>();
        // The count is read before the new item is added, so the items stand at x = 0, 10, 20 and
        // so on up to 70, all at height 5.
        foreach (var n in new[] { "a", "b", "c", "d", "e", "f", "g", "h" }) items[n] = Item(n, 10f * items.Count, 5f);
        var go = new GameObject("Menu Panel");
        go.SetActive(false);
        var tweener = go.AddComponent<MenuTweener>();
        // The empty slot uses up its turn: a is slot 0 and starts at 1.0 s, b is slot 2 and starts
        // at 1.2 s instead of 1.1 s. In fromRight_obj the slots lie further apart, so g starts at
        // 0.6 s and h, two slots on, at 1.0 s.
        tweener.movefrom_obj = new() { items["a"], null, items["b"] };
        tweener.fromLeft_obj = new() { items["c"], items["d"] };
        tweener.scalefrom_obj = new() { null, items["e"] };
        tweener.fromDown_obj = new() { null, items["f"] };
        tweener.fromRight_obj = new() { items["g"], null, items["h"] };
        go.SetActive(true);

        var started = StartTimes(items.Values, 2f);

        var expected = new Dictionary<string, float>
        {
            ["a"] = 1.0f, ["b"] = 1.2f, ["c"] = 1.3f, ["d"] = 1.4f,
            ["e"] = 1.5f, ["f"] = 1.3f, ["g"] = 0.6f, ["h"] = 1.0f,
        };
        foreach (var (name, at) in expected)
        {
            Assert.True(started.ContainsKey(name), name + " never moved");
            // A start is noticed on a tick after the delay has run out, so the window reaches
            // about two ticks late but only half a tick early.
            Assert.InRange(started[name], at - 0.005f, at + 0.025f);
        }
        Assert.Contains(log.Lines, l => l.message.StartsWith("f :a: "));

        // The last item starts at 1.5 s and 2 s have been played, so one more second lets the
        // tweens finish before the resting height and scale are checked.
        Seconds(1f);
        foreach (var item in items.Values)
        {
            Assert.Equal(5f, item.transform.position.Y, 3);
            Assert.Equal(Vector3.One, item.transform.localScale);
        }
    }

    [Fact]
    public void The_track_panel_replays_its_entrance_each_time_it_shows_and_the_menu_only_once()
    {
        var trackItem = Item("track item", 0f, 100f);
        var menuItem = Item("menu item", 0f, 200f);
        var tracks = new GameObject("Tracks Panel");
        tracks.SetActive(false);
        tracks.AddComponent<Trackstweener>().movefrom_obj = new() { trackItem };
        var menu = new GameObject("Menu Panel");
        menu.SetActive(false);
        menu.AddComponent<MenuTweener>().movefrom_obj = new() { menuItem };
        tracks.SetActive(true);
        menu.SetActive(true);
        Seconds(2f);
        Assert.Equal(100f, trackItem.transform.position.Y, 3);
        Assert.Equal(200f, menuItem.transform.position.Y, 3);

        tracks.SetActive(false);
        menu.SetActive(false);
        tracks.SetActive(true);
        menu.SetActive(true);
        // No frame has run since the panels were shown again. The track item must therefore be
        // lifted by 500, from 100 to 600, during activation itself, while the menu item stays at
        // 200.
        Assert.Equal(600f, trackItem.transform.position.Y, 3);
        Assert.Equal(200f, menuItem.transform.position.Y, 3);

        // Shown again while it is still dropping in: it still lands where it belongs.
        Seconds(0.45f);
        // This proves the item is caught in mid-air. A tweener that took the current height as its
        // goal on the next showing would settle there instead of at 100.
        Assert.InRange(trackItem.transform.position.Y, 101f, 599f);
        tracks.SetActive(false);
        tracks.SetActive(true);
        Seconds(2f);
        Assert.Equal(100f, trackItem.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_fail_screen_shows_at_most_one_tip_however_few_are_configured(int tips, bool firstEmpty)
    {
        var sets = new List<List<GameObject?>>();
        // One screen shows too little about a varying pick. Forty make it very unlikely that one
        // of two tips is missed by chance.
        for (int k = 0; k < 40; k++)
        {
            var list = new List<GameObject?>();
            for (int i = 0; i < tips; i++)
            {
                var tip = firstEmpty && i == 0 ? null : new GameObject("tip " + i);
                tip?.SetActive(false);
                list.Add(tip);
            }
            var go = new GameObject("Fail Screen");
            go.SetActive(false);
            go.AddComponent<FailBoostInfo>().MyInfo = list;
            go.SetActive(true);
            sets.Add(list);
        }
        Frames(1);

        var shown = new HashSet<int>();
        foreach (var list in sets)
        {
            var on = Enumerable.Range(0, list.Count).Where(i => list[i] != null && list[i]!.activeSelf).ToList();
            Assert.True(on.Count <= 1);
            shown.UnionWith(on);
        }
        // With an empty first slot no particular tip is demanded, just that no screen shows more
        // than one and none of them throws. A single tip must turn up on at least one of the forty
        // screens.
        if (tips == 2 && !firstEmpty) Assert.Equal(new HashSet<int> { 0, 1 }, shown);
        if (tips == 1) Assert.Equal(new HashSet<int> { 0 }, shown);
    }

    [Fact]
    public void A_loading_hint_with_no_usable_entry_is_empty()
    {
        foreach (var hints in new[] { new List<string?>(), new List<string?> { null }, new List<string?> { "Brake late" } })
        {
            var canvas = UI.CreateCanvas("Loading").transform;
            // The text starts with old words so that an empty result proves the page cleared it,
            // rather than left it alone.
            var text = UI.CreateText(canvas, "old hint");
            var go = new GameObject("Loading Page");
            go.SetActive(false);
            var page = go.AddComponent<LoadingPage>();
            page.Hint_txt = text;
            page.HelpText = hints;
            go.SetActive(true);
            Assert.Equal(hints.Count == 1 && hints[0] != null ? hints[0] : "", text.text);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_reminder_asks_for_a_day_later_with_one_of_the_first_three_messages(int messages)
    {
        const int Starts = 30;
        var list = Enumerable.Range(0, messages).Select(i => (string?)("m" + i)).ToList();
        // These objects are active from the start, so the list arrives after AddComponent and must
        // be read no earlier than the first frame. Each component gets its own copy of the list.
        for (int k = 0; k < Starts; k++) new GameObject("Reminder").AddComponent<testAdss>().localNotifList = new(list);
        Frames(1);

        var asked = Notifications.requests;
        Assert.Equal(messages == 0 ? 0 : Starts, asked.Count);
        Assert.All(asked, r =>
        {
            // One day in milliseconds: 24 * 60 * 60 * 1000.
            Assert.Equal(86400000L, r.delayMilliseconds);
            Assert.Equal("gameName", r.title);
        });
        // With five messages only m0, m1 and m2 may be asked for, and over thirty starts all three
        // must appear. With one or two the whole list is expected.
        var expected = list.Take(3).ToHashSet();
        if (messages > 0) Assert.Equal(expected, asked.Select(r => (string?)r.message).ToHashSet());
        Assert.Equal(messages == 0 ? 0 : Starts, log.Count("btm*****created notifications."));

        Seconds(5.1f);
        // This line is logged by every reminder, with or without messages, once the roughly five
        // seconds have passed.
        Assert.Equal(Starts, log.Count("hided.!"));
    }
}
