using System.Reflection;
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Builds the frame's draw list in the frame loop's render stage: for each camera in drawing order, its clear and
/// the visible renderers of its culling mask sorted by sorting layer, then sorting order, then creation; then
/// the overlay stage, where the UI appends what it draws over everything. Hosts draw <see cref="drawList"/>
/// after the frame; headless tests read it.
/// </summary>
public static class RenderPipeline
{
    static RenderPipeline() => ResetRegistry.Register(Reset);

    private static readonly DrawList List = new();
    private static DrawItem[] _items = new DrawItem[256];
    private static bool _installed;
    private static readonly Dictionary<Type, bool> WillRenderTypes = new();

    /// <summary>The list of the last frame built (also while the overlay is being added).</summary>
    public static DrawList drawList => List;

    /// <summary>
    /// Runs after all cameras, with <see cref="DrawList.BeginOverlay"/> already called: append screen-space
    /// entries here (UI canvases, developer overlays). Entries are drawn in the order they are added.
    /// </summary>
    public static event Action<DrawList>? Overlay
    {
        add
        {
            _overlay += value;
            _overlayHandlers = _overlay?.GetInvocationList() ?? [];
        }
        remove
        {
            _overlay -= value;
            _overlayHandlers = _overlay?.GetInvocationList() ?? [];
        }
    }

    // The handlers are listed once when they change, so building a frame allocates nothing for them.
    private static Action<DrawList>? _overlay;
    private static Delegate[] _overlayHandlers = [];

