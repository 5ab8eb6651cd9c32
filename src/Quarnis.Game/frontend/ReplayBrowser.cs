using System.Globalization;

namespace Quarnis;

/// <summary>
/// The menu's list of saved replays, newest first, a page of rows at a time. It stands beside
/// the menu's screens rather than among them: opened from the main screen, it hides that screen
/// and puts it back on Back or Escape. Choosing a row hands the file to <see cref="prepare"/>,
/// which readies the recorded level's scene, and loads that scene behind the loading screen;
/// a replay left goes back to the menu, which then opens on this list again.
/// </summary>
public class ReplayBrowser : MonoBehaviour
{
    public const string EmptyText = "No saved replays yet: finish a race and press Save replay.";
    public const string Title = "REPLAYS";

    /// <summary>Readies a replay file to be watched: the problem with it, or null and the scene to load.</summary>
    public delegate string? Prepare(string file, out string scene);

    public MenuManager? menu;
    public GameObject? panel;
    /// <summary>One button per row of a page; its texts are date, level, layout and result.</summary>
    public List<Button> rows = new();
    public List<Text[]> rowTexts = new();
    public Button? previousPage;
    public Button? nextPage;
    public Button? back;
    public Text? pageText;
    /// <summary>The empty-list message, or why a replay could not be opened.</summary>
    public Text? message;
    [NonSerialized] public Prepare? prepare;

    /// <summary>Set while a replay chosen here is watched, so the menu comes back to the list.</summary>
    public static bool ReturnToList;
    /// <summary>The level the menu had before a replay made its own the current one.</summary>
    static int levelBefore = 1;

    [NonSerialized] IReadOnlyList<ReplayListing> entries = Array.Empty<ReplayListing>();
    [NonSerialized] int page;

    public IReadOnlyList<ReplayListing> Entries => entries;
    public int Page => page;
    public int PageCount => Math.Max(1, (entries.Count + rows.Count - 1) / Math.Max(1, rows.Count));
    public bool IsOpen => panel != null && panel.activeSelf;

    [NonSerialized] bool reopen;

    public override void Awake()
    {
        // The race leaves for vehicle selection; after a replay the menu comes back here instead.
        if (!ReturnToList) return;
        ReturnToList = false;
        reopen = true;
        MenuManager.ComingForLevels = false;
        MenuManager.CurrentLevel = levelBefore;
    }

    public void Open()
    {
        if (menu == null || panel == null || menu.state != MenuManager.State.Main) return;
        menu.ButtonSFX();

        entries = ReplayLibrary.List();
        page = 0;
        if (message != null) message.text = entries.Count == 0 ? EmptyText : "";
        Debug.Log("Replays: " + entries.Count + " listed");
        if (menu.mainPanel != null) menu.mainPanel.SetActive(false);
        panel.SetActive(true);
        if (menu.menuState != null) menu.menuState.text = Title;
        ShowPage();
    }

    public void Close()
    {
        if (menu == null || panel == null || !panel.activeSelf) return;
        menu.ButtonSFX();
        panel.SetActive(false);
        menu.UpdateUI();
    }

    public void NextPage() => Turn(1);

    public void PreviousPage() => Turn(-1);

    void Turn(int by)
    {
        int to = Math.Clamp(page + by, 0, PageCount - 1);
        if (to == page) return;
        page = to;
        ShowPage();
        // The pager keeps the focus, so it can be pressed again, until it has no further to go.
        var focused = UIEventSystem.currentSelectedGameObject;
        var s = focused != null ? focused.GetComponent<Selectable>() : null;
        if (s != null && s.IsInteractable() && focused!.activeInHierarchy) return;
        var first = rows.Count > 0 && rows[0].gameObject.activeSelf ? rows[0] : back;
        if (first != null) first.Select();
    }

