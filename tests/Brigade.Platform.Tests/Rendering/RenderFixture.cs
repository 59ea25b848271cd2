using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

/// <summary>A headless host with the map camera (orthographic, depth −10, 100 pixels per unit) and small builders.</summary>
internal sealed class RenderFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;

    public RenderFixture(string? sortingLayersJson = null, int width = 1334, int height = 750)
    {
        Host = new HeadlessHost(width, height);
        if (sortingLayersJson != null) AppSettings.Current = AppSettings.Parse(sortingLayersJson, null);
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera = o.AddComponent<Camera>();
        Camera.OrthographicSize = height / 200f;
        Camera.BackgroundColor = new Color(0, 0, 1, 1);
    }

    public DrawList List => RenderPipeline.DrawList;

    public static Texture2D Texture(int w = 4, int h = 4, string name = "tex")
    {
        var t = new Texture2D(w, h, name);
        t.Fill(255, 255, 255, 255);
        return t;
    }

    public SpriteRenderer Sprite(string name, Vector3 position, Sprite? sprite = null, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite ?? Brigade.Platform.Sprite.Create(Texture(100, 100, name), 100);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Names of the sources of the triangle entries, in drawing order.</summary>
    public List<string> DrawnNames(RenderTexture? target = null, bool anyTarget = true)
    {
        var names = new List<string>();
        foreach (ref readonly var c in List.Commands)
            if (c.Kind == DrawCommandKind.Triangles && (anyTarget || ReferenceEquals(c.Target, target)) && c.Source is Component comp)
                names.Add(comp.SceneObject.Name);
        return names;
    }

    public DrawCommand EntryOf(Component source)
    {
        foreach (ref readonly var c in List.Commands)
            if (ReferenceEquals(c.Source, source) && c.Kind == DrawCommandKind.Triangles) return c;
        throw new Xunit.Sdk.XunitException("no entry for " + source.Name);
    }

    public void Dispose() => Host.Dispose();
}
