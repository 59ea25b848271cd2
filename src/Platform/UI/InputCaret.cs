/*
 * Draws one of two overlays for an InputField, which sets Field and Selection when it creates
 * each. NeedsRebuild compares the field's caret state with the values last drawn, and
 * OnPopulateMesh records the new ones, lays the shown text out and adds a caret quad or, through
 * AddSelection, highlight bands. Indices count from the start of the visible stretch, so they
 * match textComponent.text, not the field's full text.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// The blinking caret of a focused input field (drawn over its text, hidden while a range is selected), or
/// the highlight behind its selected range (drawn under the text).
/// </summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;
    internal bool Selection;
    private bool _shownVisible;
    /// <summary>
    /// CaretIndex is clamped to 0 or more, so -1 differs from any real index and forces a first
    /// build.
    /// </summary>
    private int _shownCaret = -1;
    private int _shownAnchor = -1;

    /// <summary>
    /// Blinking is ignored for the highlight, which would otherwise be rebuilt at each blink.
    /// </summary>
    protected override bool NeedsRebuild() =>
        Field != null && ((!Selection && Field.CaretVisible != _shownVisible) || Field.CaretIndex != _shownCaret || Field.AnchorIndex != _shownAnchor);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var field = Field;
        // Recorded before the early returns; otherwise a graphic that draws nothing would keep
        // asking for a rebuild.
        _shownCaret = field?.CaretIndex ?? -1;
        _shownAnchor = field?.AnchorIndex ?? -1;
        var selecting = field != null && field.isFocused && field.hasTextSelection;
        // A selection shows steadily; the caret blinks.
        _shownVisible = field?.CaretVisible ?? false;
        // Lets only the overlay matching the current state draw: highlight for a range, caret
        // without one.
        if (field == null || field.textComponent == null || selecting != Selection) return;
        if (!selecting && !_shownVisible) return;
        var text = field.textComponent;
        var r = text.rectTransform.rect;
        var settings = text.GetGenerationSettings(new Vector2(r.width, r.height));
        var gen = text.cachedTextGenerator;
        gen.Populate(text.text, settings);
        var chars = gen.characters;
        if (selecting)
        {
            AddSelection(vh, gen, System.Math.Min(field.CaretIndex, field.AnchorIndex), System.Math.Max(field.CaretIndex, field.AnchorIndex), field.selectionColor);
            return;
        }
        var index = System.Math.Clamp(field.CaretIndex, 0, System.Math.Max(0, chars.Count - 1));
        float x, top, height;
        var lineHeight = text.activeFont?.GetLineHeight(text.fontSize) ?? text.fontSize;
        if (chars.Count > 0)
        {
            var ci = chars[index];
            x = ci.cursorPos.x;
            top = ci.cursorPos.y;
            height = ci.line >= 0 && ci.line < gen.lines.Count ? gen.lines[ci.line].height : lineHeight;
        }
        else
        {
            // With no laid-out characters the caret stands at the rectangle's top left.
            x = r.x;
            top = r.y + r.height;
            height = lineHeight;
        }
        vh.AddQuad(x, top - height, x + field.caretWidth, top, 0f, 0f, 1f, 1f, field.caretColor);
    }

    // One band per shown line the range touches, from its first to past its last selected character.
    private static void AddSelection(VertexHelper vh, TextGenerator gen, int start, int end, Color color)
    {
        var chars = gen.characters;
        var lines = gen.lines;
        end = System.Math.Min(end, chars.Count - 1);
        var i = System.Math.Max(start, 0);
        while (i < end)
        {
            var line = chars[i].line;
            var left = chars[i].cursorPos.x;
            var right = left + chars[i].charWidth;
            // With range 2 to 6 and a new line starting at 4, the first band covers 2 and 3, the
            // next 4 and 5.
            var j = i + 1;
            for (; j < end && chars[j].line == line; j++) right = chars[j].cursorPos.x + chars[j].charWidth;
            if (line >= 0 && line < lines.Count)
            {
                var top = lines[line].topY;
                vh.AddQuad(left, top - lines[line].height, right, top, 0f, 0f, 1f, 1f, color);
            }
            i = j;
        }
    }
}
