using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Places the active children of its object (those that do not ignore layout). Layout runs every frame before
/// the layout pass, so children added, removed, shown or resized are placed the same frame; groups report
/// the size their children need to fitters and to groups above them.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : Component, ILayoutElement
{
    static LayoutGroup() => ResetRegistry.Register(Reset);

    private static readonly List<LayoutGroup> Active = new();
    private readonly List<RectTransform> _children = new();

    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    internal static IReadOnlyList<LayoutGroup> ActiveGroups => Active;

    public RectTransform rectTransform => (RectTransform)transform;

    protected List<RectTransform> rectChildren
    {
        get
        {
            _children.Clear();
            var t = transform;
            for (var i = 0; i < t.childCount; i++)
            {
                if (t.GetChild(i) is not RectTransform rt || !rt.sceneObject.activeSelf) continue;
                if (LayoutUtility.IgnoresLayout(rt)) continue;
                _children.Add(rt);
            }
            return _children;
        }
    }

    protected override void OnEnable()
    {
        UIRuntime.Install();
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);

    /// <summary>Places the children in the group's current rectangle.</summary>
    public abstract void SetLayout();

    /// <summary>The group's own minimum, preferred or flexible size along an axis.</summary>
    internal abstract float GetSize(int axis, LayoutUtility.Kind kind);

    /// <summary>All three sizes along an axis; groups that can measure them in one pass over their children do.</summary>
    internal virtual void GetSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = GetSize(axis, LayoutUtility.Kind.Min);
        preferred = GetSize(axis, LayoutUtility.Kind.Preferred);
        flexible = GetSize(axis, LayoutUtility.Kind.Flexible);
    }

    /// <summary>How far along the free space an alignment puts the content (0 start, 0.5 middle, 1 end).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    public float minWidth => GetSize(0, LayoutUtility.Kind.Min);
    public float preferredWidth => GetSize(0, LayoutUtility.Kind.Preferred);
    public float flexibleWidth => GetSize(0, LayoutUtility.Kind.Flexible);
    public float minHeight => GetSize(1, LayoutUtility.Kind.Min);
    public float preferredHeight => GetSize(1, LayoutUtility.Kind.Preferred);
    public float flexibleHeight => GetSize(1, LayoutUtility.Kind.Flexible);
    public int layoutPriority => 0;

    internal static void Reset() => Active.Clear();
}
