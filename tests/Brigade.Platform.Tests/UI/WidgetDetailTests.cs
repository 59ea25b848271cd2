/*
 * Checks finer behaviour of single widgets: the part of a texture a raw image draws, the blinking
 * caret of an input field, the two-way link between a scroll bar and its view, and submitting a
 * button by key. Each test builds its own scene, drives it by taps, keys, property changes or
 * stepped frames, and compares drawn vertices or layout values with numbers worked out from the
 * sizes it set.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class WidgetDetailTests
{
    [Fact]
    public void A_raw_image_shows_the_chosen_part_of_a_render_texture()
    {
        using var ui = new UiScene();
        var rt = new RenderTexture(64, 32, "monitor");
        var raw = ui.Add<RawImage>("monitor", 10, 10, 64, 32);
        raw.texture = rt;
        // Selects the right half at full height: u runs from 0.5 to 1.
        raw.uvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var list = ui.Draw();
        var cmd = list[list.overlayStart];
        Assert.Same(rt, cmd.texture);
        var v = list.VerticesOf(cmd).ToArray();
        Assert.Equal((0.5f, 1f), (v.Min(p => p.u), v.Max(p => p.u)));
        // Bottom-left corner samples the image's bottom row (v = 1 in draw-list terms).
        var bottomLeft = v.OrderBy(p => p.x).ThenBy(p => p.y).First();
        Assert.Equal((0.5f, 1f), (bottomLeft.u, bottomLeft.v));
        // The native size counts only the selected part: 64 * 0.5 = 32 wide and 32 * 1 = 32 high.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(32, 32), raw.rectTransform.sizeDelta);
    }

    [Fact]
    public void A_focused_input_field_draws_a_blinking_caret_after_the_text()
    {
        using var ui = new UiScene();
        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"))!;
        var bg = ui.Add<Image>("field", 100, 100, 300, 40);
        var field = bg.sceneObject.AddComponent<InputField>();
        var text = ui.Add<Text>("text", 0, 0, 300, 40, bg.transform);
        text.font = font;
        text.fontSize = 20;
        field.textComponent = text;
        field.caretBlinkRate = 1f; // one second per blink: shown for the first half
        field.text = "abc";
        // The tap lands near the field's right edge, well past "abc", so the caret goes behind the
        // last letter, at position 3.
        ui.Host.Tap(new Vector2(390, 120));
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        var caret = ui.Root.GetComponentsInChildren<Graphic>().Single(g => g.name.Contains("Caret"));
        // Returns the bounding box of the caret's vertices, or null when the draw list holds no
        // command from the caret, which is how the hidden half of a blink shows.
        Rect? CaretOnScreen()
        {
            var list = ui.Draw();
            for (var c = list.overlayStart; c < list.commandCount; c++)
            {
                if (!ReferenceEquals(list[c].source, caret)) continue;
                var v = list.VerticesOf(list[c]).ToArray();
                return Rect.MinMaxRect(v.Min(p => p.x), v.Min(p => p.y), v.Max(p => p.x), v.Max(p => p.y));
            }
            return null;
        }
        var shown = CaretOnScreen();
        Assert.NotNull(shown);
        // The font is monospaced, so three advances of 'a' measure "abc". The text starts at the
        // field's left edge, x = 100, and the field's top is 100 + 40 = 140.
        Assert.Equal(100 + 3 * font.GetAdvance('a', 20), shown!.Value.x, 1);
        Assert.Equal(140f, shown.Value.yMax, 1);
        ui.Host.StepFrames(18, 1f / 30f); // 0.6 s later: in the hidden half
        Assert.Null(CaretOnScreen());
        field.DeactivateInputField();
        // Another 0.5 s brings the blink to about 1.1 s, back in a shown half. A caret that was
        // still blinking would be drawn here, so null proves that deactivating stopped it.
        ui.Host.StepFrames(15, 1f / 30f);
        Assert.Null(CaretOnScreen());
    }

    [Fact]
    public void A_scroll_bar_follows_the_view_and_moves_it()
    {
        using var ui = new UiScene();
        var viewport = ui.Add<Image>("viewport", 100, 100, 200, 200);
        viewport.sceneObject.AddComponent<Mask>();
        var view = viewport.sceneObject.AddComponent<ScrollView>();
        var content = ui.Element("content", 0, 0, 200, 800, viewport.transform);
        // Anchored at the top left, the content's y is 0 at the top of the scroll range and grows
        // as the view moves down.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        view.content = content;
        view.horizontal = false;
        var bar = ui.Add<Image>("bar", 310, 100, 20, 200).sceneObject.AddComponent<Scrollbar>();
        bar.direction = BarDirection.BottomToTop;
        var handle = ui.Element("handle", 0, 0, 0, 0, ui.Element("sliding area", 0, 0, 20, 200, bar.transform));
        handle.sceneObject.AddComponent<Image>();
        bar.handleRect = handle;
        view.verticalScrollbar = bar;
        ui.Host.Step();
        view.verticalNormalizedPosition = 0.25f;
        ui.Host.Step();
        Assert.Equal(0.25f, bar.value, 3);
        // The view shows 200 of 800, so the handle takes a quarter of the bar. The remaining 0.75
        // is its travel, which puts its lower edge at 0.25 * 0.75 = 0.1875.
        Assert.Equal(0.25f, bar.size, 3);
        Assert.Equal(0.25f * 0.75f, handle.anchorMin.y, 3);
        // The bar moves the content at once, with no step in between. Value 1 is the top and 0 the
        // bottom, where the 800 - 200 = 600 hidden units have been scrolled past.
        bar.value = 1f;
        Assert.Equal(0f, content.anchoredPosition.y, 2);
        bar.value = 0f;
        Assert.Equal(600f, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void Enter_submits_the_selected_button()
    {
        using var ui = new UiScene();
        var button = ui.Add<Image>("button", 0, 0, 100, 50).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // With nothing selected yet, the key must not reach the button.
        ui.Host.PressKey(KeyCode.Return);
        Assert.Equal(0, clicks);
        button.Select();
        ui.Host.PressKey(KeyCode.Return);
        Assert.Equal(1, clicks);
        Assert.Same(button.sceneObject, ui.Events.currentSelectedObject);
    }
}
