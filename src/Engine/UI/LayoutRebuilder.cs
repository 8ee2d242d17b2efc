/*
 * Collects rectangles whose layout is stale and lays each out in four passes over its subtree. A
 * request climbs through the layout groups above it and joins the queue. Run empties the queue and
 * hands each entry to Rebuild, which ForceRebuildLayoutImmediate calls directly. Calculate works
 * from the children up and Control from the parent down, so sizes are gathered before rectangles
 * are set.
 */
namespace Engine.UI;

/// <summary>Layout rebuild requests: a marked rectangle is laid out before the next render.</summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for a layout rebuild around <paramref name="rect"/> (from the topmost layout group above it).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!EngineObject.IsAlive(rect)) return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
        {
            // The climb ends at the first parent without an active group: with groups on A and C
            // but not on B between them, a mark below C stops at C.
            if (!HasActive<ILayoutGroup>(p.SceneObject)) break;
            root = p;
        }
        if (ReferenceEquals(root, rect) && !HasActive<ILayoutController>(rect.SceneObject)) return;
        UISystem.Current.Layout.Add(root);
    }

    /// <summary>Lays out <paramref name="rect"/> and its children now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect) || !rect.SceneObject.ActiveInHierarchy) return;
        // Widths are set before heights are calculated, so an element whose height depends on its
        // width, such as wrapped text, can use the new width.
        Calculate(rect, static e => e.CalculateLayoutInputHorizontal());
        Control(rect, static c => c.SetLayoutHorizontal());
        Calculate(rect, static e => e.CalculateLayoutInputVertical());
        Control(rect, static c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> call)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, call);
        foreach (var c in rect.SceneObject.Components.ToArray())
            if (c is ILayoutElement e && IsOn(c)) call(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> call)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var components = rect.SceneObject.Components.ToArray();
        // Self controllers run before the object's other controllers, and both before the
        // children, so a child's controllers start from what its parent has just set.
        foreach (var c in components)
            if (c is ILayoutSelfController s && IsOn(c)) call(s);
        foreach (var c in components)
            if (c is ILayoutController l && c is not ILayoutSelfController && IsOn(c)) call(l);
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, call);
    }

    private static bool IsOn(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool HasActive<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.Components)
            if (c is T && IsOn(c)) return true;
        return false;
    }

    /// <summary>The pending rebuild requests of the running engine.</summary>
    internal sealed class Queue
    {
        private readonly List<RectTransform> _pending = new();

        public int Count => _pending.Count;

        public void Add(RectTransform rect)
        {
            if (!_pending.Contains(rect)) _pending.Add(rect);
        }

        public void Run()
        {
            if (_pending.Count == 0) return;
            // Parents first, so a child laid out by its parent's pass is not laid out twice with stale sizes.
            var batch = _pending.OrderBy(Depth).ToArray();
            // Emptied before the loop, so a mark made during a rebuild stays queued for the next
            // Run instead of being wiped.
            _pending.Clear();
            foreach (var rect in batch)
            {
                // A rebuild that throws is logged and not queued again; the rest of the batch
                // still runs.
                try { Rebuild(rect); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        private static int Depth(RectTransform rect)
        {
            int d = 0;
            for (var t = rect.Parent; t is not null; t = t.Parent) d++;
            return d;
        }
    }
}
