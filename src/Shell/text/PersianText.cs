using System.Text;
using System.Text.RegularExpressions;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Shows Persian (or Arabic) text on the text component beside it: wraps the logical text into lines as the
/// text component would, shapes each line, and hands the result to the text component; the layout is redone
/// when the rectangle changes size. A text typed into the text component of a template (in logical order)
/// is shown this way from the start.
/// </summary>
[LuaCallable]
public partial class PersianText : Component
{
    public string _rawText = "";
    [NonSerialized] public TextGenerator? predictGen;
    public Text? textComp;
    public bool removeHtml;
    public bool ingoreSizeChange;
    public bool transNum = true;
    public bool forceRight;

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex TagPattern();

    [GeneratedRegex("&[^;]+;")]
    private static partial Regex EntityPattern();

    /// <summary>The text without markup tags and character entities.</summary>
    public static string replaceHtmlTag(string html)
    {
        if (string.IsNullOrEmpty(html)) return html ?? "";
        return EntityPattern().Replace(TagPattern().Replace(html, ""), "");
    }

    protected override void Start()
    {
        if (textComp == null) FindTextComponent();
        if (textComp == null) return;
        // Copies of a shown text carry their logical text; a template's own text is logical already.
        if (!string.IsNullOrEmpty(_rawText)) SetPersianText(_rawText);
        else if (!string.IsNullOrEmpty(textComp.text) && predictGen == null) SetPersianText(textComp.text);
    }

    private void FindTextComponent()
    {
        textComp = GetComponent<Text>();
        if (textComp != null) removeHtml = textComp.supportRichText;
    }

    /// <summary>Lays out, shapes and shows <paramref name="text"/> (logical order).</summary>
    public void SetPersianText(string? text)
    {
        text ??= "";
        if (textComp == null || textComp.isDestroyed)
        {
            textComp = null;
            FindTextComponent();
        }
        var comp = textComp;
        if (comp == null) return;
        predictGen ??= new TextGenerator();
        _rawText = text;
        if (removeHtml)
        {
            text = replaceHtmlTag(text);
            _rawText = text;
        }
        var rect = comp.rectTransform.rect;
        var settings = comp.GetGenerationSettings(new Vector2(rect.width, rect.height));
        // Every line must be known, including those the rectangle cuts off, or they would be shaped as part of
        // the last one shown.
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        predictGen.Populate(text, settings);
        comp.text = PersianFixerExtension.FixPersian(Wrap(text, predictGen.lines), transNum) ?? "";
        if (forceRight) comp.alignment = RightOf(comp.alignment);
    }

    private static string Wrap(string text, IReadOnlyList<UILineInfo> lines)
    {
        if (lines.Count <= 1) return text;
        var sb = new StringBuilder(text.Length + lines.Count);
        for (var i = 0; i < lines.Count - 1; i++)
        {
            var start = Math.Clamp(lines[i].startCharIdx, 0, text.Length);
            var next = Math.Clamp(lines[i + 1].startCharIdx, start, text.Length);
            sb.Append(text, start, next - start);
            if (sb.Length > 0 && sb[^1] != '\n' && sb[^1] != '\r') sb.Append('\n');
        }
        var last = Math.Clamp(lines[^1].startCharIdx, 0, text.Length);
        sb.Append(text, last, text.Length - last);
        return sb.ToString();
    }

    private static TextAnchor RightOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter => TextAnchor.UpperRight,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter => TextAnchor.MiddleRight,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter => TextAnchor.LowerRight,
        _ => anchor,
    };

    protected override void OnRectTransformDimensionsChange()
    {
        if (!string.IsNullOrEmpty(_rawText) && !ingoreSizeChange) SetPersianText(_rawText);
    }
}
