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
        Host.DefaultDeltaTime = Frame;
        var obj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = obj.AddComponent<Canvas>();
        Host.Step();
        RandomSource.InitState(1234);
    }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component =>
        Element(name, x, y, w, h, parent).SceneObject.AddComponent<T>();

    public object? Run(string chunk)
    {
        var results = Lua.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Quads drawn this frame by <paramref name="graphics"/> (the canvas batches neighbours into one command led by the first).</summary>
    public int DrawnBy(IEnumerable<Graphic> graphics)
    {
        var set = graphics.ToHashSet();
        var list = RenderPipeline.DrawList;
        var count = 0;
        for (var c = 0; c < list.CommandCount; c++)
        {
            if (list[c].Source is Graphic g && set.Contains(g)) count += list[c].VertexCount / 4;
        }
        return count;
    }

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
        ShellState.Reset();
    }
}
