/*
 * Turns the command-line arguments into one immutable settings record that DesktopHost reads while
 * it starts and runs its frame loop. Parse walks the arguments once, and each accepted option
 * replaces the local record with a changed copy, so an option not given keeps its property's
 * default. The first mistake's message is kept while the walk goes on, and the record is handed
 * out only when no message was set. Limits that one option must obey are checked where it is read;
 * the rule that joins two options is checked after the walk, so their order does not matter.
 */
using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>The desktop host's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null lets the host take the current directory; either way it is made a full path and must
    /// exist, or the run ends with exit code 1.
    /// </summary>
    public string? AppFolder { get; init; }
    /// <summary>
    /// Null is passed on as it is to Application.Configure, which the host calls before it reads
    /// any setting.
    /// </summary>
    public string? DataFolder { get; init; }
    /// <summary>
    /// Null starts the application's first scene, and the host stops with an error if there is
    /// none. A given name is compared with the two built-in cards before the application's own
    /// scenes are tried.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>"desktop" (the default) or "android" (Android emulation: back key on Escape, apk streaming assets).</summary>
    public string Platform { get; init; } = "desktop";
    /// <summary>
    /// Setting this also lifts the frame rate cap in the host, and closing the window before the
    /// picture is due then counts as a failure (exit code 1).
    /// </summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Frames to draw before the screenshot is written and the host exits.</summary>
    public int Frames { get; init; } = 1;
    /// <summary>Whether --frames was given: then the host stops after that many frames even without a screenshot.</summary>
    public bool FramesGiven { get; init; }
    /// <summary>Run without the audio device even if there is one.</summary>
    public bool Mute { get; init; }
    /// <summary>Developer mode: folders of plain Lua modules read before the bundles, watched for changes.</summary>
    public IReadOnlyList<string> DevLuaFolders { get; init; } = [];
    /// <summary>A recorded input script (JSON) the host plays through its pointer emulation.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>Where a replay's checkpoint screenshots go (default: "checkpoints" beside the script).</summary>
    public string? CheckpointFolder { get; init; }
    /// <summary>With a screenshot: seconds of wall-clock time to run before it is written (instead of a frame count).</summary>
    public double? Seconds { get; init; }
    /// <summary>Scripted taps: a screen point (pixels from the top-left corner) pressed at a time since start, released a frame later.</summary>
    public IReadOnlyList<(Vector2 Point, double At)> Taps { get; init; } = [];
    /// <summary>Taps and key presses played into the input in order (--tap-on, --key); --frames then counts from the last.</summary>
    public IReadOnlyList<ScriptedStep> Script { get; init; } = NoScript;

    /// <summary>
    /// One empty array shared as the default of Script. Parse builds a new list when it adds a
    /// step, so this one stays empty.
    /// </summary>
    private static readonly ScriptedStep[] NoScript = [];

    /// <summary>
    /// An exact, case-sensitive comparison, which is enough after Parse because it lets through
    /// just the two lower-case names.
    /// </summary>
    public bool IsAndroid => Platform == "android";

    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added, renamed or given another default
    /// there has to be changed here too.
    /// </summary>
    public const string Usage =
        "usage: Brigade.Desktop [--app DIR] [--data DIR] [--scene NAME] [--platform desktop|android]\n" +
        "                       [--screenshot FILE.png] [--frames N | --seconds S] [--tap X,Y@S]... [--mute]\n" +
        "                       [--dev-lua DIR]... [--replay FILE [--checkpoints DIR]]\n" +
        "                       [--tap-on TARGET[@N]]... [--key NAME[@N]]...\n" +
        "\n" +
        "  --app DIR            the application folder (settings.json, scenes/, StreamingAssets/); default: the current folder\n" +
        "  --data DIR           the writable data folder (downloaded updates, saved values); default: the user's data folder\n" +
        "  --scene NAME         start with this scene instead of the first one (testcard, uicard: built-in display checks)\n" +
        "  --platform P         desktop (default) or android (streaming assets from the .apk, Escape is the back key)\n" +
        "  --screenshot FILE    write a PNG of the last frame drawn and exit\n" +
        "  --frames N           draw N frames (default 1 with --screenshot) and exit; non-zero if the game could not start\n" +
        "  --seconds S          with --screenshot: run S seconds of wall-clock time instead of a number of frames\n" +
        "  --tap X,Y@S          tap the screen point X,Y (pixels from the top-left corner) S seconds after start; repeatable\n" +
        "  --mute               no sound, even when there is an audio device\n" +
        "  --dev-lua DIR        developer mode: read Lua modules as plain .lua files from DIR before the bundles and\n" +
        "                       restart the Lua side when one changes (repeat it for more folders, searched in order)\n" +
        "  --replay FILE        play a recorded input script (JSON: taps, drags, pinches, checkpoints) and exit at its end;\n" +
        "                       non-zero when a wait timed out or a checkpoint's pixel probe failed\n" +
        "  --checkpoints DIR    where the replay's checkpoint screenshots go (default: checkpoints/ beside the script)\n" +
        "  --tap-on TARGET[@N]  tap a UI object (its scene path, once shown) or the window point x,y, N frames after the\n" +
        "                       step before; these taps and keys run in order and --frames counts from the last one\n" +
        "  --key NAME[@N]       press a key (Escape, Return, ...) N frames after the step before\n" +
        "  -h, --help           this text";

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as the option's value and moves the loop's own index past
            // it, so call it once per value. Null means the arguments ended or another "--" option
            // follows, which is left for the next turn. A single dash is accepted, so "--frames
            // -5" reaches the number check and is quoted in its message.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--app":
                    // Missing records the error and returns null, so the property becomes null
                    // here; that has no effect, because a set error makes Parse return null.
                    options = options with { AppFolder = Value() ?? Missing(arg, "a folder", ref error) };
                    break;
                case "--data":
                    options = options with { DataFolder = Value() ?? Missing(arg, "a folder", ref error) };
                    break;
                case "--scene":
                    options = options with { Scene = Value() ?? Missing(arg, "a scene name", ref error) };
                    break;
                case "--platform":
                    var platform = Value();
                    if (platform is "desktop" or "android") options = options with { Platform = platform };
                    else error ??= "--platform takes desktop or android" + (platform == null ? "" : ", not '" + platform + "'");
                    break;
                case "--screenshot":
                    options = options with { ScreenshotFile = Value() ?? Missing(arg, "a file name", ref error) };
                    break;
                case "--frames":
                    var frames = Value();
                    // Both properties change together: Frames is 1 by default, so its value alone
                    // cannot tell "--frames 1" from no option at all. A missing value fails
                    // TryParse as well and gets the shorter message.
                    if (int.TryParse(frames, out var n) && n >= 1) options = options with { Frames = n, FramesGiven = true };
                    else error ??= "--frames takes a whole number of at least 1" + (frames == null ? "" : ", not '" + frames + "'");
                    break;
                case "--dev-lua":
                    // Appended in command-line order, which is the search order the usage text
                    // promises.
                    if (Value() is { } folder) options = options with { DevLuaFolders = [.. options.DevLuaFolders, folder] };
                    else Missing(arg, "a folder", ref error);
                    break;
                case "--replay":
                    options = options with { ReplayFile = Value() ?? Missing(arg, "a file name", ref error) };
                    break;
                case "--checkpoints":
                    options = options with { CheckpointFolder = Value() ?? Missing(arg, "a folder", ref error) };
                    break;
                case "--seconds":
                    var seconds = Value();
                    // The invariant culture makes "2.5" mean the same on a machine whose decimal
                    // sign is a comma.
                    if (double.TryParse(seconds, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sec) && sec > 0)
                        options = options with { Seconds = sec };
                    else error ??= "--seconds takes a positive number" + (seconds == null ? "" : ", not '" + seconds + "'");
                    break;
                case "--tap":
                    var tap = Value();
                    // Taps may be given in any order, since the host sorts them by time before
                    // playing them.
                    if (ParseTap(tap) is { } t) options = options with { Taps = [.. options.Taps, t] };
                    else error ??= "--tap takes X,Y@SECONDS (pixels from the top-left corner)" + (tap == null ? "" : ", not '" + tap + "'");
                    break;
                case "--mute":
                    options = options with { Mute = true };
                    break;
                // Both options append to the same list, so taps and keys keep the order in which
                // they were mixed on the command line.
                case "--tap-on" or "--key":
                    var target = Value();
                    if (target is null)
                    {
                        Missing(arg, arg == "--tap-on" ? "a scene path or x,y" : "a key name", ref error);
                        break;
                    }
                    // The first argument tells a tap target from a key name; a null step comes
                    // with its reason, which is prefixed with the option's name.
                    var step = ScriptedStep.Parse(arg == "--tap-on", target, out var why);
                    if (step is null) error ??= arg + ": " + why;
                    else options = options with { Script = [.. options.Script, step] };
                    break;
                case "-h" or "--help":
                    // Help also sets an error text, so Parse returns null for it, but a mistake
                    // found earlier keeps its own message.
                    error ??= "";
                    break;
                default:
                    error ??= "unknown option '" + arg + "'";
                    break;
            }
        }
        // Checked after the loop so that --checkpoints may stand before --replay, and only when
        // nothing else went wrong, which keeps the first message.
        if (error == null && options.CheckpointFolder != null && options.ReplayFile == null) error = "--checkpoints needs --replay FILE";
        return error == null ? options : null;
    }

    private static (Vector2, double)? ParseTap(string? text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var style = System.Globalization.NumberStyles.Float;
        if (text is null) return null;
        var at = text.Split('@');
        if (at.Length != 2) return null;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return null;
        if (!float.TryParse(xy[0], style, inv, out var x) || !float.TryParse(xy[1], style, inv, out var y)) return null;
        if (!double.TryParse(at[1], style, inv, out var s) || s < 0 || x < 0 || y < 0) return null;
        return (new Vector2(x, y), s);
    }

    /// <summary>
    /// Returns null in every case so that it can stand on the right of "??" in Parse; its real
    /// result is the message, set only if no earlier mistake has one.
    /// </summary>
    private static string? Missing(string option, string what, ref string? error)
    {
        error ??= option + " needs " + what;
        return null;
    }
}
