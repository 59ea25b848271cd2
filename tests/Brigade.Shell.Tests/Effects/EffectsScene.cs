using Brigade.Platform;

namespace Brigade.Shell.Tests.Effects;

/// <summary>
/// A headless screen with one overlay canvas and a Lua host, for the UI effects and texts: elements are
/// placed by their screen rectangle (origin bottom-left) and handed to Lua as globals. Randomness is seeded.
/// </summary>
internal sealed class EffectsScene : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost Host = new(800, 600);
    public readonly LuaHost Lua = new();
    public readonly Canvas Canvas;

    public EffectsScene()
    {
        Host.defaultDeltaTime = Frame;
        var obj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = obj.AddComponent<Canvas>();
        Host.Step();
        RandomSource.InitState(1234);
    }

    public RectTransform Root => (RectTransform)Canvas.transform;

    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent ?? Root, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component =>
        Element(name, x, y, w, h, parent).sceneObject.AddComponent<T>();

    public object? Run(string chunk)
    {
        var results = Lua.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Quads drawn this frame by <paramref name="graphics"/> (the canvas batches neighbours into one command led by the first).</summary>
    public int DrawnBy(IEnumerable<Graphic> graphics)
    {
        var set = graphics.ToHashSet();
        var list = RenderPipeline.drawList;
        var count = 0;
        for (var c = 0; c < list.commandCount; c++)
        {
            if (list[c].source is Graphic g && set.Contains(g)) count += list[c].vertexCount / 4;
        }
        return count;
    }

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
        ResetRegistry.ResetAll();
    }
}
