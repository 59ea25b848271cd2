using System.Globalization;
using System.Text.Json;
using Brigade.Platform;
using Brigade.Platform.UI;

namespace Brigade.Desktop;

/// <summary>
/// A recorded input script: taps, drags, pinches and wheel turns at times on the script's clock, waits for a
/// scene object, and checkpoints (a screenshot with pixel probes). Positions are window pixels counted from
/// the top left, as a recording of the window gives them; a step may instead name a scene object to act on
/// (its centre on the screen), so one script fits every window size.
/// <code>
/// { "steps": [
///   { "wait": "Hud/TopBar/Restart", "timeout": 30 },
///   { "at": 1.0, "checkpoint": "map", "probes": [ { "x": 20, "y": 700, "color": "#1C2B3A", "tolerance": 24 } ] },
///   { "at": 1.5, "tapOn": "Dining/Kitchen/Chef 1" },
///   { "at": 2.0, "drag": [600, 400, 500, 380], "seconds": 0.4 },
///   { "at": 3.0, "pinch": [667, 375], "spread": 180, "seconds": 0.4 },
///   { "at": 3.5, "wheel": [667, 375], "notches": -1 },
///   { "at": 4.0, "tapOn": "Hud/TopBar/Restart" }, { "waitGone": "Hud" },
///   { "checkpoint": "chef", "expect": "MapInfo/Line", "text": "Tapped Chef" },
///   { "todo": "what is not there yet, skipped with a line in the log" } ] }
/// </code>
/// "at" is seconds on the script's clock, which stands still while a "wait" waits; a step without it follows
/// the one before at once. A step never starts before the one before has finished.
/// </summary>
public sealed class InputReplay
{
    public sealed record Probe(int x, int y, byte r, byte g, byte b, int tolerance);

    public sealed record Step(string kind, double? at, float[] points, string? path, double seconds, float amount,
        double timeout, string? name, IReadOnlyList<Probe> probes, string? expect, string? text);

    public IReadOnlyList<Step> steps { get; }

    private InputReplay(IReadOnlyList<Step> steps) => this.steps = steps;

    private static readonly string[] Kinds = ["waitGone", "wait", "tap", "tapOn", "drag", "dragOn", "pinch", "wheel", "checkpoint", "todo"];

    /// <summary>Reads a script; a mistake names the step and what is wrong with it.</summary>
    public static InputReplay Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("an input script is an object with a \"steps\" array");
        var steps = new List<Step>();
        var n = 0;
        foreach (var e in list.EnumerateArray())
        {
            n++;
            string Where() => "step " + n.ToString(CultureInfo.InvariantCulture);
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException(Where() + " is not an object");
            var kind = Kinds.FirstOrDefault(k => e.TryGetProperty(k, out _))
                ?? throw new FormatException(Where() + " has none of " + string.Join(", ", Kinds));
            var value = e.GetProperty(kind);
            double? at = e.TryGetProperty("at", out var a) ? a.GetDouble() : null;
            if (at < 0) throw new FormatException(Where() + ": \"at\" is negative");
            var seconds = e.TryGetProperty("seconds", out var s) ? s.GetDouble() : 0.3;
            var timeout = e.TryGetProperty("timeout", out var t) ? t.GetDouble() : 30;
            float amount = kind switch
            {
                "pinch" => e.TryGetProperty("spread", out var sp) ? sp.GetSingle() : 2 * PointerEmulator.PinchBaseSpread,
                "wheel" => e.TryGetProperty("notches", out var no) ? no.GetSingle() : 1,
                _ => 0,
            };
            float[] points = [];
            string? path = null, name = null;
            switch (kind)
            {
                case "tap" or "drag" or "pinch" or "wheel":
                    points = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    var want = kind == "drag" ? 4 : 2;
                    if (points.Length != want) throw new FormatException(Where() + ": \"" + kind + "\" takes " + want + " numbers");
                    break;
                case "dragOn":
                    path = value.GetString();
                    // By how far to drag from the object's centre, pixels (x right, y down).
                    points = e.TryGetProperty("by", out var by) ? by.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [];
                    if (points.Length != 2) throw new FormatException(Where() + ": \"dragOn\" needs \"by\": [dx, dy]");
                    break;
                case "wait" or "waitGone" or "tapOn":
                    path = value.GetString();
                    break;
                case "checkpoint" or "todo":
                    name = value.GetString();
                    break;
            }
            if (kind is "wait" or "waitGone" or "tapOn" or "dragOn" && string.IsNullOrEmpty(path)) throw new FormatException(Where() + " names no scene object");
            if (kind == "checkpoint" && (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '.']) >= 0))
                throw new FormatException(Where() + ": a checkpoint's name is a plain word (it names its screenshot)");
            var probes = new List<Probe>();
            if (e.TryGetProperty("probes", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    var colour = p.GetProperty("color").GetString() ?? "";
                    if (colour.Length != 7 || colour[0] != '#' || !uint.TryParse(colour.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
                        throw new FormatException(Where() + ": \"" + colour + "\" is no #RRGGBB colour");
                    probes.Add(new Probe(p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32(),
                        (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb,
                        p.TryGetProperty("tolerance", out var tol) ? tol.GetInt32() : 24));
                }
            }
            var expect = e.TryGetProperty("expect", out var ex) ? ex.GetString() : null;
            // With "expect": the text its Text component must start with.
            var text = e.TryGetProperty("text", out var tx) ? tx.GetString() : null;
            if (text != null && expect == null) throw new FormatException(Where() + ": \"text\" needs \"expect\" (the object whose text it is)");
            steps.Add(new Step(kind, at, points, path, seconds, amount, timeout, name, probes, expect, text));
        }
        return new InputReplay(steps);
    }

    public static InputReplay Load(string file) => Parse(File.ReadAllText(file));
}

