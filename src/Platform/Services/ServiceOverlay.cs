using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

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
        return (RectTransform)obj.transform;
    }

    /// <summary>
    /// A child rectangle between the anchors <paramref name="min"/> and <paramref name="max"/> of the parent,
    /// moved in by <paramref name="inset"/> pixels (negative: out) on every side.
    /// </summary>
    public static RectTransform Area(string name, Transform parent, Vector2 min, Vector2 max, float inset = 0f)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>A fixed-size child centred on the parent's point <paramref name="anchor"/>, moved by <paramref name="offset"/>.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }

    public static Image Fill(RectTransform area, Color color)
    {
        var image = area.sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(RectTransform area, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = area.sceneObject.AddComponent<Text>();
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
        var button = area.sceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => onClick());
        var label = Area("Label", area, Vector2.zero, Vector2.one);
        Label(label, text, 26, Color.white);
        return button;
    }

    /// <summary>Takes an overlay away (nothing when it is already gone).</summary>
    public static void Close(RectTransform? root)
    {
        if (root is null || root.isDestroyed) return;
        EngineObject.Destroy(root.sceneObject);
    }
}
