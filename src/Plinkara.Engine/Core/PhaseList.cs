namespace Plinkara.Engine;

internal enum Phase { Update = 0, LateUpdate = 1, FixedUpdate = 2, Focus = 3, Gui = 4 }

/// <summary>
/// The components that receive one kind of call, kept sorted by execution order and then by the
/// order they joined. Joins and leaves during a pass are held back and applied before the next
/// pass, so a pass never sees the list shift under it.
/// </summary>
internal sealed class PhaseList
{
    public const int PhaseCount = 5;

    private readonly Phase phase;
    private Component?[] items = new Component?[64];
    private int count;
    private bool holes;
    private readonly List<Component> joining = new();

    public PhaseList(Phase phase) { this.phase = phase; }

    public int Count => count;
    public Component?[] Items => items;

    public void Add(Component c)
    {
        c.phaseSlots[(int)phase] = -2; // joining
        joining.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = c.phaseSlots[(int)phase];
        if (slot >= 0) { items[slot] = null; holes = true; }
        else if (slot == -2) joining.Remove(c);
        c.phaseSlots[(int)phase] = -1;
    }

    /// <summary>Applies held-back joins and leaves. Must not be called during a pass.</summary>
    public void Flush()
    {
        if (holes)
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                c.phaseSlots[(int)phase] = w;
                w++;
            }
            for (int i = w; i < count; i++) items[i] = null;
            count = w;
            holes = false;
        }
        if (joining.Count == 0) return;
        joining.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        if (items.Length < count + joining.Count)
            Array.Resize(ref items, Math.Max(items.Length * 2, count + joining.Count));
        // Merge from the back; both runs are sorted.
        int i1 = count - 1, i2 = joining.Count - 1, dst = count + joining.Count - 1;
        while (i2 >= 0)
        {
            if (i1 >= 0 && items[i1]!.SortKey > joining[i2].SortKey) items[dst--] = items[i1--];
            else items[dst--] = joining[i2--];
        }
        count += joining.Count;
        joining.Clear();
        for (int i = 0; i < count; i++) items[i]!.phaseSlots[(int)phase] = i;
    }
}
