using System.Diagnostics;
using Raylib_cs;

// The anchor for the window host's start and memory: the same window (size, title, flags), nothing else.
//   MinimalWindow --screenshot FILE            one frame, read back, written as PNG, exit (the start-up anchor)
//   MinimalWindow --grid SECONDS [--rss FILE]  a textured grid of 40 x 24 sprites for that long, then the
//                                              resident memory (kB) written to FILE
//   MinimalWindow --scene SAMPLE_DIR [--seconds S] [--screenshot FILE]
//                                              what the sample's running screen draws, the plain Raylib way, for
//                                              S seconds (default: until closed; with --screenshot: one frame
//                                              written as PNG): the memory anchor (bench/memory.sh)
string? screenshot = null, rss = null, scene = null;
var seconds = 0.0;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--screenshot") screenshot = args[i + 1];
    if (args[i] == "--grid") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--rss") rss = args[i + 1];
    if (args[i] == "--scene") scene = args[i + 1];
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1334, 750, "Brigade Sample");
if (scene != null)
{
    SampleScene.Run(scene, seconds > 0 ? seconds : double.MaxValue, screenshot);
}
else if (screenshot != null)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(28, 43, 58, 255));
    Raylib.EndDrawing();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, screenshot);
    Raylib.UnloadImage(image);
}
else
{
    var picture = Raylib.GenImageChecked(64, 64, 8, 8, Color.Orange, Color.Beige);
    var texture = Raylib.LoadTextureFromImage(picture);
    Raylib.UnloadImage(picture);
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(28, 43, 58, 255));
        for (var y = 0; y < 24; y++)
            for (var x = 0; x < 40; x++)
                Raylib.DrawTexture(texture, x * 33, y * 31, Color.White);
        Raylib.EndDrawing();
    }
    if (rss != null) File.WriteAllText(rss, ResidentKilobytes().ToString(System.Globalization.CultureInfo.InvariantCulture));
    Raylib.UnloadTexture(texture);
}
Raylib.CloseWindow();

static long ResidentKilobytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
    return -1;
}
