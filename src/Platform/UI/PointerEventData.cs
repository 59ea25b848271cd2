using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// One pointer (a finger, or the mouse) as the event system tracks it: where it is and was pressed, what it is
/// over, which objects took its press and drag, and the camera that saw the press (none for overlay canvases).
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Finger id of the touch, or -1 for the mouse.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>The hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (that received enter).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (received down, or would take the click).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit by the press, before looking for a handler.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? lastPress { get; set; }

    /// <summary>The object that handles the drag of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>Objects between the root and <see cref="pointerEnter"/> that were told the pointer entered.</summary>
    public List<SceneObject> hovered { get; } = new();

    /// <summary>The camera that saw the current hit (none for overlay canvases).</summary>
    public Camera? enterEventCamera { get; set; }

    /// <summary>The camera that saw the press (none for overlay canvases).</summary>
    public Camera? pressEventCamera { get; set; }

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (pressed at {pressPosition}) over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}{(dragging ? " dragging" : "")}";
}
