using Brigade.Platform;
using Brigade.Testing;

namespace Brigade.Desktop.Tests;

/// <summary>
/// A Persian sentence on a template's text with a PersianText beside it, drawn in the window: joined letters,
/// right-aligned, wrapped to two lines by the width of its rectangle.
/// </summary>
public sealed class PersianWindowTests : IDisposable
{
    private const string Sentence = "به رستوران بریگاد خوش آمدید، آشپزها آماده هستند";
    // The text's rectangle in screen pixels from the bottom-left corner.
    private static readonly Rect Box = new(60, 200, 540, 200);

    private readonly string _dir = Directory.CreateTempSubdirectory("brigade-persian-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void WriteApp()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "designWidth": 800, "designHeight": 600 }""");
        Directory.CreateDirectory(Path.Combine(_dir, "fonts"));
        File.Copy(Path.Combine(SampleLayout.SampleFolder, "app", "fonts", "DejaVuSans.ttf"), Path.Combine(_dir, "fonts", "DejaVuSans.ttf"));
        var scenes = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "index.json"), """["persian"]""");
        File.WriteAllText(Path.Combine(scenes, "persian.json"), $$"""
        {
          "name": "persian",
          "roots": [
            { "name": "Main Camera", "transform": { "localPosition": [0, 0, -10] },
              "components": [ { "type": "Camera", "fields": { "orthographic": true, "backgroundColor": "#282828FF" } } ] },
            { "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Label",
                  "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                                 "anchoredPosition": [{{Box.x}}, {{Box.y}}], "sizeDelta": [{{Box.width}}, {{Box.height}}] },
                  "components": [
                    { "type": "Text", "fields": { "m_Text": "{{Sentence}}", "m_FontSize": 30, "m_Alignment": "MiddleCenter", "m_Color": "#FFFFFFFF" } },
                    { "type": "PersianText", "fields": { "forceRight": true } }
                  ] }
              ] }
          ]
        }
        """);
    }

    private static bool Bright(Texture2D t, int x, int y)
    {
        var (r, g, b, _) = t.GetPixelBytes(x, y);
        return r > 160 && g > 160 && b > 160;
    }

    private static int RightmostInk(Texture2D t, int fromY, int toY)
    {
        var right = 0;
        for (var y = fromY; y <= toY; y++)
            for (var x = (int)Box.x; x < (int)Box.xMax; x++)
                if (Bright(t, x, y)) right = Math.Max(right, x);
        return right;
    }

    [WindowFact]
    public void A_Persian_sentence_is_drawn_joined_right_aligned_on_two_lines()
    {
        WriteApp();
        var file = Path.Combine(_dir, "out", "persian.png");
        var (code, output, error) = DesktopProcess.Run(_dir, ["--scene", "persian", "--app", _dir, "--data", Path.Combine(_dir, "data"),
            "--screenshot", file, "--frames", "3", "--mute"]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        var shot = Texture2D.Load(file)!;
        File.Copy(file, Path.Combine(Path.GetTempPath(), "brigade-persian-window.png"), overwrite: true);

        // Rows with ink inside the box, grouped into lines of text.
        var inkRows = new List<int>();
        var minX = int.MaxValue;
        for (var y = (int)Box.y; y < (int)Box.yMax; y++)
        {
            var any = false;
            for (var x = (int)Box.x; x < (int)Box.xMax; x++)
            {
                if (!Bright(shot, x, y)) continue;
                any = true;
                minX = Math.Min(minX, x);
            }
            if (any) inkRows.Add(y);
        }
        // Two lines of 30-pixel text: taller than one line (about 35 pixels), shorter than three.
        var top = inkRows.Max();
        var bottom = inkRows.Min();
        Assert.InRange(top - bottom, 50, 85);
        // Right-aligned: both lines reach the box's right edge; the shorter one leaves room on the left.
        var middle = (top + bottom) / 2;
        Assert.InRange(RightmostInk(shot, middle + 4, top), (int)Box.xMax - 12, (int)Box.xMax);
        Assert.InRange(RightmostInk(shot, bottom, middle - 4), (int)Box.xMax - 12, (int)Box.xMax);
        Assert.True(minX > Box.x + 10, $"ink from x = {minX}");
        // Nothing outside the box.
        for (var x = 0; x < shot.width; x += 3)
        {
            Assert.False(Bright(shot, x, (int)Box.yMax + 20));
            Assert.False(Bright(shot, x, (int)Box.y - 20));
        }
        // Joined script: the first line's baseline stroke runs unbroken over long stretches, which separate
        // isolated letters (the unshaped text) do not give.
        var longest = 0;
        foreach (var y in inkRows)
        {
            var run = 0;
            for (var x = (int)Box.x; x < (int)Box.xMax; x++)
            {
                run = Bright(shot, x, y) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        Assert.True(longest >= 40, $"longest horizontal stroke {longest} px");
    }
}