/// <summary>What the host does in one frame of a replay.</summary>
public readonly record struct ReplayFrame(MouseState mouse, InputReplay.Step? checkpoint, bool finished, string? failure);

/// <summary>
/// Plays an <see cref="InputReplay"/> one frame at a time: the mouse state of each frame for the host's
/// pointer emulation (so a replay drives the game exactly as the mouse does), the checkpoints to capture,
/// and the end. The game's own objects are looked up through <see cref="SceneObject.Find"/>.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly InputReplay _script;
    private readonly Queue<MouseState> _frames = new();
    private int _next;
    private double _clock;
    private double _waited;
    private Vector2 _last;
    private readonly Action<string> _log;

    public ReplayPlayer(InputReplay script, Action<string>? log = null)
    {
        _script = script;
        _log = log ?? (line => Console.WriteLine(line));
    }

    /// <summary>The script's clock, seconds (it stands still during a wait).</summary>
    public double clock => _clock;

    /// <summary>
    /// The next frame's input. <paramref name="dt"/> is the last frame's length, <paramref name="height"/>
    /// the window's height (script positions count from the top, the engine's from the bottom).
    /// </summary>
    public ReplayFrame Next(float dt, int height)
    {
        if (_frames.Count > 0) return new ReplayFrame(_frames.Dequeue(), null, false, null);
        while (_next < _script.steps.Count)
        {
            var step = _script.steps[_next];
            if (step.kind is "wait" or "waitGone")
            {
                if ((SceneObject.Find(step.path!) != null) == (step.kind == "wait"))
                {
                    _log("replay: " + step.path + (step.kind == "wait" ? " is there" : " is gone") + " at " +
                         _clock.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                    _waited = 0;
                    _next++;
                    continue;
                }
                _waited += dt;
                if (_waited > step.timeout)
                    return Fail("waited " + step.timeout.ToString(CultureInfo.InvariantCulture) + " s in vain for " + step.path +
                                (step.kind == "wait" ? " to be there" : " to go"));
                return Idle();
            }
            if (step.at is { } at && _clock < at)
            {
                _clock += dt;
                return Idle();
            }
            _next++;
            switch (step.kind)
            {
                case "todo":
                    _log("replay: skipped (TODO): " + step.name);
                    continue;
                case "checkpoint":
                    if (step.expect != null && SceneObject.Find(step.expect) == null)
                        return Fail("checkpoint " + step.name + ": " + step.expect + " is not there");
                    if (step.text != null)
                    {
                        var shown = SceneObject.Find(step.expect!)?.GetComponent<Text>()?.text;
                        if (shown == null || !shown.StartsWith(step.text, StringComparison.Ordinal))
                            return Fail("checkpoint " + step.name + ": " + step.expect + " says \"" + shown + "\", not \"" + step.text + "…\"");
                    }
                    _log("replay: checkpoint " + step.name);
                    return new ReplayFrame(new MouseState(_last, false, false, false, 0), step, false, null);
            }
            if (!Expand(step, dt, height, out var problem)) return Fail(problem!);
            return new ReplayFrame(_frames.Dequeue(), null, false, null);
        }
        return new ReplayFrame(new MouseState(_last, false, false, false, 0), null, true, null);
    }

    private ReplayFrame Idle()
    {
        return new ReplayFrame(new MouseState(_last, false, false, false, 0), null, false, null);
    }

    private ReplayFrame Fail(string why)
    {
        _next = _script.steps.Count;
        _frames.Clear();
        return new ReplayFrame(new MouseState(_last, false, false, false, 0), null, true, why);
    }

    private bool Expand(InputReplay.Step step, float dt, int height, out string? problem)
    {
        problem = null;
        Vector2 Screen(float x, float y) => new(x, height - y);
        var moving = Math.Max(2, (int)Math.Round(step.seconds / Math.Max(1e-3, dt)));
        switch (step.kind)
        {
            case "tap":
                Tap(Screen(step.points[0], step.points[1]));
                break;
            case "tapOn":
                if (ScreenCentre(step.path!) is not { } centre)
                {
                    problem = "nothing to tap: " + step.path + " is not there";
                    return false;
                }
                _log("replay: tap " + step.path + " at " + Format(centre, height));
                Tap(centre);
                break;
            case "drag" or "dragOn":
                Vector2 from, to;
                if (step.kind == "drag")
                {
                    from = Screen(step.points[0], step.points[1]);
                    to = Screen(step.points[2], step.points[3]);
                }
                else
                {
                    if (ScreenCentre(step.path!) is not { } c)
                    {
                        problem = "nothing to drag: " + step.path + " is not there";
                        return false;
                    }
                    from = c;
                    to = c + new Vector2(step.points[0], -step.points[1]);
                }
                _frames.Enqueue(new MouseState(from, true, false, false, 0));
                for (var i = 1; i <= moving; i++) _frames.Enqueue(new MouseState(Vector2.Lerp(from, to, i / (float)moving), true, false, false, 0));
                _frames.Enqueue(new MouseState(to, false, false, false, 0));
                _last = to;
                break;
            case "pinch":
                // A right-drag pinches around the press point; its fingers start PinchBaseSpread apart and
                // stand twice the mouse's horizontal offset (plus that spread) apart as it moves.
                var anchor = Screen(step.points[0], step.points[1]);
                var end = anchor + new Vector2((step.amount - PointerEmulator.PinchBaseSpread) / 2, 0);
                _frames.Enqueue(new MouseState(anchor, false, true, false, 0));
                for (var i = 1; i <= moving; i++) _frames.Enqueue(new MouseState(Vector2.Lerp(anchor, end, i / (float)moving), false, true, false, 0));
                _frames.Enqueue(new MouseState(end, false, false, false, 0));
                _last = end;
                break;
            case "wheel":
                var at = Screen(step.points[0], step.points[1]);
                _frames.Enqueue(new MouseState(at, false, false, false, step.amount));
                for (var i = 0; i < 4; i++) _frames.Enqueue(new MouseState(at, false, false, false, 0));
                _last = at;
                break;
        }
        return true;
    }

    private void Tap(Vector2 at)
    {
        _frames.Enqueue(new MouseState(at, true, false, false, 0));
        _frames.Enqueue(new MouseState(at, true, false, false, 0));
        _frames.Enqueue(new MouseState(at, false, false, false, 0));
        _last = at;
    }

    private static string Format(Vector2 p, int height) =>
        "(" + p.x.ToString("0", CultureInfo.InvariantCulture) + ", " + (height - p.y).ToString("0", CultureInfo.InvariantCulture) + ")";

    /// <summary>Where a scene object's centre is on the screen (engine points, from the bottom), or null when it is not there.</summary>
    public static Vector2? ScreenCentre(string path)
    {
        var target = SceneObject.Find(path);
        if (target == null) return null;
        if (target.transform is RectTransform rect)
        {
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            // An overlay canvas's world units are screen pixels.
            return ((Vector2)corners[0] + (Vector2)corners[2]) / 2;
        }
        var camera = Camera.main;
        if (camera == null) return null;
        var p = camera.WorldToScreenPoint(target.transform.position);
        return new Vector2(p.x, p.y);
    }
}
