/*
 * Builds and runs the pop-up that shows a drop-down's options while it is open. Open lays out a
 * separate canvas from the owner's place on screen and fills it with a fixed set of rows, which
 * act as a window onto the owner's options: the row at slot i shows option offset + i. DropdownRow
 * turns pointer events into calls here, and DropdownBlocker closes the list. Choices go back
 * through the owner's Choose, which hides and destroys this object before setting the value.
 */
namespace Quarnis.Platform;

/// <summary>The open list of a drop-down: its own canvas above all others, a click-catcher behind it, one row per visible option.</summary>
internal sealed class DropdownList : MonoBehaviour
{
    /// <summary>
    /// Set by Open just after the component is added; the methods below do nothing while it is
    /// null.
    /// </summary>
    [NonSerialized] internal Dropdown? owner;
    /// <summary>
    /// Parallel to labels: the same index in both is the row's slot.
    /// </summary>
    [NonSerialized] readonly List<Image> rows = new();
    [NonSerialized] readonly List<Text> labels = new();
    /// <summary>
    /// Both are option indexes, not slots: highlight is the lit option, offset the option in the
    /// top row.
    /// </summary>
    [NonSerialized] internal int highlight, offset;

    internal int visibleCount => rows.Count;

    /// <summary>
    /// The owner must have at least one option, as Dropdown.Show checks; with none, the clamp of
    /// highlight below would throw.
    /// </summary>
    internal static DropdownList Open(Dropdown owner)
    {
        var rootCanvas = owner.GetComponentInParent<Canvas>()?.rootCanvas;
        float scale = rootCanvas?.scaleFactor ?? 1f;
        var screen = owner.rectTransform?.screenRect ?? new Rect(0, 0, 200, 40);

        var go = UI.CreateObject("Dropdown List");
        var canvas = go.AddComponent<Canvas>();
        canvas.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        // Using the owner's scale makes a unit here as large as one there, so window pixels
        // divided by scale give positions on this canvas.
        canvas.constantScaleFactor = scale;
        canvas.sortingOrder = Math.Max(30000, (rootCanvas?.sortingOrder ?? 0) + 1);
        var list = go.AddComponent<DropdownList>();
        list.owner = owner;

        // Created before the panel, so it is the earlier sibling and the panel and rows are hit
        // first. Its clear image gives the pointer something to hit.
        var blocker = UI.CreateObject("Blocker", go.transform);
        ((RectTransform)blocker.transform).Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().list = list;

        float width = screen.width / scale;
        float itemH = owner.itemHeight > 0f ? owner.itemHeight : MathF.Max(8f, screen.height / scale);
        const float pad = 4f;
        // Room under and over the drop-down in canvas units. With scale 1, a 1080 pixel window, a
        // drop-down from y 300 to 340 and 40 unit rows, below is 292 and above 732, so 18 rows
        // fit. Ten options need 400, so the list opens upward; seven need 280 and open downward.
        float below = screen.yMin / scale - pad * 2f;
        float above = (Screen.height - screen.yMax) / scale - pad * 2f;
        // At least one row is built even when neither side has room.
        int fit = Math.Max(1, (int)(MathF.Max(below, above) / itemH));
        int count = Math.Min(owner.options.Count, fit);
        if (owner.maxVisibleItems > 0) count = Math.Min(count, owner.maxVisibleItems);
        bool down = below >= count * itemH || below >= above;

        var panel = UI.CreateObject("List", go.transform);
        var prt = (RectTransform)panel.transform;
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        // The pivot is the edge touching the drop-down: the panel hangs from its bottom edge or
        // stands on its top edge.
        prt.pivot = new Vector2(0f, down ? 1f : 0f);
        prt.sizeDelta = new Vector2(width, count * itemH + pad * 2f);
        prt.anchoredPosition = new Vector2(screen.xMin / scale, (down ? screen.yMin : screen.yMax) / scale);
        var bg = panel.AddComponent<Image>();
        bg.color = owner.listColor;
        bg.cornerRadius = 6f;
        // Slot stays -1 here, so a click on the padding neither chooses nor closes, while the
        // wheel still scrolls.
        panel.AddComponent<DropdownRow>().list = list;

        int fontSize = owner.itemFontSize > 0 ? owner.itemFontSize : owner.captionText?.fontSize ?? 24;
        for (int i = 0; i < count; i++)
        {
            var row = UI.CreateObject("Item " + i, panel.transform);
            var rrt = (RectTransform)row.transform;
            rrt.anchorMin = new Vector2(0f, 1f);
            rrt.anchorMax = new Vector2(1f, 1f);
            rrt.pivot = new Vector2(0.5f, 1f);
            rrt.sizeDelta = new Vector2(-pad * 2f, itemH);
            // Rows are placed down from the panel's top: with 40 unit rows, slot 2 starts at -84.
            rrt.anchoredPosition = new Vector2(0f, -pad - i * itemH);
            var img = row.AddComponent<Image>();
            img.cornerRadius = 4f;
            var item = row.AddComponent<DropdownRow>();
            item.list = list;
            item.slot = i;
            var label = UI.CreateText(row.transform, "", fontSize, TextAnchor.MiddleLeft, owner.itemTextColor);
            ((RectTransform)label.transform).Stretch(12f, 0f, 8f, 0f);
            // Lets the pointer reach the row's image behind the text.
            label.raycastTarget = false;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            list.rows.Add(img);
            list.labels.Add(label);
        }
        list.highlight = Math.Clamp(owner.value, 0, owner.options.Count - 1);
        // Scrolls just far enough to show the current value: with 10 options, 5 rows and value 7,
        // offset is 3 and the value sits in the last row.
        list.offset = Math.Clamp(list.highlight - count + 1, 0, Math.Max(0, owner.options.Count - count));
        list.Refresh();
        return list;
    }

