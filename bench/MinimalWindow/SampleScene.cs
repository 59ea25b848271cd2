using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// The sample's running screen drawn the plain Raylib way, as the memory anchor: the same texture files at the
/// sizes the game uploads them (the restaurant's sprites packed into one 2048 x 1024 atlas page, as the content
/// packer does, the 64 x 64 ground tile), the same font rasterised at two sizes with a few lines of text, and about
/// as many sprites per frame (about 2,000 quads: the tiled ground, the rooms and furniture, six characters of six
/// parts, the panels and their labels). The images are freed once uploaded, as a plain Raylib program does.
/// </summary>
internal static class SampleScene
{
    public static void Run(string sample, double seconds, string? screenshot)
    {
        var atlas = LoadAtlas(Path.Combine(sample, "content", "spriteatlas", "Restaurant"), Path.Combine(sample, "content-v2", "spriteatlas", "Restaurant"),
            out var sprites);
        var tile = Raylib.LoadTexture(Path.Combine(sample, "content", "prefabs", "ground", "ground_tile.png"));
        var fontFile = Path.Combine(sample, "content", "fonts", "DejaVuSans.ttf");
        var small = Raylib.LoadFontEx(fontFile, 18, null, 0);
        var large = Raylib.LoadFontEx(fontFile, 28, null, 0);
        string[] lines =
        [
            "Brigade Bistro", "Restart", "Logged in as player 1 at 127.0.0.1:40000: welcome Chef", "Tapped Chef 1 at (4.60, 0.30)",
            "Storage", "Welcome to the Brigade Bistro, the chefs are ready", "Collect coins", "Persian",
            "Server tick 5, 5.0 s since the server started", "Send echo",
        ];
        var clock = Stopwatch.StartNew();
        var first = true;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            var t = (float)clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(28, 43, 58, 255));
            for (var y = 0; y < 34; y++)
                for (var x = 0; x < 48; x++)
                    Raylib.DrawTextureEx(tile, new Vector2(x * 28, y * 22), 0, 0.45f, Color.White);
            var i = 0;
            foreach (var (name, source) in sprites)
            {
                // The rooms and furniture once, the body parts once per character (six characters).
                var copies = name.Contains("floor") || name.Contains("carpet") || name.Contains("counter") ? 1 : name.Contains("stove") ? 2 : name.Contains("table") ? 4 : 3;
                for (var c = 0; c < copies; c++, i++)
                {
                    var at = new Vector2(80 + (i * 97) % 1100, 60 + (i * 53) % 600 + MathF.Sin(t + i) * 4);
                    Raylib.DrawTextureRec(atlas, source, at, Color.White);
                }
            }
            for (var p = 0; p < 12; p++)
                Raylib.DrawRectangle(1000 + (p % 2) * 10, 80 + p * 40, 280, 34, new Color(20, 30, 40, 200));
            for (var l = 0; l < lines.Length; l++)
                Raylib.DrawTextEx(l % 3 == 0 ? large : small, lines[l], new Vector2(20 + (l % 2) * 600, 10 + l * 70), l % 3 == 0 ? 28 : 18, 1, Color.White);
            Raylib.EndDrawing();
            if (screenshot != null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
                break;
            }
            if (first)
            {
                Console.WriteLine("drawing the scene");
                first = false;
            }
        }
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
        Raylib.UnloadTexture(tile);
        Raylib.UnloadTexture(atlas);
    }

    // Packs the folder's images (a second folder's files replace those of the same name) into one page on shelves.
    private static Texture2D LoadAtlas(string folder, string overlay, out List<(string Name, Rectangle Source)> sprites)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in new[] { folder, overlay })
            if (Directory.Exists(dir))
                foreach (var file in Directory.GetFiles(dir, "*.png")) files[Path.GetFileName(file)] = file;
        var page = Raylib.GenImageColor(2048, 1024, Color.Blank);
        sprites = [];
        int x = 0, y = 0, shelf = 0;
        foreach (var (name, file) in files)
        {
            var image = Raylib.LoadImage(file);
            if (x + image.Width > page.Width) { x = 0; y += shelf + 2; shelf = 0; }
            var target = new Rectangle(x, y, image.Width, image.Height);
            Raylib.ImageDraw(ref page, image, new Rectangle(0, 0, image.Width, image.Height), target, Color.White);
            sprites.Add((name, target));
            x += image.Width + 2;
            shelf = Math.Max(shelf, image.Height);
            Raylib.UnloadImage(image);
        }
        var texture = Raylib.LoadTextureFromImage(page);
        Raylib.UnloadImage(page);
        return texture;
    }
}
