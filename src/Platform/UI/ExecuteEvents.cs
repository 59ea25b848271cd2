/*
 * Event delivery for scene objects, in two stages: collect the components whose interface matches
 * the event kind, then call each one through a cast chosen by the same kind. Handles makes the
 * match and Invoke performs the call, so the two switches must agree. Bubbling searches first and
 * delivers second: GetEventHandler climbs the transform parents until CanHandleEvent accepts an
 * object, and Execute then runs on that object alone. Nested deliveries share the static scratch
 * lists, with _depth telling which one belongs to the running call.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Delivers one event to an object's handlers. <see cref="Execute"/> runs the handlers on that object only;
/// <see cref="ExecuteHierarchy"/> walks up from the object to the nearest one that has a handler, the way
/// normal delivery bubbles. Only enabled components on active objects handle events.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Runs on first use of the class, so Reset is registered before any scratch list can exist.
    /// </summary>
    static ExecuteEvents() => ResetRegistry.Register(Reset);

    // One scratch list per nesting level: handlers may deliver further events while they run.
    private static readonly List<List<Component>> Scratch = new();
    /// <summary>
    /// Number of Execute calls now in progress, and so the index of the next free list in Scratch.
    /// </summary>
    private static int _depth;

    /// <summary>Runs the handlers of <paramref name="kind"/> on <paramref name="target"/> itself; true when there was one.</summary>
    public static bool Execute(SceneObject? target, BaseEventData eventData, EventKind kind)
    {
        // Leaves before a scratch level is taken, so this path needs no matching decrement.
        if (target == null || target.isDestroyed || !target.activeInHierarchy) return false;
        // Lists are added only when nesting gets deeper than before. The first call finds depth 0
        // and count 0 and adds one; a handler that delivers again finds 1 and 1 and adds a second.
        // Later calls at those depths reuse them.
        if (_depth == Scratch.Count) Scratch.Add(new List<Component>(8));
        var list = Scratch[_depth++];
        try
        {
            // An exception that escapes the loop below skips the clearing at its end, so leftovers
            // are dropped here too.
            list.Clear();
            var components = target.ComponentList;
            // Copies the matches first, because a handler may add or remove components while it
            // runs. Only the kind is tested here; the enabled state is left until just before each
            // call.
            for (var i = 0; i < components.Count; i++)
                if (Handles(components[i], kind)) list.Add(components[i]);
            var handled = false;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Checked again for each component, since an earlier handler in this loop may have
                // destroyed or disabled it.
                if (c.isDestroyed || !c.isActiveAndEnabled) continue;
                // Set before the call, so a handler that throws still counts as having handled the
                // event.
                handled = true;
                try
                {
                    Invoke(c, eventData, kind);
                }
                catch (Exception ex)
                {
                    // Logged and swallowed for each handler, so the remaining ones still get the
                    // event.
                    Log.Exception(ex);
                }
            }
            // Drops the references, so the reused list doesn't keep components alive between
            // deliveries.
            list.Clear();
            return handled;
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Delivers to the nearest object, from <paramref name="root"/> upwards, that handles the kind; returns it.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? root, BaseEventData eventData, EventKind kind)
    {
        var handler = GetEventHandler(root, kind);
        if (handler == null) return null;
        Execute(handler, eventData, kind);
        return handler;
    }

    /// <summary>The nearest object, from <paramref name="root"/> upwards, with an active handler of the kind.</summary>
    public static SceneObject? GetEventHandler(SceneObject? root, EventKind kind)
    {
        if (root == null || root.isDestroyed) return null;
        // An inactive or handlerless object doesn't end the walk: an inactive child under an
        // active parent with a handler yields the parent.
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent(t.sceneObject, kind)) return t.sceneObject;
        return null;
    }

    /// <summary>
    /// Uses the same tests as Execute but calls nothing. The object must not be null.
    /// </summary>
    public static bool CanHandleEvent(SceneObject obj, EventKind kind)
    {
        if (!obj.activeInHierarchy) return false;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isDestroyed && c.isActiveAndEnabled && Handles(c, kind)) return true;
        }
        return false;
    }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.PointerDown => c is IPointerDownHandler,
        EventKind.PointerUp => c is IPointerUpHandler,
        EventKind.PointerClick => c is IPointerClickHandler,
        EventKind.PointerEnter => c is IPointerEnterHandler,
        EventKind.PointerExit => c is IPointerExitHandler,
        EventKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        EventKind.Drop => c is IDropHandler,
        EventKind.Scroll => c is IScrollHandler,
        EventKind.Submit => c is ISubmitHandler,
        EventKind.Cancel => c is ICancelHandler,
        EventKind.Select => c is ISelectHandler,
        EventKind.Deselect => c is IDeselectHandler,
        EventKind.UpdateSelected => c is IUpdateSelectedHandler,
        _ => false,
    };

    /// <summary>
    /// Relies on Handles having accepted the component for this kind; otherwise the casts would
    /// throw. A pointer kind whose data isn't PointerEventData matches no case, and nothing is
    /// called.
    /// </summary>
    private static void Invoke(Component c, BaseEventData data, EventKind kind)
    {
        var pointer = data as PointerEventData;
        switch (kind)
        {
            case EventKind.PointerDown when pointer != null: ((IPointerDownHandler)c).OnPointerDown(pointer); break;
            case EventKind.PointerUp when pointer != null: ((IPointerUpHandler)c).OnPointerUp(pointer); break;
            case EventKind.PointerClick when pointer != null: ((IPointerClickHandler)c).OnPointerClick(pointer); break;
            case EventKind.PointerEnter when pointer != null: ((IPointerEnterHandler)c).OnPointerEnter(pointer); break;
            case EventKind.PointerExit when pointer != null: ((IPointerExitHandler)c).OnPointerExit(pointer); break;
            case EventKind.InitializePotentialDrag when pointer != null: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(pointer); break;
            case EventKind.BeginDrag when pointer != null: ((IBeginDragHandler)c).OnBeginDrag(pointer); break;
            case EventKind.Drag when pointer != null: ((IDragHandler)c).OnDrag(pointer); break;
            case EventKind.EndDrag when pointer != null: ((IEndDragHandler)c).OnEndDrag(pointer); break;
            case EventKind.Drop when pointer != null: ((IDropHandler)c).OnDrop(pointer); break;
            case EventKind.Scroll when pointer != null: ((IScrollHandler)c).OnScroll(pointer); break;
            case EventKind.Submit: ((ISubmitHandler)c).OnSubmit(data); break;
            case EventKind.Cancel: ((ICancelHandler)c).OnCancel(data); break;
            case EventKind.Select: ((ISelectHandler)c).OnSelect(data); break;
            case EventKind.Deselect: ((IDeselectHandler)c).OnDeselect(data); break;
            case EventKind.UpdateSelected: ((IUpdateSelectedHandler)c).OnUpdateSelected(data); break;
        }
    }

    internal static void Reset()
    {
        // List and depth go back together, because Execute adds a list only when the depth equals
        // the count.
        Scratch.Clear();
        _depth = 0;
    }
}