    internal void Refresh()
    {
        if (owner is null) return;
        var opts = owner.options;
        for (int i = 0; i < rows.Count; i++)
        {
            int index = offset + i;
            bool lit = index == highlight;
            rows[i].color = lit ? owner.itemHighlightColor : owner.itemColor;
            // Options removed while the list is open leave blank rows instead of an index error.
            labels[i].text = index < opts.Count ? opts[index].text : "";
            labels[i].color = lit ? owner.itemHighlightTextColor : owner.itemTextColor;
        }
    }

    internal void Move(int delta)
    {
        if (owner is null || owner.options.Count == 0) return;
        highlight = Math.Clamp(highlight + delta, 0, owner.options.Count - 1);
        // Shifts the window only when the highlight leaves it: with 5 rows at offset 0, moving
        // from option 4 to 5 makes offset 1.
        if (highlight < offset) offset = highlight;
        if (highlight >= offset + rows.Count) offset = highlight - rows.Count + 1;
        Refresh();
    }

    /// <summary>
    /// Leaves highlight alone, so the lit option can scroll out of view; the next Move brings it
    /// back.
    /// </summary>
    internal void Scroll(int delta)
    {
        if (owner is null) return;
        offset = Math.Clamp(offset + delta, 0, Math.Max(0, owner.options.Count - rows.Count));
        Refresh();
    }

    internal void HighlightSlot(int slot)
    {
        highlight = offset + slot;
        Refresh();
    }

    internal void ChooseSlot(int slot) => owner?.Choose(offset + slot);
    internal void ChooseHighlighted() => owner?.Choose(highlight);
    internal void Close() => owner?.Hide();
}

/// <summary>A row of an open list (or the list's background when <see cref="slot"/> is -1).</summary>
internal sealed class DropdownRow : MonoBehaviour, IPointerEnterHandler, IPointerClickHandler, IScrollHandler
{
    [NonSerialized] internal DropdownList? list;
    [NonSerialized] internal int slot = -1;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (slot >= 0) list?.HighlightSlot(slot);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (slot >= 0 && eventData.button == PointerButton.Left) list?.ChooseSlot(slot);
    }

    /// <summary>
    /// Moves one row per event whatever the size of the delta; a positive Y goes toward the first
    /// option.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => list?.Scroll(eventData.scrollDelta.Y > 0f ? -1 : 1);
}

/// <summary>Catches a click outside the open list and closes it.</summary>
internal sealed class DropdownBlocker : MonoBehaviour, IPointerClickHandler
{
    [NonSerialized] internal DropdownList? list;

    public void OnPointerClick(PointerEventData eventData) => list?.Close();
}
