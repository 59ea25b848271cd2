/*
 * Sets up a scene with one camera so that rendering tests can add objects, step the host and read
 * what was drawn. The constructor creates the host before any scene object, and the helpers then
 * look through the pipeline's shared draw list, which tests read after stepping. Disposing the
 * fixture disposes the host.
 */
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
        if (sortingLayersJson != null) AppSettings.current = AppSettings.Parse(sortingLayersJson, null);
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.transform.position = new Vector3(0, 0, -10);
        Camera = o.AddComponent<Camera>();
        // The orthographic size is half the visible height in units: 750 / 200 = 3.75, so 7.5
        // units fill 750 pixels.
        Camera.orthographicSize = height / 200f;
        Camera.backgroundColor = new Color(0, 0, 1, 1);
    }

    public DrawList List => RenderPipeline.drawList;

    public static Texture2D Texture(int w = 4, int h = 4, string name = "tex")
    {
        var t = new Texture2D(w, h, name);
        t.Fill(255, 255, 255, 255);
        return t;
    }

    public SpriteRenderer Sprite(string name, Vector3 position, Sprite? sprite = null, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // The default sprite is 100 pixels at 100 per unit, so it covers one unit square.
        r.sprite = sprite ?? Brigade.Platform.Rendering.Sprite.Create(Texture(100, 100, name), 100);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Names of the sources of the triangle entries, in drawing order.</summary>
    public List<string> DrawnNames(RenderTexture? target = null, bool anyTarget = true)
    {
        var names = new List<string>();
        // The target argument counts only when anyTarget is false; a null target then selects
        // entries whose target is null.
        foreach (ref readonly var c in List.commands)
            if (c.kind == DrawCommandKind.Triangles && (anyTarget || ReferenceEquals(c.target, target)) && c.source is Component comp)
                names.Add(comp.sceneObject.name);
        return names;
    }

    public DrawCommand EntryOf(Component source)
    {
        // Returns the first match, and fails the test by name when the source drew no triangles.
        foreach (ref readonly var c in List.commands)
            if (ReferenceEquals(c.source, source) && c.kind == DrawCommandKind.Triangles) return c;
        throw new Xunit.Sdk.XunitException("no entry for " + source.name);
    }

    public void Dispose() => Host.Dispose();
}
