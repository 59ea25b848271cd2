/*
 * Tests how a font borrows characters it lacks from its fallbacks, at three levels: single glyphs,
 * text layout and the fonts folder of an application. The first two measure a character before and
 * after the fallback is added, so a result kept from before would show up as an unchanged size.
 * The last starts a host on a temporary folder and looks at the chain built from the files there.
 */
namespace Brigade.Platform.Tests.Rendering;

public sealed class FontFallbackTests
{
    /// <summary>
    /// The fixtures are read from the test's output folder, so the font files must be copied there
    /// by the build.
    /// </summary>
    private static Font Load(string folder, string file) =>
        Font.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", folder, file)), file)!;

    [Fact]
    public void Characters_the_main_font_lacks_are_drawn_from_the_first_fallback_that_has_them()
    {
        using var mono = Load("UI", "DejaVuSansMono.ttf");
        using var sans = Load("Rendering", "DejaVuSans.ttf");
        // Hebrew presentation forms: the proportional face has them, the monospaced one does not.
        const int shin = 0xFB2A;
        Assert.False(mono.HasCharacter(shin));
        Assert.True(sans.HasCharacter(shin));

        // Asked for before any fallback exists, so this glyph gives the size of whatever stands in
        // for a missing character.
        mono.TryGetGlyph(shin, 32, out var missing);
        var rebuilt = 0;
        mono.AtlasRebuilt += _ => rebuilt++;
        mono.AddFallback(sans);
        mono.AddFallback(sans);
        // Neither the repeated fallback nor the font itself may join the chain, and neither may
        // cause another atlas rebuild: one entry and one event remain.
        mono.AddFallback(mono);
        Assert.Single(mono.fallbacks);
        Assert.Equal(1, rebuilt);
        Assert.True(mono.HasCharacterInChain(shin));

        mono.TryGetGlyph(shin, 32, out var fromSans);
        sans.TryGetGlyph(shin, 32, out var reference);
        Assert.Equal((reference.width, reference.height, reference.advance), (fromSans.width, fromSans.height, fromSans.advance));
        Assert.Equal(reference.advance, mono.GetAdvance(shin, 32), 3);
        Assert.NotEqual((missing.width, missing.height), (fromSans.width, fromSans.height));
        // Drawn into the main font's own atlas: the text still samples one texture.
        Assert.True(fromSans.width > 0 && fromSans.atlasX + fromSans.width <= mono.atlas.width);

        // The main font's own characters still come from it.
        mono.TryGetGlyph('m', 32, out var own);
        // In a monospaced font i and m advance equally; in the proportional fallback they would
        // differ.
        Assert.Equal(mono.GetAdvance('i', 32), own.advance, 3);
    }

    [Fact]
    public void Text_lays_out_characters_from_the_chain()
    {
        using var mono = Load("UI", "DejaVuSansMono.ttf");
        using var sans = Load("Rendering", "DejaVuSans.ttf");
        var settings = TextGenerationSettings.@default;
        settings.font = FontGlyphs.For(mono);
        settings.fontSize = 24;
        settings.generationExtents = new Vector2(400, 100);
        var gen = new TextGenerator();
        gen.Populate("\uFB2A\uFB2B", settings);
        var missingWidth = gen.characters[0].charWidth;

        mono.AddFallback(sans);
        // Text and settings are the same as before, so the generator has to notice the changed
        // chain and lay the text out again.
        gen.Populate("\uFB2A\uFB2B", settings);
        Assert.NotEqual(missingWidth, gen.characters[0].charWidth, 2);
        Assert.Equal(2, gen.quads.Count);
    }

    [Fact]
    public void The_application_fonts_folder_gives_the_first_font_in_name_order_with_the_others_as_its_fallbacks()
    {
        var app = Directory.CreateTempSubdirectory("brigade-fonts-").FullName;
        try
        {
            var fonts = Directory.CreateDirectory(Path.Combine(app, "fonts")).FullName;
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"), Path.Combine(fonts, "a-main.ttf"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Rendering", "DejaVuSans.ttf"), Path.Combine(fonts, "b-more.ttf"));
            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = new HeadlessHost(appFolder: app);
            var font = Text.FallbackFont!;
            Assert.Equal("a-main", font.name);
            Assert.Equal(["b-more"], font.fallbacks.Select(f => f.name));
            Assert.True(font.HasCharacterInChain(0xFB2A));
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }
}
