namespace Brigade.Platform;

/// <summary>The blinking caret of a focused input field, drawn over the field's text.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;
    private bool _shownVisible;

    protected override bool NeedsRebuild() => Field != null && Field.CaretVisible != _shownVisible;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var field = Field;
        _shownVisible = field?.CaretVisible ?? false;
        if (field == null || !_shownVisible || field.textComponent == null) return;
        var text = field.textComponent;
        var r = text.rectTransform.Rect;
        var settings = text.GetGenerationSettings(new Vector2(r.width, r.height));
        var gen = text.cachedTextGenerator;
        gen.Populate(text.text, settings);
        var chars = gen.characters;
        var index = Math.Clamp(field.CaretIndex, 0, Math.Max(0, chars.Count - 1));
        float x, top, height;
        var lineHeight = text.ActiveFont?.GetLineHeight(text.fontSize) ?? text.fontSize;
        if (chars.Count > 0)
        {
            var ci = chars[index];
            x = ci.cursorPos.x;
            top = ci.cursorPos.y;
            height = ci.line >= 0 && ci.line < gen.lines.Count ? gen.lines[ci.line].height : lineHeight;
        }
        else
        {
            x = r.x;
            top = r.y + r.height;
            height = lineHeight;
        }
        vh.AddQuad(x, top - height, x + field.caretWidth, top, 0f, 0f, 1f, 1f, field.caretColor);
    }
}
