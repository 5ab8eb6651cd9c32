namespace Quarnis.Platform;

/// <summary>
/// The behaviours that receive one frame callback, in the order they were enabled. Removal
/// leaves a hole so iteration can go on while callbacks change the list; holes are closed later.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late }

    readonly Kind kind;
    readonly List<MonoBehaviour?> items = new();
    int holes;

    public BehaviourList(Kind kind) => this.kind = kind;

    public int Count => items.Count;
    public MonoBehaviour? this[int i] => items[i];

    ref int Slot(MonoBehaviour mb)
    {
        switch (kind)
        {
            case Kind.Update: return ref mb.updateSlot;
            case Kind.Fixed: return ref mb.fixedSlot;
            default: return ref mb.lateSlot;
        }
    }

    public void Add(MonoBehaviour mb)
    {
        ref int slot = ref Slot(mb);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(mb);
    }

    public void Remove(MonoBehaviour mb)
    {
        ref int slot = ref Slot(mb);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes holes; only call when no iteration is running.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var mb = items[r];
            if (mb is null) continue;
            items[w] = mb;
            Slot(mb) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        foreach (var mb in items) if (mb is not null) Slot(mb) = -1;
        items.Clear();
        holes = 0;
    }
}
