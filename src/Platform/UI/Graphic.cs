using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Something a canvas draws in its rectangle: a colour, an optional material, and whether pointer ray casts
/// may hit it. Subclasses fill the mesh in <see cref="OnPopulateMesh"/>; the mesh is kept and rebuilt only when
/// the graphic or its rectangle changes.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private Material? m_Material;
    private bool _verticesDirty = true;
    private readonly VertexHelper _mesh = new();
    private readonly CanvasRenderer _renderer = new();
    private Rect _meshRect;
    private bool _meshFailed;

    // Tint fade in progress (selectable transitions).
    private Color _fadeFrom, _fadeTo;
    private float _fadeDuration, _fadeElapsed;
    private bool _fading, _fadeIgnoreTimeScale, _fadeUseAlpha, _fadeUseRgb;

    /// <summary>Pointer ray casts hit this graphic (and so the object it is on).</summary>
    public bool raycastTarget = true;

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color.r == value.r && m_Color.g == value.g && m_Color.b == value.b && m_Color.a == value.a) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material the graphic is drawn with; its colour multiplies the graphic's.</summary>
    public virtual Material? material
    {
        get => m_Material;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material a graphic has when none is set: none, meaning the UI's plain look.</summary>
    public virtual Material? defaultMaterial => null;

    /// <summary>The texture the mesh samples (null: plain colour).</summary>
    public virtual Texture? mainTexture => m_Material?.mainTexture;

    public CanvasRenderer canvasRenderer => _renderer;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => UIHierarchy.FindCanvas(transform);

    /// <summary>Place in the last draw order of its canvas (-1 when it was not drawn).</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The mesh as last built, in the rectangle's local space.</summary>
    public VertexHelper mesh
    {
        get
        {
            RebuildIfDirty();
            return _mesh;
        }
    }

    /// <summary>The mesh as built, without checking whether it is current (the draw pass checked just before).</summary>
    internal VertexHelper BuiltMesh => _mesh;

    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Tells layout-driven parents that this element's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty() { }

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Rebuilds the mesh if needed and returns its vertex count.</summary>
    internal int RebuildIfDirtyAndCount()
    {
        RebuildIfDirty();
        return _mesh.currentVertCount;
    }

    internal bool RebuildIfDirty()
    {
        var rect = rectTransform.rect;
        if (!_verticesDirty && rect == _meshRect && !NeedsRebuild()) return false;
        _meshRect = rect;
        _verticesDirty = false;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            _meshFailed = false;
        }
        catch (Exception ex)
        {
            // One broken graphic must not take the rest of the canvas with it: it draws nothing instead.
            _mesh.Clear();
            if (!_meshFailed) Log.Error($"UI graphic '{name}' ({GetType().Name}) could not build its mesh: {ex}");
            _meshFailed = true;
        }
        return true;
    }

    /// <summary>A subclass whose look depends on something outside it (a font atlas) asks to rebuild here.</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Fills the mesh in the rectangle's local space. The default is one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.x, r.y, r.x + r.width, r.y + r.height, 0f, 0f, 1f, 1f, DrawColor);
    }

    /// <summary>The graphic's colour times its material's.</summary>
    protected Color32 DrawColor
    {
        get
        {
            var c = m_Color;
            if (m_Material != null) c *= m_Material.color;
            return c;
        }
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Whether a point that lies in the rectangle hits this graphic (subclasses may refine it).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Fades the tint to a colour over a duration (0: at once).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        var current = _renderer.GetColor();
        var target = new Color(useRgb ? targetColor.r : current.r, useRgb ? targetColor.g : current.g,
            useRgb ? targetColor.b : current.b, useAlpha ? targetColor.a : current.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _fading = false;
            _renderer.SetColor(target);
            return;
        }
        _fadeFrom = current;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeIgnoreTimeScale = ignoreTimeScale;
        _fadeUseAlpha = useAlpha;
        _fadeUseRgb = useRgb;
        _fading = true;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = _renderer.GetColor();
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true, false);
    }

    /// <summary>Advances a tint fade; called once per frame by the UI before drawing.</summary>
    internal void StepTint()
    {
        if (!_fading) return;
        _fadeElapsed += _fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
        _renderer.SetColor(Color.LerpUnclamped(_fadeFrom, _fadeTo, t));
        if (t >= 1f) _fading = false;
        _ = _fadeUseAlpha;
        _ = _fadeUseRgb;
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();
}
