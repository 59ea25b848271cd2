using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A UI item the player can drag onto drop areas (<see cref="DropableObject"/>). While dragged it follows the
/// pointer; its subscribers hear "DragStart", "DragEnter" / "DragLeave" as it crosses drop areas, "DragDropdown"
/// when it is let go over one and "DragDropAbort" at every end of a drag. It then goes back to where it started,
/// unless the drop landed on the item itself, which leaves it where it was released.
/// </summary>
[LuaCallable]
public class DragableObject : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    private static readonly List<RaycastResult> Hits = [];

    /// <summary>Parameter sent with "DragStart".</summary>
    public string dragParams = "";

    /// <summary>World position of the item when the drag began.</summary>
    [NonSerialized]
    public Vector3 originalPostion;

    /// <summary>The drop area the item is over, while dragging.</summary>
    [NonSerialized]
    public SceneObject? lastCanDropArea;

    /// <summary>A drag of this item is in progress.</summary>
    [NonSerialized]
    public bool hasBeginDrag;

    /// <summary>Receives the drag-and-drop events.</summary>
    public event DargEvent? OnEventHappen;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (hasBeginDrag) return;
        hasBeginDrag = true;
        originalPostion = transform.position;
        FollowPointer(eventData);
        OnEventHappen?.Invoke(sceneObject, "DragStart", dragParams);
    }

    public void OnDrag(PointerEventData eventData)
    {
        FollowPointer(eventData);
        if (OnEventHappen is not null) UpdateDropArea(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!hasBeginDrag) return;
        hasBeginDrag = false;
        if (OnEventHappen is not null)
        {
            UpdateDropArea(eventData);
            var area = lastCanDropArea;
            if (area is not null)
            {
                lastCanDropArea = null;
                OnEventHappen?.Invoke(area, "DragDropdown", DropParamOf(area));
            }

            OnEventHappen?.Invoke(null, "DragDropAbort", "");
        }

        transform.position = originalPostion;
    }

    /// <summary>A drop on the item itself ends the drag here: the end-drag that follows does nothing.</summary>
    public void OnDrop(PointerEventData eventData)
    {
        if (hasBeginDrag) hasBeginDrag = false;
    }

    private void FollowPointer(PointerEventData eventData)
    {
        if (sceneObject.rectTransform is not { } rect) return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var world))
        {
            transform.position = world;
        }
    }

    /// <summary>Finds the drop area under the pointer and reports entering and leaving areas.</summary>
    private void UpdateDropArea(PointerEventData eventData)
    {
        var area = DropAreaUnder(eventData);
        if (area is not null)
        {
            if (ReferenceEquals(area, lastCanDropArea)) return;
            var left = lastCanDropArea;
            lastCanDropArea = area;
            // The new area is announced before the old one is left.
            OnEventHappen?.Invoke(area, "DragEnter", DropParamOf(area));
            if (left is not null) OnEventHappen?.Invoke(left, "DragLeave", DropParamOf(left));
            return;
        }

        var last = lastCanDropArea;
        if (last is not null)
        {
            lastCanDropArea = null;
            OnEventHappen?.Invoke(last, "DragLeave", DropParamOf(last));
        }
    }

    /// <summary>The first hit under the pointer, other than the current hit, that carries a drop area.</summary>
    private static SceneObject? DropAreaUnder(PointerEventData eventData)
    {
        var events = eventData.eventSystem ?? EventSystem.current;
        if (events is null) return null;
        Hits.Clear();
        events.RaycastAll(eventData, Hits);
        var current = eventData.pointerCurrentRaycast.sceneObject;
        SceneObject? found = null;
        for (var i = 0; i < Hits.Count; i++)
        {
            var hit = Hits[i].sceneObject;
            if (hit is null || ReferenceEquals(hit, current)) continue;
            if (hit.GetComponent<DropableObject>() is null) continue;
            found = hit;
            break;
        }

        Hits.Clear();
        return found;
    }

    private static string DropParamOf(SceneObject area) => area.isDestroyed ? "" : area.GetComponent<DropableObject>()?.dropParam ?? "";
}
