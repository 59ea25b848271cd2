namespace Brigade.Platform.Services;

/// <summary>
/// The simulated services' own windows (the video, the login dialog, notification toasts): overlay canvases
/// above the game's, built from the UI toolkit and kept across scene switches.
/// </summary>
public static class ServiceOverlay
{
    /// <summary>Above any canvas a game would use.</summary>
    public const int SortingOrder = 30000;

    /// <summary>A full-window canvas of its own; destroy its object to take it away.</summary>
    public static RectTransform CreateCanvas(string name, int order = SortingOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(obj);
        return (RectTransform)obj.Transform;
    }

    /// <summary>
    /// A child rectangle between the anchors <paramref name="min"/> and <paramref name="max"/> of the parent,
    /// moved in by <paramref name="inset"/> pixels (negative: out) on every side.
    /// </summary>
    public static RectTransform Area(string name, Transform parent, Vector2 min, Vector2 max, float inset = 0f)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>A fixed-size child centred on the parent's point <paramref name="anchor"/>, moved by <paramref name="offset"/>.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    public static Image Fill(RectTransform area, Color color)
    {
        var image = area.SceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(RectTransform area, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = area.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a centred label that calls <paramref name="onClick"/>.</summary>
    public static Button Button(RectTransform area, string text, Color color, Action onClick)
    {
        Fill(area, color);
        var button = area.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => onClick());
        var label = Area("Label", area, Vector2.Zero, Vector2.One);
        Label(label, text, 26, Color.White);
        return button;
    }

    /// <summary>Takes an overlay away (nothing when it is already gone).</summary>
    public static void Close(RectTransform? root)
    {
        if (root is null || root.IsDestroyed) return;
        EngineObject.Destroy(root.SceneObject);
    }
}
