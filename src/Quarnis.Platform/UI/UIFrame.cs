/*
 * Build refills three static lists in place: it sorts the root canvases, then Visit walks each
 * root's hierarchy depth first, handing canvas, alpha, raycast blocking, interactability and clip
 * down by value. Each graphic and selectable is stamped with what it inherited, so later users
 * need not climb the hierarchy. The two hit tests read the list left by the last Build, so an
 * object activated since then is not found until the next one. Nothing here locks, and code
 * iterating a list must not trigger Build meanwhile.
 */
namespace Quarnis.Platform;

/// <summary>
/// One layout pass over every active canvas: places root canvases over the window, brings rect
/// transforms up to date, and lists the drawn graphics bottom to top (canvas order, then
/// hierarchy order) and the operable controls. Shared by the event system and the painter.
/// </summary>
internal static class UIFrame
{
    public static readonly List<Canvas> roots = new();
    public static readonly List<Graphic> graphics = new();
    public static readonly List<Selectable> selectables = new();

    public static void Build()
    {
        roots.Clear();
        graphics.Clear();
        selectables.Clear();
        var all = Canvas.enabledCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.destroyed || !c.isActiveAndEnabled || c.transform is not RectTransform) continue;
            // A nested canvas gets no entry of its own; Visit passes through it like any other
            // object, and its graphics are stamped with the outer root.
            if (!c.isRootCanvas) continue;
            // Stable insertion by sorting order; ties keep the order canvases were enabled in.
            int at = roots.Count;
            while (at > 0 && Before(c, roots[at - 1])) at--;
            roots.Insert(at, c);
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            // Must precede Visit, whose Sync calls bring the rects below up to date against the
            // root's new placement.
            root.DriveRoot();
            Visit(root.gameObject, root, 1f, true, true, null);
        }
    }

    /// <summary>
    /// With roots ordered 0 and 5, a later-enabled canvas of order 0 passes the 5, stops at the
    /// first 0 and lands at index 1.
    /// </summary>
    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableOrder < b.enableOrder);

    static void Visit(GameObject go, Canvas canvas, float alpha, bool blocks, bool interactable, RectTransform? clip)
    {
        if (!go.activeInHierarchyFlag || go.destroyed) return;
        var rt = go.transform as RectTransform;
        // Runs before the recursion below, so a parent is in sync before its children.
        rt?.Sync();
        var comps = go.components;
        if (rt is not null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask2D m && m.isActiveAndEnabled) { clip = rt; break; }
        // The combined role bits let objects without groups, graphics or selectables skip the type
        // tests below.
        int roles = 0;
        for (int i = 0; i < comps.Count; i++) roles |= comps[i].roles;
        if ((roles & ComponentRole.Group) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                // A group of alpha 0.5 under another of 0.5 gives 0.25, but 0.5 if it ignores its
                // parents. Groups are handled before graphics, so component order on the object
                // does not matter.
                if (g.ignoreParentGroups)
                {
                    alpha = g.alpha;
                    blocks = g.blocksRaycasts;
                    interactable = g.interactable;
                }
                else
                {
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    interactable &= g.interactable;
                }
            }
        }
        if ((roles & (ComponentRole.Graphic | ComponentRole.Selectable)) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c.roles & ComponentRole.Graphic) != 0 && c is Graphic gr && gr.isActiveAndEnabled)
                {
                    if (rt is null)
                    {
                        if (!gr.reportedNoRect)
                        {
                            // Build runs repeatedly, so the flag limits the error to one per
                            // graphic.
                            gr.reportedNoRect = true;
                            Debug.LogError($"{gr.GetType().Name} on \"{go.name}\" needs a rect transform; create UI objects with UI.CreateObject.");
                        }
                        continue;
                    }
                    gr.groupAlpha = alpha;
                    gr.groupBlocksRaycasts = blocks;
                    gr.frameCanvas = canvas;
                    gr.frameClip = clip;
                    // Taken before the Add, so graphics[drawIndex] is this graphic until the next
                    // Build.
                    gr.drawIndex = graphics.Count;
                    graphics.Add(gr);
                }
                if ((c.roles & ComponentRole.Selectable) != 0 && c is Selectable s && s.isActiveAndEnabled)
                {
                    s.groupAllowsInteraction = interactable;
                    s.frameCanvas = canvas;
                    selectables.Add(s);
                }
            }
        }
        // Children follow their parent's own graphics, and later siblings follow earlier ones, so
        // they draw on top.
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // Most of a HUD is switched off at any moment; skip those without the call.
            if (child.activeInHierarchyFlag) Visit(child, canvas, alpha, blocks, interactable, clip);
        }
    }

    /// <summary>The topmost graphic that takes the pointer at a window point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            // Destroyed and active are checked again because either may have changed since Build;
            // the group flag is still Build's value.
            if (!g.raycastTarget || !g.groupBlocksRaycasts || g.destroyed || !g.isActiveAndEnabled) continue;
            if (g.Raycast(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>
    /// Hits are ordered topmost first, and the caller's list is emptied even when nothing is hit.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.raycastTarget || !g.groupBlocksRaycasts || g.destroyed || !g.isActiveAndEnabled) continue;
            if (g.Raycast(screenPoint)) results.Add(g);
        }
    }

    /// <summary>
    /// Drops the references to scene objects; both hit tests find nothing until Build runs again.
    /// </summary>
    public static void Reset()
    {
        roots.Clear();
        graphics.Clear();
        selectables.Clear();
    }
}
