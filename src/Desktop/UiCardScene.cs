using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>
/// A built-in UI scene for checking the overlay in the window ("--scene uicard"): an overlay canvas over a dark
/// panel with a blue button and its label, a large text, a half-filled red gauge and a masked scroll view
/// scrolled to the middle of three stripes. Places are in screen pixels from the bottom-left corner; the
/// texts use the application's font (the first TTF of its "fonts" folder; they stay empty without one).
/// </summary>
public static class UiCardScene
{
    public const string Name = "uicard";

    public static readonly Color Panel = new(40 / 255f, 40 / 255f, 40 / 255f, 1);
    public static readonly Rect ButtonRect = new(50, 450, 200, 80);
    public static readonly Rect TitleRect = new(300, 450, 450, 100);
    public static readonly Rect GaugeRect = new(50, 300, 400, 60);
    public static readonly Rect ViewportRect = new(500, 50, 200, 200);
    /// <summary>Stripes of the scroll content, top to bottom, 200 pixels each.</summary>
    public static readonly Color[] Stripes = [new(0, 1, 0, 1), new(1, 1, 0, 1), new(1, 0, 1, 1)];

    public static void Build()
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasObject.transform;

        var panel = Place<Image>("Panel", root, new Rect(0, 0, 0, 0));
        panel.rectTransform.anchorMax = Vector2.one;
        panel.color = Panel;

        var button = Place<Image>("Button", root, ButtonRect);
        button.color = new Color(0, 0, 1, 1);
        button.sceneObject.AddComponent<Button>();
        var label = Place<Text>("Label", button.transform, new Rect(0, 0, ButtonRect.width, ButtonRect.height));
        label.text = "OK";
        label.fontSize = 48;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;

        var title = Place<Text>("Title", root, TitleRect);
        title.text = "Brigade";
        title.fontSize = 72;
        title.color = Color.white;

        var gauge = Place<Image>("Gauge", root, GaugeRect);
        gauge.color = new Color(1, 0, 0, 1);
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Horizontal;
        gauge.fillAmount = 0.5f;

        var viewport = Place<Image>("Viewport", root, ViewportRect);
        viewport.color = new Color(0.3f, 0.3f, 0.3f, 1);
        viewport.sceneObject.AddComponent<Mask>();
        var scroll = viewport.sceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.transform;
        crt.SetParent(viewport.transform, false);
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0, 1);
        crt.sizeDelta = new Vector2(ViewportRect.width, 200 * Stripes.Length);
        crt.anchoredPosition = Vector2.zero;
        for (var i = 0; i < Stripes.Length; i++)
        {
            var stripe = Place<Image>("Stripe " + i, crt, new Rect(0, 200 * (Stripes.Length - 1 - i), ViewportRect.width, 200));
            stripe.color = Stripes[i];
        }
        scroll.content = crt;
        scroll.horizontal = false;
        scroll.verticalNormalizedPosition = 0.5f;
    }

    private static T Place<T>(string name, Transform parent, Rect r) where T : Component
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(r.width, r.height);
        rt.anchoredPosition = new Vector2(r.x, r.y);
        return obj.AddComponent<T>();
    }
}