    /// <summary>Frames built so far.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Hooks the build into the frame loop's render stage (done by the first camera or renderer).</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.AddStandingStage(FrameStage.Render, BuildFrame);
    }

    private struct DrawItem
    {
        public int Layer;
        public int Order;
        public int Sequence;
        public Renderer Renderer;
    }

    // One cached delegate: sorting a span with it allocates nothing per frame.
    private static readonly Comparison<DrawItem> ItemOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Builds the list for the current screen size from every enabled camera.</summary>
    public static void BuildFrame()
    {
        List.Reset(Screen.width, Screen.height);
        var renderers = Renderer.ActiveRenderers;
        foreach (var r in renderers) r.isVisible = false;

        Camera.SortForDrawing();
        var cameras = Camera.allCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.isDestroyed || !camera.isActiveAndEnabled) continue;
            DrawCamera(camera);
        }

        List.BeginOverlay();
        var handlers = _overlayHandlers;
        foreach (var handler in handlers)
        {
            try
            {
                ((Action<DrawList>)handler)(List);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        frameCount++;
    }

    private static void DrawCamera(Camera camera)
    {
        var target = camera.targetTexture;
        if (target is { isDestroyed: true })
        {
            return;
        }
        var projection = camera.projection;
        var px = projection.pixelRect;
        if (px.width <= 0 || px.height <= 0) return;
        var fullTarget = px.x <= 0 && px.y <= 0 && px.width >= camera.targetWidth && px.height >= camera.targetHeight;

        var context = new RenderContext
        {
            List = List,
            Camera = camera,
            Projection = projection,
            Target = target,
            Clip = fullTarget ? null : PixelClip(px),
            MinX = px.x,
            MinY = px.y,
            MaxX = px.x + px.width,
            MaxY = px.y + px.height,
        };

        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            var bg = camera.backgroundColor;
            if (fullTarget)
            {
                List.AddClear(target, RenderContext.ToByte(bg.r), RenderContext.ToByte(bg.g), RenderContext.ToByte(bg.b),
                    RenderContext.ToByte(bg.a), camera);
            }
            else
            {
                byte r = RenderContext.ToByte(bg.r), g = RenderContext.ToByte(bg.g), b = RenderContext.ToByte(bg.b), a = RenderContext.ToByte(bg.a);
                float x0 = px.x, y0 = px.y, x1 = px.x + px.width, y1 = px.y + px.height;
                List.AddQuad(null, BlendMode.Opaque, target, context.Clip, camera,
                    new DrawVertex(x0, y0, 0, 1, r, g, b, a), new DrawVertex(x1, y0, 1, 1, r, g, b, a),
                    new DrawVertex(x1, y1, 1, 0, r, g, b, a), new DrawVertex(x0, y1, 0, 0, r, g, b, a));
            }
        }

        var mask = camera.cullingMask;
        var renderers = Renderer.ActiveRenderers;
        if (_items.Length < renderers.Count) _items = new DrawItem[System.Math.Max(renderers.Count, _items.Length * 2)];
        var n = 0;
        foreach (var r in renderers)
        {
            var owner = r.SceneObjectOrNull;
            if (owner == null || r.isDestroyed || !owner.activeInHierarchy) continue;
            var layer = owner.layer;
            if ((mask & (1 << (layer & 31))) == 0) continue;
            _items[n++] = new DrawItem { Layer = r.sortingLayerValue, Order = r.sortingOrder, Sequence = r.Sequence, Renderer = r };
        }
        // Renderers mostly stay in drawing order from frame to frame: a sorted list is only checked, not sorted.
        var items = _items.AsSpan(0, n);
        if (!IsSorted(items)) items.Sort(ItemOrder);

        for (var i = 0; i < n; i++)
        {
            var r = _items[i].Renderer;
            _items[i].Renderer = null!;
            NotifyWillRender(r);
            if (r.isDestroyed || !r.isActiveAndEnabled) continue;
            context.Drawn = false;
            try
            {
                r.Draw(ref context);
            }
            catch (Exception ex)
            {
                // One broken renderer must not take the frame down.
                r.WarnOnce(r.GetType().Name + " '" + r.name + "' failed to draw: " + ex.Message);
            }
            if (context.Drawn) r.isVisible = true;
        }
    }

    /// <summary>
    /// The scissor of a viewport: each edge rounded to the nearest pixel on its own, so viewports that meet share
    /// their edge (no column left uncovered or drawn twice) and one reaching the target's edge reaches it.
    /// </summary>
    internal static ClipRect PixelClip(Rect px)
    {
        int x0 = RoundEdge(px.x), y0 = RoundEdge(px.y);
        int x1 = RoundEdge(px.x + px.width), y1 = RoundEdge(px.y + px.height);
        return new ClipRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private static int RoundEdge(float v) => (int)MathF.Floor(v + 0.5f);

    private static bool IsSorted(ReadOnlySpan<DrawItem> items)
    {
        for (var i = 1; i < items.Length; i++)
            if (ItemOrder(items[i - 1], items[i]) > 0) return false;
        return true;
    }

    private static void NotifyWillRender(Renderer renderer)
    {
        var owner = renderer.sceneObject;
        // Most objects have no such callback; remember that per renderer until its component list changes.
        if (renderer.WillRenderComponentVersion == owner.ComponentListVersion && !renderer.HasWillRenderListeners) return;
        var components = owner.ComponentList;
        if (renderer.WillRenderComponentVersion != owner.ComponentListVersion)
        {
            renderer.WillRenderComponentVersion = owner.ComponentListVersion;
            renderer.HasWillRenderListeners = false;
            for (var i = 0; i < components.Count; i++)
                if (HasWillRender(components[i].GetType())) renderer.HasWillRenderListeners = true;
            if (!renderer.HasWillRenderListeners) return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!HasWillRender(c.GetType()) || !c.isActiveAndEnabled) continue;
            try
            {
                c.InvokeWillRenderObject();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static bool HasWillRender(Type type)
    {
        if (WillRenderTypes.TryGetValue(type, out var has)) return has;
        var method = type.GetMethod("OnWillRenderObject", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        has = method != null && method.DeclaringType != typeof(Component);
        WillRenderTypes[type] = has;
        return has;
    }

    internal static void Reset()
    {
        List.Reset(0, 0);
        Array.Clear(_items);
        _overlay = null;
        _overlayHandlers = [];
        frameCount = 0;
        // The stage hook is a standing one and survives engine resets; keep the flag in step with it.
    }
}
