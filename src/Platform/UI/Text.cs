using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// A UI text: laid out in its rectangle with the font's real metrics (wrapping, alignment, line spacing,
/// rich-text markup) and drawn as glyph quads from the font's atlas.
/// </summary>
public class Text : Graphic
{
    static Text() => ResetRegistry.Register(Reset);

    [SerializeField] private string m_Text = "";
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private int _builtAtlasVersion = -1;
    private float _builtScale = -1f;

    /// <summary>The font used by texts that have none of their own (a host or scene may set it).</summary>
    public static Font? defaultFont { get; set; }

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetAllDirty();
        }
    }

    public Font? font
    {
        get => m_Font;
        set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; SetAllDirty(); } }
    }

    public int fontSize
    {
        get => m_FontSize;
        set { if (m_FontSize != value) { m_FontSize = value; SetAllDirty(); } }
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set { if (m_FontStyle != value) { m_FontStyle = value; SetAllDirty(); } }
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set { if (m_LineSpacing != value) { m_LineSpacing = value; SetAllDirty(); } }
    }

    /// <summary>On: markup tags style the text. Off: they show as the characters they are.</summary>
    public bool supportRichText
    {
        get => m_RichText;
        set { if (m_RichText != value) { m_RichText = value; SetAllDirty(); } }
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set { if (m_Alignment != value) { m_Alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; SetAllDirty(); } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; SetAllDirty(); } }
    }

    /// <summary>The font drawn with: this text's own, else the default, else the application's first font.</summary>
    public Font? activeFont => m_Font ?? FallbackFont;

    /// <summary>The font used where none was chosen: the default one, else the application's first font.</summary>
    internal static Font? FallbackFont => defaultFont ?? ApplicationFont();

    private static string? _appFontFolder;
    private static Font? _appFont;

    // The application folder's "fonts" folder may hold the font texts use when nobody chose one: the first
    // in name order, with the others as its fallbacks for characters it lacks.
    private static Font? ApplicationFont()
    {
        if (!Application.isConfigured) return null;
        var folder = Path.Combine(Application.appFolder, "fonts");
        if (folder == _appFontFolder) return _appFont;
        _appFontFolder = folder;
        _appFont = null;
        try
        {
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal).ToArray() : [];
            foreach (var file in files)
            {
                var loaded = Font.LoadFile(file);
                if (loaded == null) continue;
                if (_appFont == null) _appFont = loaded;
                else _appFont.AddFallback(loaded);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UI: could not read the fonts folder " + folder + ": " + ex.Message);
        }
        return _appFont;
    }

    /// <summary>The generator that laid out what is drawn (lines, characters, glyphs).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A generator for measuring, so measuring does not disturb what is drawn.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture? mainTexture => activeFont?.atlas ?? base.mainTexture;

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
        var s = TextGenerationSettings.@default;
        var f = activeFont;
        s.font = f != null ? FontGlyphs.For(f) : null;
        s.fontSize = m_FontSize;
        s.fontStyle = m_FontStyle;
        s.lineSpacing = m_LineSpacing;
        s.richText = m_RichText;
        s.textAnchor = m_Alignment;
        s.horizontalOverflow = m_HorizontalOverflow;
        s.verticalOverflow = m_VerticalOverflow;
        s.generationExtents = extents;
        s.pivot = transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f);
        s.color = color;
        s.scaleFactor = pixelsPerUnit;
        return s;
    }

    /// <summary>Width the text needs without wrapping.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero));

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f)));

    protected override bool NeedsRebuild()
    {
        var f = activeFont;
        var version = f != null ? FontGlyphs.For(f).atlasVersion : -1;
        return version != _builtAtlasVersion || pixelsPerUnit != _builtScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = activeFont;
        _builtScale = pixelsPerUnit;
        if (f == null)
        {
            _builtAtlasVersion = -1;
            return;
        }
        var r = rectTransform.rect;
        var settings = GetGenerationSettings(new Vector2(r.width, r.height));
        var gen = cachedTextGenerator;
        gen.Populate(m_Text, settings);
        _builtAtlasVersion = FontGlyphs.For(f).atlasVersion;
        var tint = material != null ? material.color : Color.white;
        var quads = gen.quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            vh.AddQuad(q.x0, q.y0, q.x1, q.y1, q.u0, q.v0, q.u1, q.v1, q.color * tint, q.skewBottom, q.skewTop);
        }
    }

    internal static void Reset()
    {
        defaultFont = null;
        _appFontFolder = null;
        _appFont = null;
    }
}
