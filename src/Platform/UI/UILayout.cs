using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Runs the layout controllers once per frame, before the layout pass: fitters from the deepest up (a fitted
/// child's size feeds its parent's), then groups from the top down (a group's size places its children,
/// whose own groups then place theirs).
/// </summary>
internal static class UILayout
{
    private static readonly List<(int Depth, Component Controller)> Order = new();

    public static void Run()
    {
        var fitters = ContentSizeFitter.ActiveFitters;
        var groups = LayoutGroup.ActiveGroups;
        if (fitters.Count == 0 && groups.Count == 0) return;
        Order.Clear();
        foreach (var f in fitters) if (f.isActiveAndEnabled) Order.Add((Depth(f.transform), f));
        SortByDepth(descending: true);
        foreach (var (_, c) in Order) Guard((ContentSizeFitter)c);
        Order.Clear();
        foreach (var g in groups) if (g.isActiveAndEnabled) Order.Add((Depth(g.transform), g));
        SortByDepth(descending: false);
        foreach (var (_, c) in Order) Guard((LayoutGroup)c);
        Order.Clear();
    }

    private static void Guard(ContentSizeFitter f)
    {
        try { f.SetLayout(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void Guard(LayoutGroup g)
    {
        try { g.SetLayout(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    // Insertion sort: stable and allocation-free for the few controllers a screen has.
    private static void SortByDepth(bool descending)
    {
        for (var i = 1; i < Order.Count; i++)
        {
            var key = Order[i];
            var j = i - 1;
            while (j >= 0 && (descending ? Order[j].Depth < key.Depth : Order[j].Depth > key.Depth))
            {
                Order[j + 1] = Order[j];
                j--;
            }
            Order[j + 1] = key;
        }
    }
}
