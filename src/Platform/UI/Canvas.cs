using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// The root of a UI tree. A root canvas in overlay mode covers the screen: its rectangle is the screen size
/// divided by the scale factor, placed so that world units are screen pixels (origin bottom-left, y up).
/// Its graphics are drawn in hierarchy order over all cameras. A canvas nested inside another draws as part of
/// its parent unless it overrides sorting; then it is drawn in the order of its own <see cref="sortingOrder"/>
/// among all canvases.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    static Canvas() => ResetRegistry.Register(Reset);

    private static readonly List<Canvas> Active = new();
    private static int _nextSerial;
    private float _scaleFactor = 1f;

    internal int Serial;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Order among root canvases and among canvases that override sorting (higher draws later, on top).</summary>
    public int sortingOrder;

    /// <summary>A nested canvas draws by its own sorting order instead of its place in the parent.</summary>
    public bool overrideSorting;

    /// <summary>Canvas units per screen pixel inverse: a scale of 2 draws each unit as two pixels.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    public bool isRootCanvas => transform.parent == null || UIHierarchy.FindCanvas(transform.parent) == null;

    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = UIHierarchy.Find<Canvas>(t.sceneObject);
                if (c != null && c.enabled) top = c;
            }
            return top;
        }
    }

    /// <summary>Sorting order as drawn: its own when root or overriding, else its parent canvas's.</summary>
    public int effectiveSortingOrder
    {
        get
        {
            if (isRootCanvas || overrideSorting) return sortingOrder;
            return UIHierarchy.FindCanvas(transform.parent)?.effectiveSortingOrder ?? sortingOrder;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    internal static IReadOnlyList<Canvas> ActiveCanvases => Active;

    protected override void OnEnable()
    {
        UIRuntime.Install();
        Serial = _nextSerial++;
        if (!Active.Contains(this)) Active.Add(this);
        FitToScreen();
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);

    /// <summary>Sizes and places a root canvas over the screen at its scale factor.</summary>
    internal void FitToScreen()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        var scale = _scaleFactor;
        var size = new Vector2(Screen.width / scale, Screen.height / scale);
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != pos) rt.position = pos;
        var s = new Vector3(scale, scale, 1f);
        if (rt.localScale != s) rt.localScale = s;
        if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
    }

    /// <summary>
    /// Brings every canvas up to date now: root canvases fitted to the screen, scalers applied and changed
    /// graphics' meshes rebuilt, so positions and sizes read afterwards are current.
    /// </summary>
    public static void ForceUpdateCanvases()
    {
        UISystem.UpdateCanvases();
        UILayout.Run();
        RectTransform.UpdateLayout();
    }

    internal static void Reset()
    {
        Active.Clear();
        _nextSerial = 0;
    }
}
