namespace Brigade.Platform;

/// <summary>
/// A UI text: laid out in its rectangle with the font's real metrics (wrapping, alignment, line spacing,
/// rich-text markup) and drawn as glyph quads from the font's atlas.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private int _builtAtlasVersion = -1;
    private float _builtScale = -1f;

    /// <summary>The font used by texts that have none of their own (a host or scene may set it).</summary>
    public static Font? DefaultFont { get; set; }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetAllDirty();
        }
    }

    public Font? font
    {
        get => _font;
        set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } }
    }

    public int fontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; SetAllDirty(); } }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } }
    }

    /// <summary>On: markup tags style the text. Off: they show as the characters they are.</summary>
    public bool supportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; SetAllDirty(); } }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetAllDirty(); } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetAllDirty(); } }
    }

    /// <summary>The font drawn with: this text's own, else the default.</summary>
    public Font? ActiveFont => _font ?? DefaultFont;

    /// <summary>The generator that laid out what is drawn (lines, characters, glyphs).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A generator for measuring, so measuring does not disturb what is drawn.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture? mainTexture => ActiveFont?.Atlas ?? base.mainTexture;

    /// <summary>Units per glyph pixel: glyphs are rasterised at the canvas scale so they stay sharp.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c != null ? c.scaleFactor : 1f;
        }
    }

    /// <summary>The settings this text lays out with, for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var s = TextGenerationSettings.Default;
        var f = ActiveFont;
        s.font = f != null ? FontGlyphs.For(f) : null;
        s.fontSize = _fontSize;
        s.fontStyle = _fontStyle;
        s.lineSpacing = _lineSpacing;
        s.richText = _richText;
        s.textAnchor = _alignment;
        s.horizontalOverflow = _horizontalOverflow;
        s.verticalOverflow = _verticalOverflow;
        s.generationExtents = extents;
        s.pivot = Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
        s.color = color;
        s.scaleFactor = pixelsPerUnit;
        return s;
    }

    /// <summary>Width the text needs without wrapping.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform.Rect.width, 0f)));

    protected override bool NeedsRebuild()
    {
        var f = ActiveFont;
        var version = f != null ? FontGlyphs.For(f).AtlasVersion : -1;
        return version != _builtAtlasVersion || pixelsPerUnit != _builtScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = ActiveFont;
        _builtScale = pixelsPerUnit;
        if (f == null)
        {
            _builtAtlasVersion = -1;
            return;
        }
        var r = rectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(r.width, r.height));
        var gen = cachedTextGenerator;
        gen.Populate(_text, settings);
        _builtAtlasVersion = FontGlyphs.For(f).AtlasVersion;
        var tint = material != null ? material.Color : Color.White;
        var quads = gen.quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            vh.AddQuad(q.x0, q.y0, q.x1, q.y1, q.u0, q.v0, q.u1, q.v1, q.color * tint);
        }
    }

    internal static void Reset() => DefaultFont = null;
}
