using Brigade.Platform;
using Brigade.Testing;
using Brigade.Tools;

namespace Brigade.Desktop.Tests;

public sealed class RecipeBookWindowTests : IDisposable
{
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) AtPixel(Texture2D shot, int x, int yFromTop)
    {
        var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
        return (r, g, b);
    }

    /// <summary>
    /// Packs the sample again with its game running <paramref name="lua"/> as soon as it starts (what a player
    /// would do with the buttons and a drag).
    /// </summary>
    private void PackStartingWith(string lua)
    {
        var content = Path.Combine(_pack.Root, "content");
        SampleLayout.CopyTree(Path.Combine(SampleLayout.SampleFolder, "content"), content);
        var game = Path.Combine(content, "lua", "Game.lua");
        var source = File.ReadAllText(game);
        Assert.EndsWith("return Game\n", source);
        File.WriteAllText(game, source[..^"return Game\n".Length] + """
            local startGame = Game.start
            function Game.start(...)
              startGame(...)
            """ + lua + """

            end
            return Game

            """);
        new ContentPacker(content, _pack.AppFolder, _pack.ServerFolder, 1).Run();
    }

    [WindowFact]
    public async Task The_scrolled_recipe_grid_shows_the_rows_of_its_window_from_recycled_cells()
    {
        // Opened and scrolled to the row of recipe 84.
        PackStartingWith("""
              SampleWidgets.openRecipes()
              require("RecipeList").list:MoveToItem(84)
            """);
        await _pack.StartServersAsync();
        var file = Path.Combine(_pack.Root, "recipes.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "360", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        var shot = Texture2D.Load(file)!;
        Assert.Equal((1334, 750), (shot.width, shot.height));
        var keep = Environment.GetEnvironmentVariable("BRIGADE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, "recipes.png"), overwrite: true);

        // The grid (780 × 400) stands with its top 225 pixels from the window's top; rows of 84 with 10 between,
        // 8 from the top; four columns 190 apart around the middle. Scrolled to recipe 84 (row 21), its row is
        // the first one: recipes 84 … 87, categories 84 mod 5 … (Breads, Soups, Mains, Desserts).
        var categories = new (byte, byte, byte)[] { (200, 100, 60), (60, 140, 200), (180, 80, 160), (80, 180, 100), (220, 190, 100) };
        const int rowTop = 225 + 8;
        for (var column = 0; column < 4; column++)
        {
            var cellLeft = 667 - 90 + (column - 2) * 190 + 95;
            foreach (var row in new[] { 0, 1, 2 })
            {
                var recipe = 84 + row * 4 + column;
                var swatch = (cellLeft + 8 + 28, rowTop + row * 94 + 42);
                Assert.True(categories[recipe % 5] == AtPixel(shot, swatch.Item1, swatch.Item2),
                    $"swatch of recipe {recipe} at {swatch}: {AtPixel(shot, swatch.Item1, swatch.Item2)}");
                // The cell's own background beside its swatch.
                Assert.True(((byte)0x2A, (byte)0x36, (byte)0x44) == AtPixel(shot, cellLeft + 4, rowTop + row * 94 + 80),
                    $"cell of recipe {recipe}: {AtPixel(shot, cellLeft + 4, rowTop + row * 94 + 80)}");
            }
            // The grid's background between two rows.
            Assert.Equal(((byte)0x14, (byte)0x1B, (byte)0x24), AtPixel(shot, cellLeft + 90, rowTop + 84 + 5));
        }
        // The row cut by the window's lower edge is clipped: below the edge lies the book's own background
        // (nearly opaque over the map).
        foreach (var x in new[] { 300, 500, 700, 900 })
        {
            Assert.True(CloseTo((0x1B, 0x24, 0x30), AtPixel(shot, x, 625 + 4)), $"below the grid at {x}: {AtPixel(shot, x, 629)}");
            Assert.True(AtPixel(shot, x, 625 - 4) != ((byte)0x1B, (byte)0x24, (byte)0x30));
        }
    }

    [WindowFact]
    public async Task The_shop_shows_an_offer_that_is_not_affordable_with_its_buy_button_in_grey()
    {
        // The second offer (150 coins) with 120 coins in hand.
        PackStartingWith("""
              require("Shop").open(CS.SceneObject.Find("WidgetBar/Panels").transform)
              -- The arrow, pressed once the pager has its pages (after its first frame).
              local update, frames = Game.update, 0
              function Game.update(dt)
                update(dt)
                frames = frames + 1
                if frames == 5 then ShopMenu:OnPage("1") end
              end
            """);
        await _pack.StartServersAsync();
        var file = Path.Combine(_pack.Root, "shop.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "360", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        var shot = Texture2D.Load(file)!;
        var keep = Environment.GetEnvironmentVariable("BRIGADE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, "shop.png"), overwrite: true);

        // The panel's middle stands 415 pixels from the top. The buy button (200 × 50, centred 150 right of and
        // 160 below the panel's middle) is drawn in grey.
        var (r, g, b) = AtPixel(shot, 667 + 150 - 80, 415 + 160);
        Assert.True(r == g && g == b, $"buy button: {(r, g, b)}");
        // The pager glided to the second offer: its picture (the knife's steel) stands in the pager's middle left.
        Assert.Equal(((byte)0xA8, (byte)0xB0, (byte)0xB8), AtPixel(shot, 667 - 150, 415 - 30));
    }

    private static bool CloseTo((int R, int G, int B) want, (byte R, byte G, byte B) got) =>
        Math.Abs(want.R - got.R) <= 8 && Math.Abs(want.G - got.G) <= 8 && Math.Abs(want.B - got.B) <= 8;
}
