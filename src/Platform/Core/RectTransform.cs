using System.Buffers;
using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors in its parent's rectangle. The rectangle's
/// size is the parent's size times (anchorMax − anchorMin) plus <see cref="sizeDelta"/>; the pivot sits at
/// the anchor reference point plus <see cref="anchoredPosition"/>. Geometry is kept up to date at once;
/// the components of an object whose rectangle changed hear about it
/// (<c>OnRectTransformDimensionsChange</c>) at the next layout pass of the frame loop, or when
/// <see cref="ForceUpdateRectTransforms"/> / <see cref="UpdateLayout"/> is called.
/// </summary>
public sealed class RectTransform : Transform
{
    static RectTransform() => ResetRegistry.Register(Reset);

    private static readonly List<RectTransform> PendingNotifications = [];
    private const int MaxLayoutPasses = 8;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private bool _notificationPending;

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Recalculate(fromLocalPosition: false);
        }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Recalculate(fromLocalPosition: false);
        }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Recalculate(fromLocalPosition: false);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Recalculate(fromLocalPosition: false);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, localPosition.z);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            SetLocalPositionFromLayout(new Vector3(localPosition.x, localPosition.y, value.z));
            Recalculate(fromLocalPosition: false);
        }
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Recalculate(fromLocalPosition: false);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            Recalculate(fromLocalPosition: false);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            Recalculate(fromLocalPosition: false);
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot is the origin).</summary>
    public Rect rect => _rect;

    /// <summary>Sets the size along one axis, whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var i = (int)axis;
        var delta = _sizeDelta;
        delta[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = delta;
    }

    /// <summary>Pins the rectangle to one edge of the parent at <paramref name="inset"/> with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var anchorMin = _anchorMin;
        var anchorMax = _anchorMax;
        anchorMin[axis] = anchor;
        anchorMax[axis] = anchor;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        var sizeDelta = _sizeDelta;
        sizeDelta[axis] = size;
        _sizeDelta = sizeDelta;
        var position = _anchoredPosition;
        position[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchoredPosition = position;
        Recalculate(fromLocalPosition: false);
    }

    /// <summary>Fills <paramref name="corners"/> (four entries) with the rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("GetLocalCorners needs an array of four", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.x, r.y, 0f);
        corners[1] = new Vector3(r.x, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.y, 0f);
    }

    /// <summary>Same corners as <see cref="GetLocalCorners"/>, in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Recomputes this rectangle and its subtree from the anchors and delivers pending size notifications.</summary>
    public void ForceUpdateRectTransforms()
    {
        Recalculate(fromLocalPosition: false);
        UpdateLayout();
    }

    /// <summary>Delivers every pending size notification, repeating while receivers change sizes again.</summary>
    public static void UpdateLayout()
    {
        for (var pass = 0; pass < MaxLayoutPasses && PendingNotifications.Count > 0; pass++)
        {
            // A pooled copy: receivers may queue further rectangles (and even run a nested pass) meanwhile.
            var count = PendingNotifications.Count;
            var batch = ArrayPool<RectTransform>.Shared.Rent(count);
            PendingNotifications.CopyTo(batch);
            PendingNotifications.Clear();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    batch[i]._notificationPending = false;
                    batch[i].Notify();
                }
            }
            finally
            {
                ArrayPool<RectTransform>.Shared.Return(batch, clearArray: true);
            }
        }
        if (PendingNotifications.Count > 0)
        {
            Log.Warning($"Layout did not settle after {MaxLayoutPasses} passes; {PendingNotifications.Count} rectangles keep changing");
            foreach (var rect in PendingNotifications) rect._notificationPending = false;
            PendingNotifications.Clear();
        }
    }

    internal static void Reset()
    {
        PendingNotifications.Clear();
    }

    private void Notify()
    {
        var owner = SceneObjectOrNull;
        if (isDestroyed || owner is null || !owner.activeInHierarchy) return;
        // A pooled copy of the component list, so receivers may add or remove components while they hear it.
        var components = owner.ComponentList;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) copy[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                var component = copy[i];
                if (!component.isActiveAndEnabled) continue;
                try
                {
                    component.InvokeRectTransformDimensionsChange();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private Rect ParentRect() => parent is RectTransform rectParent ? rectParent._rect : default;

    /// <summary>
    /// Brings the rectangle and local position in line with the anchors. With <paramref name="fromLocalPosition"/>
    /// the local position is the given fact and the anchored position follows it.
    /// </summary>
    private void Recalculate(bool fromLocalPosition)
    {
        var parentRect = ParentRect();
        var parentMin = new Vector2(parentRect.x, parentRect.y);
        var parentSize = parentRect.size;
        var size = Vector2.Scale(parentSize, _anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        var anchorPoint = new Vector2(
            Mathf.LerpUnclamped(_anchorMin.x, _anchorMax.x, _pivot.x), Mathf.LerpUnclamped(_anchorMin.y, _anchorMax.y, _pivot.y));
        var reference = parentMin + Vector2.Scale(parentSize, anchorPoint);
        var local = localPosition;
        if (fromLocalPosition) _anchoredPosition = new Vector2(local.x - reference.x, local.y - reference.y);
        else SetLocalPositionFromLayout(new Vector3(reference.x + _anchoredPosition.x, reference.y + _anchoredPosition.y, local.z));
        if (rect.Equals(_rect)) return;
        _rect = rect;
        QueueNotification();
        for (var i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.Recalculate(fromLocalPosition: false);
        }
    }

    private void QueueNotification()
    {
        if (_notificationPending || SceneObjectOrNull is null) return;
        _notificationPending = true;
        PendingNotifications.Add(this);
    }

    private protected override void LocalPositionAssigned() => Recalculate(fromLocalPosition: true);

    private protected override void ParentChanged(Transform? oldParent, bool worldPositionStays) =>
        Recalculate(fromLocalPosition: worldPositionStays);

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        _anchoredPosition = new Vector2(localPosition.x, localPosition.y);
        Recalculate(fromLocalPosition: true);
        for (var i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.Recalculate(fromLocalPosition: false);
        }
    }
}