    /// <summary>Row <paramref name="row"/> of the page shown: loads its replay's level and plays it.</summary>
    public void Choose(int row)
    {
        int i = page * rows.Count + row;
        if (menu == null || prepare is null || i < 0 || i >= entries.Count) return;
        var entry = entries[i];
        int level = MenuManager.CurrentLevel;
        string? problem = prepare(entry.Path, out string scene);
        if (problem is not null)
        {
            Debug.LogWarning(problem);
            if (message != null) message.text = problem;
            return;
        }
        Debug.Log("Replays: opening " + Path.GetFileName(entry.Path));
        ReturnToList = true;
        levelBefore = level;
        if (panel != null) panel.SetActive(false);
        menu.state = MenuManager.State.Loading;
        menu.UpdateUI();
        StartCoroutine(Load(scene));
    }

    System.Collections.IEnumerator Load(string scene)
    {
        var async = SceneManager.LoadSceneAsync(scene);
        if (async == null)
        {
            Debug.LogError("Replays: there is no scene " + scene + ".");
            if (menu != null)
            {
                menu.state = MenuManager.State.Main;
                menu.UpdateUI();
            }
            yield break;
        }
        MenuManager.StopDrawingShowroom();
        while (!async.isDone)
        {
            if (menu != null && menu.loadingBar != null) menu.loadingBar.fillAmount = async.progress;
            yield return null;
        }
    }

    static bool CancelDown() => Input.HasAxis("Cancel") ? Input.GetButtonDown("Cancel") : Input.GetKeyDown(KeyCode.Escape);

    public override void Update()
    {
        // After the menu's own start, which puts it on its main screen.
        if (reopen)
        {
            reopen = false;
            Open();
        }
        // The menu's own back key does nothing on the main screen, which is where the menu thinks it is.
        if (!IsOpen) return;
        if (UIEventSystem.editingField == null && CancelDown())
        {
            Close();
            return;
        }
        // The wheel turns the pages.
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel < 0f) NextPage();
        else if (wheel > 0f) PreviousPage();
    }

    void ShowPage()
    {
        int shown = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            int i = page * rows.Count + r;
            bool on = i < entries.Count;
            rows[r].gameObject.SetActive(on);
            if (!on) continue;
            shown++;
            var e = entries[i];
            var t = rowTexts[r];
            t[0].text = e.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            t[1].text = "Level " + e.Level.ToString(CultureInfo.InvariantCulture);
            t[2].text = e.Layout;
            t[3].text = e.Result;
        }
        bool paged = entries.Count > rows.Count;
        if (previousPage != null) previousPage.gameObject.SetActive(paged);
        if (nextPage != null) nextPage.gameObject.SetActive(paged);
        if (previousPage != null) previousPage.interactable = page > 0;
        if (nextPage != null) nextPage.interactable = page + 1 < PageCount;
        if (pageText != null) pageText.text = paged ? $"Page {page + 1} of {PageCount}" : "";
        Link(shown);
    }

    // Up and down along the rows and on to the buttons under them; left and right along those.
    void Link(int shown)
    {
        var bottom = new List<Selectable>();
        // As they stand: Previous, Back, Next.
        if (previousPage != null && previousPage.gameObject.activeSelf) bottom.Add(previousPage);
        if (back != null) bottom.Add(back);
        if (nextPage != null && nextPage.gameObject.activeSelf) bottom.Add(nextPage);
        Selectable? last = shown > 0 ? rows[shown - 1] : null;
        for (int r = 0; r < shown; r++)
            rows[r].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = r > 0 ? rows[r - 1] : null,
                selectOnDown = r + 1 < shown ? rows[r + 1] : back,
                selectOnLeft = previousPage != null && previousPage.gameObject.activeSelf ? previousPage : null,
                selectOnRight = nextPage != null && nextPage.gameObject.activeSelf ? nextPage : null,
            };
        for (int b = 0; b < bottom.Count; b++)
            bottom[b].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = last,
                selectOnLeft = b > 0 ? bottom[b - 1] : null,
                selectOnRight = b + 1 < bottom.Count ? bottom[b + 1] : null,
            };
    }
}
