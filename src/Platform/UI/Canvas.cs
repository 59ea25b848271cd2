namespace Brigade.Platform;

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

    public bool isRootCanvas => Transform.Parent == null || UIHierarchy.FindCanvas(Transform.Parent) == null;

    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = UIHierarchy.Find<Canvas>(t.SceneObject);
                if (c != null && c.Enabled) top = c;
            }
            return top;
        }
    }

    /// <summary>Sorting order as drawn: its own when root or overriding, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (isRootCanvas || overrideSorting) return sortingOrder;
            return UIHierarchy.FindCanvas(Transform.Parent)?.EffectiveSortingOrder ?? sortingOrder;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.Width, Screen.Height);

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
        if (!isRootCanvas || Transform is not RectTransform rt) return;
        var scale = _scaleFactor;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (rt.Position != pos) rt.Position = pos;
        var s = new Vector3(scale, scale, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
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
