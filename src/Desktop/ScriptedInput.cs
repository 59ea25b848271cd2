using System.Globalization;
using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>One scripted input: a tap on a UI object (its scene path) or a window point, or a key press.</summary>
/// <param name="Tap">True for a tap, false for a key.</param>
/// <param name="Target">The scene path, "x,y" in window pixels from the top left, or the key's name.</param>
/// <param name="Delay">Frames to wait after the previous step (and, for a path, after the object is shown).</param>
public sealed record ScriptedStep(bool Tap, string Target, int Delay)
{
    /// <summary>Reads "TARGET" or "TARGET@N"; null with the reason when it is malformed.</summary>
    public static ScriptedStep? Parse(bool tap, string text, out string? error)
    {
        error = null;
        var at = text.LastIndexOf('@');
        var target = at < 0 ? text : text[..at];
        var delay = 0;
        if (at >= 0 && (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out delay) || delay < 0))
        {
            error = "a wait after '@' is a whole number of frames, not '" + text[(at + 1)..] + "'";
            return null;
        }
        if (target.Length == 0)
        {
            error = tap ? "a tap needs a scene path or x,y" : "a key press needs a key name";
            return null;
        }
        if (!tap && !Enum.TryParse<KeyCode>(target, ignoreCase: true, out _))
        {
            error = "'" + target + "' is no key name (Escape, Return, Space, A, ...)";
            return null;
        }
        return new ScriptedStep(tap, target, delay);
    }
}

/// <summary>
/// Plays scripted taps and key presses into the engine's input, one step after another, so a bounded run can
/// open a menu before its screenshot. A tap on a scene path waits until that UI object is shown.
/// </summary>
internal sealed class ScriptedInput
{
    /// <summary>A finger number the mouse emulation never uses.</summary>
    private const int Finger = 9;

    /// <summary>How long a tap waits for its object to appear (frames).</summary>
    private const int ObjectTimeoutFrames = 7200;

    private readonly IReadOnlyList<ScriptedStep> _steps;
    private int _index;
    private int _waited;
    private int _searched;
    private Action? _release;

    public ScriptedInput(IReadOnlyList<ScriptedStep> steps) => _steps = steps;

    public bool Done => _index >= _steps.Count && _release is null;

    /// <summary>Why the script cannot go on (an object that never appeared), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Feeds this frame's part of the script; called before the engine's frame.</summary>
    public void Advance()
    {
        if (_release is { } release)
        {
            // The finger lifts (the key goes up) one frame after it went down.
            _release = null;
            release();
            _index++;
            _waited = 0;
            _searched = 0;
            return;
        }
        if (_index >= _steps.Count || Error is not null) return;
        var step = _steps[_index];
        Vector2 position = default;
        if (step.Tap && !TryPoint(step.Target, out position))
        {
            if (++_searched > ObjectTimeoutFrames) Error = "the scripted tap's object '" + step.Target + "' never appeared";
            return;
        }
        if (_waited++ < step.Delay) return;

        if (step.Tap)
        {
            Console.WriteLine($"scripted tap on {step.Target} at ({position.x:0}, {position.y:0})");
            Input.FeedTouchBegin(Finger, position);
            _release = () => Input.FeedTouchEnd(Finger, position);
        }
        else
        {
            var key = Enum.Parse<KeyCode>(step.Target, ignoreCase: true);
            Console.WriteLine("scripted key " + key);
            Input.FeedKey(key, true);
            _release = () => Input.FeedKey(key, false);
        }
    }

    /// <summary>The engine's screen point (from the bottom left) of a tap target.</summary>
    private static bool TryPoint(string target, out Vector2 position)
    {
        var comma = target.IndexOf(',');
        if (comma > 0 && float.TryParse(target[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                      && float.TryParse(target[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            position = new Vector2(x, Screen.height - y);
            return true;
        }
        position = default;
        if (SceneObject.Find(target) is not { activeInHierarchy: true } found || found.rectTransform is not { } rect) return false;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // An overlay canvas's world units are screen pixels.
        position = new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
        return true;
    }
}
