/*
 * Checks drawn text and immediate-mode buttons down to the vertices in the draw list, using a real
 * font from the fixtures. Most tests build a UiScene, set up Text components and inspect the
 * commands that Draw returns. The button test instead steps the host frame by frame and reads
 * RenderPipeline.drawList. The application font test runs a HeadlessHost on a temporary folder,
 * because the font has to be found there.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class TextAndGuiTests
{
    private static Font Mono() =>
        Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"))!;

    /// <summary>
    /// "&lt;i&gt;ab&lt;/i&gt;" has nine characters, of which two remain when the tags are read as
    /// markup. "a b" gives two because a space gets no quad.
    /// </summary>
    [Theory]
    [InlineData(true, "<i>ab</i>", 2)]
    [InlineData(false, "<i>ab</i>", 9)]
    [InlineData(true, "a b", 2)]
    public void A_text_draws_one_glyph_quad_per_visible_character_from_its_atlas(bool rich, string value, int glyphs)
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("label", 100, 100, 400, 50);
        text.font = Mono();
        text.fontSize = 24;
        text.supportRichText = rich;
        text.text = value;
        var list = ui.Draw();
        var cmd = list[list.overlayStart];
        Assert.Same(text.font.atlas, cmd.texture);
        Assert.Equal(glyphs * 4, cmd.vertexCount);
        // Upper-left alignment: glyphs start at the left edge and sit below the top edge.
        var v = list.VerticesOf(cmd).ToArray();
        // The label spans x 100 to 500 and y 100 to 150, so these ranges pin the glyphs to its
        // upper-left corner with a few pixels of slack.
        Assert.InRange(v.Min(p => p.x), 100f, 104f);
        Assert.InRange(v.Max(p => p.y), 120f, 150f);
    }

    [Fact]
    public void A_text_changes_its_glyphs_when_its_text_or_size_changes()
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("label", 0, 0, 400, 100);
        text.font = Mono();
        text.text = "abc";
        var first = ui.Draw()[0].vertexCount;
        text.text = "abcdef";
        Assert.Equal(2 * first, ui.Draw()[0].vertexCount);
        var width = text.preferredWidth;
        // The width before this was measured at the default size of 14, so 28 doubles it.
        text.fontSize = 28;
        Assert.Equal(width * 2, text.preferredWidth, 1);
        // Room for three characters plus one pixel of slack, so the six letters wrap into two
        // lines.
        text.rectTransform.sizeDelta = new Vector2(3 * text.font.GetAdvance('a', 28) + 1, 100);
        Assert.Equal(2 * text.font.GetLineHeight(28), text.preferredHeight, 2);
    }

    /// <summary>
    /// Holds an entry for each time the button returned true, so a click reported on two frames
    /// would show as a second entry.
    /// </summary>
    private sealed class Overlay : Component
    {
        public readonly List<int> PressedFrames = new();
        public Rect Where = new(10, 10, 150, 50);
        protected override void OnGUI()
        {
            if (GUI.Button(Where, "Main")) PressedFrames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void An_immediate_button_is_true_on_the_frame_it_is_clicked_and_draws_over_the_canvases()
    {
        using var ui = new UiScene(800, 600);
        // GUI labels take their font from this shared default, so it has to be set before the
        // overlay first draws.
        Text.defaultFont = Mono();
        ui.Add<Image>("full screen", 0, 0, 800, 600);
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        ui.Host.Step();
        // GUI space counts from the top-left: the button covers screen y 540..590 (bottom-left origin).
        ui.Host.TouchBegin(0, new Vector2(50, 560));
        ui.Host.Step();
        Assert.Empty(overlay.PressedFrames);
        ui.Host.TouchEnd(0, new Vector2(50, 560));
        ui.Host.Step();
        Assert.Single(overlay.PressedFrames);
        ui.Host.Step();
        Assert.Single(overlay.PressedFrames);

        // Drawn after the canvas: the box and its label are the last entries of the frame.
        var list = RenderPipeline.drawList;
        var box = list[list.commandCount - 2];
        var label = list[list.commandCount - 1];
        Assert.Null(box.source);
        var corners = list.VerticesOf(box).ToArray();
        // With a screen height of 600, the top is 600 - 10 = 590 and the bottom is 590 - 50 = 540.
        // In x the box runs from 10 to 10 + 150 = 160.
        Assert.Equal((10f, 540f, 160f, 590f), (corners.Min(p => p.x), corners.Min(p => p.y), corners.Max(p => p.x), corners.Max(p => p.y)));
        Assert.Same(Text.defaultFont.atlas, label.texture);
        // "Main" has four letters of four vertices each.
        Assert.Equal(4 * 4, label.vertexCount);

        // A press that starts elsewhere and is released on the button is no click.
        ui.Host.TouchBegin(0, new Vector2(500, 100));
        ui.Host.Step();
        ui.Host.TouchMove(0, new Vector2(50, 560));
        ui.Host.Step();
        ui.Host.TouchEnd(0, new Vector2(50, 560));
        ui.Host.Step();
        Assert.Single(overlay.PressedFrames);
    }

    [Fact]
    public void Texts_without_a_font_use_the_applications_font()
    {
        var app = Directory.CreateTempSubdirectory("brigade-ui-app-").FullName;
        try
        {
            // The settings are empty and name no font, so the font must be found by its place in
            // the folder, fonts/ui.ttf.
            File.WriteAllText(Path.Combine(app, "settings.json"), "{}");
            Directory.CreateDirectory(Path.Combine(app, "fonts"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"), Path.Combine(app, "fonts", "ui.ttf"));
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it runs on.
            using var host = new HeadlessHost(800, 600, app, Path.Combine(app, "data"));
            var obj = new SceneObject("label", typeof(RectTransform));
            var text = obj.AddComponent<Text>();
            text.text = "abc";
            Assert.NotNull(text.activeFont);
            // No size was set, so the three letters are measured at the default of 14.
            Assert.Equal(3 * text.activeFont!.GetAdvance('a', 14), text.preferredWidth, 2);
        }
        finally
        {
            Directory.Delete(app, recursive: true);
        }
    }

    [Fact]
    public void Texts_drawn_before_a_font_atlas_grows_use_the_grown_atlas_in_the_same_frame()
    {
        using var ui = new UiScene();
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"));
        var font = Font.Load(bytes, "tiny atlas", 64)!;
        var first = ui.Add<Text>("first", 0, 0, 400, 50);
        first.font = font;
        first.fontSize = 20;
        first.text = "a";
        // This draw puts "a" into the atlas and gives the first text coordinates that fit the
        // atlas at its present size.
        ui.Draw();
        var before = font.atlas.width;
        // A second text, drawn after the first, needs far more room in the atlas than is left.
        var second = ui.Add<Text>("second", 0, 100, 800, 300);
        second.font = font;
        second.fontSize = 120;
        second.text = "QWERTYUIOPASDFGHJKLZXCVBNM";
        // The added space draws nothing but changes the text, so it is laid out again in the frame
        // in which the second text makes the atlas grow.
        first.text = "a ";
        var list = ui.Draw();
        Assert.True(font.atlas.width > before, $"the atlas grew from {before} to {font.atlas.width}");
        Assert.True(font.TryGetGlyph('a', 20, out var glyph));
        // Both texts share one entry (same atlas); the first one's glyph lies below y 60.
        var firstGlyph = list.VerticesOf(list[list.overlayStart]).ToArray().Where(p => p.y < 60).ToArray();
        Assert.Equal(4, firstGlyph.Length);
        // Texture coordinates are fractions of the atlas size, so ones computed before the growth
        // would no longer match the glyph looked up after it.
        Assert.Equal(glyph.u0, firstGlyph.Min(p => p.u), 4);
        Assert.Equal(glyph.u1, firstGlyph.Max(p => p.u), 4);
    }
}
