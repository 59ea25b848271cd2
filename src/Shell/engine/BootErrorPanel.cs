using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// What the player sees when the game cannot start (no settings, a wrong Lua source key, an entry module
/// that is missing or fails): a plain panel over everything with the error's first line and where to look.
/// Built by the shell itself from the UI toolkit, since the scripts that normally draw screens did not run.
/// </summary>
public static class BootErrorPanel
{
    static BootErrorPanel() => ResetRegistry.Register(Reset);

    public const string ObjectName = "Boot Error";
    public const string Title = "The game could not start";

    /// <summary>The first line of the error shown, or null while the game started normally.</summary>
    public static string? Message { get; private set; }

    public static bool IsShown => Message != null;

    private static SceneObject? _panel;

    /// <summary>Shows <paramref name="error"/>'s first line and <paramref name="hint"/>; the full error is in the log.</summary>
    public static void Show(string error, string hint)
    {
        Message = FirstLine(error);
        Log.Error(Title + ": " + Message + " (" + hint + ")");
        if (_panel is { isDestroyed: false }) SceneObject.Destroy(_panel);

        var canvasObject = new SceneObject(ObjectName, typeof(RectTransform));
        _panel = canvasObject;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        canvas.overrideSorting = true;
        var root = canvasObject.transform;

        var shade = Stretch<Image>("Shade", root);
        shade.color = new Color(0.09f, 0.09f, 0.11f, 1f);

        var title = Stretch<Text>("Title", root, top: 0.62f, bottom: 0.52f);
        title.text = Title;
        title.fontSize = 40;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = new Color(1f, 0.55f, 0.45f, 1f);

        var message = Stretch<Text>("Message", root, top: 0.5f, bottom: 0.36f);
        message.text = Message;
        message.fontSize = 24;
        message.alignment = TextAnchor.UpperCenter;
        message.color = Color.white;

        var where = Stretch<Text>("Hint", root, top: 0.3f, bottom: 0.2f);
        where.text = hint;
        where.fontSize = 20;
        where.alignment = TextAnchor.UpperCenter;
        where.color = new Color(0.75f, 0.75f, 0.8f, 1f);
    }

    /// <summary>Removes the panel (a restart that is about to try again).</summary>
    public static void Hide()
    {
        if (_panel is { isDestroyed: false }) SceneObject.Destroy(_panel);
        _panel = null;
        Message = null;
    }

    internal static string FirstLine(string text)
    {
        var line = text.Trim();
        var cut = line.IndexOfAny(['\r', '\n']);
        return cut < 0 ? line : line[..cut].TrimEnd();
    }

    // A child stretched across its parent's width between two heights given as fractions of it.
    private static T Stretch<T>(string name, Transform parent, float top = 1f, float bottom = 0f) where T : Component
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = new Vector2(0.05f, bottom);
        rt.anchorMax = new Vector2(0.95f, top);
        if (typeof(T) == typeof(Image))
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
        }
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return obj.AddComponent<T>();
    }

    internal static void Reset()
    {
        _panel = null;
        Message = null;
    }
}
