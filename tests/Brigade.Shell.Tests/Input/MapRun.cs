using Brigade.Platform;

namespace Brigade.Shell.Tests.Input;

/// <summary>
/// A headless map: a 1334 × 750 screen, a main camera at depth -10 (orthographic, or perspective for the
/// perspective controller), an event system and one map controller. The shell's touch events are recorded as
/// "kind object" lines (object "nil" when nothing was hit) with their world points.
/// </summary>
internal sealed class MapRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly EventSystem Events;
    public readonly List<string> Calls = [];
    public readonly List<Vector3> Points = [];

    public MapRun(int width = 1334, int height = 750, bool perspective = false, float delta = 1f / 30f)
    {
        Host = new HeadlessHost(width, height) { defaultDeltaTime = delta };
        var cameraObject = new SceneObject("Main Camera") { tag = Brigade.Platform.Rendering.Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = !perspective;
        Camera.fieldOfView = 60f;
        Camera.nearClipPlane = 0.3f;
        Camera.farClipPlane = 1000f;
        GameEngine.m_onTouchPress = Record("press");
        GameEngine.m_onTouchMove = Record("move");
        GameEngine.m_onTouchHold = Record("hold");
        GameEngine.m_onTouchRelease = Record("release");
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (perspective) new SceneObject("Map").AddComponent<TouchMgr_perspective>();
        else new SceneObject("Map").AddComponent<TouchMgr>();
        Host.Step();
    }

    private LuaTouchEvent Record(string kind) => (x, y, z, hited) =>
    {
        Calls.Add(kind + " " + (hited is null ? "nil" : hited.name));
        Points.Add(new Vector3(x, y, z));
    };

    /// <summary>A box collider on the map plane centred on (x, y), world units.</summary>
    public SceneObject Box(string name, float x, float y, float size = 1f, int layer = 0)
    {
        var obj = new SceneObject(name) { layer = layer };
        obj.transform.position = new Vector3(x, y, 0);
        obj.AddComponent<BoxCollider>().size = new Vector3(size, size, 1f);
        return obj;
    }

    /// <summary>Where a world point is on the screen now.</summary>
    public Vector2 ScreenOf(float x, float y)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.x, p.y);
    }

    public Vector3 CameraPosition => Camera.transform.position;

    /// <summary>An overlay canvas named <paramref name="name"/> with one hit-testable image over (x, y, w, h) pixels.</summary>
    public SceneObject UiImage(string canvasName, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var canvas = new SceneObject(canvasName, typeof(RectTransform));
        if (parent is not null) canvas.transform.SetParent(parent, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var image = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)image.transform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        image.AddComponent<Image>();
        return image;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            ResetRegistry.ResetAll();
        }
    }
}
