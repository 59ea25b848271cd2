using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>
/// A built-in scene for checking the window ("--scene testcard"): a clear colour, two solid squares at known
/// places and a render texture shown on a quad. Its layout is fixed so that a screenshot can be checked by
/// reading pixels; positions are in world units of an orthographic camera with 100 pixels per unit, centred.
/// </summary>
public static class TestCardScene
{
    public const string Name = "testcard";

    public static readonly Color Background = new(32 / 255f, 64 / 255f, 96 / 255f, 1);
    /// <summary>Red square: 1 × 1 unit centred at (−3, 0).</summary>
    public static readonly Vector3 RedCentre = new(-3, 0, 0);
    /// <summary>Green square: 1 × 1 unit centred at (3, 1), drawn above the red one's layer order.</summary>
    public static readonly Vector3 GreenCentre = new(3, 1, 0);
    /// <summary>A red square drawn with the grey-out shader: 1 × 1 unit centred at (−3, −2.5).</summary>
    public static readonly Vector3 GreyCentre = new(-3, -2.5f, 0);
    /// <summary>Quad showing the render texture: 2 × 2 units centred at (0, −1.5).</summary>
    public static readonly Vector3 MonitorCentre = new(0, -1.5f, 0);
    /// <summary>The render texture is cleared to yellow; a blue square fills its upper half.</summary>
    public static readonly Color MonitorClear = new(1, 1, 0, 1);
    public static readonly Color MonitorSquare = new(0, 0, 1, 1);

    /// <summary>
    /// A magenta square at (3, −2.5) drawn by a camera of lower depth; the main camera's clear must wipe it, so
    /// the spot shows the background.
    /// </summary>
    public static readonly Vector3 WipedCentre = new(3, -2.5f, 0);

    /// <summary>A square at (−5, 2) whose texture turns from white to cyan on the second frame (re-upload check).</summary>
    public static readonly Vector3 RecolouredCentre = new(-5, 2, 0);

    /// <summary>
    /// A 1.6 × 0.8 unit quad at (−1, 2.5) whose smooth 8 × 8 white texture becomes a 2 × 1 one (black left, white
    /// right) on the second frame: the window replaces the GPU texture, which must keep smooth, clamped sampling.
    /// </summary>
    public static readonly Vector3 ResizedCentre = new(-1, 2.5f, 0);

    /// <summary>
    /// A 1.6 × 0.8 unit quad at (1.5, 2.5) showing a 2 × 1 texture (black left, white right) drawn sharp on the
    /// first frame and switched to smooth on the second, without new pixels.
    /// </summary>
    public static readonly Vector3 RefilteredCentre = new(1.5f, 2.5f, 0);

    /// <summary>
    /// An inset camera on the top-right quarter of the window, cleared to orange, showing a white square taller
    /// than the inset: the square must be clipped to the inset.
    /// </summary>
    public static readonly Rect InsetViewport = new(0.75f, 0.75f, 0.25f, 0.25f);
    public static readonly Color InsetClear = new(1, 0.5f, 0, 1);

    private const int MonitorLayer = 9;
    private const int InsetLayer = 11;
    private const int WipedLayer = 10;

    /// <summary>Keeps 100 pixels a unit on a screen of another height than the card was built for.</summary>
    public static void FitToScreen(int screenHeight)
    {
        if (Camera.main is { } main) main.orthographicSize = screenHeight / 200f;
    }

    public static void Build(int screenHeight)
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.position = new Vector3(0, 0, -10);
        var main = camera.AddComponent<Camera>();
        main.orthographicSize = screenHeight / 200f;
        main.backgroundColor = Background;
        main.cullingMask = ~((1 << MonitorLayer) | (1 << WipedLayer) | (1 << InsetLayer));

        var insetObject = new SceneObject("Inset Camera");
        insetObject.transform.position = new Vector3(200, 0, -10);
        var inset = insetObject.AddComponent<Camera>();
        inset.depth = 5;
        inset.rect = InsetViewport;
        inset.orthographicSize = 1;
        inset.backgroundColor = InsetClear;
        inset.cullingMask = 1 << InsetLayer;
        // 3 units tall: three times the inset's height of 2 units.
        Square("Inset Square", new Vector3(200, 0, 0), 255, 255, 255, order: 0, size: 3).sceneObject.layer = InsetLayer;

        var underObject = new SceneObject("Under Camera");
        underObject.transform.position = new Vector3(0, 0, -10);
        var under = underObject.AddComponent<Camera>();
        under.depth = -10;
        under.orthographicSize = main.orthographicSize;
        under.clearFlags = CameraClearFlags.Nothing;
        under.cullingMask = 1 << WipedLayer;
        Square("Wiped", WipedCentre, 255, 0, 255, order: 0).sceneObject.layer = WipedLayer;

        Square("Red", RedCentre, 255, 0, 0, order: 0);
        Square("Green", GreenCentre, 0, 255, 0, order: 1);
        Square("Grey", GreyCentre, 255, 0, 0, order: 0).sharedMaterial = new Material(Shader.spritesGray, "grey");

        Square("Recoloured", RecolouredCentre, 255, 255, 255, order: 0).sceneObject.AddComponent<Recolour>();

        var resized = new Texture2D(8, 8, "resized");
        resized.Fill(255, 255, 255, 255);
        Panel("Resized", ResizedCentre, resized).AddComponent<Resize>();
        var refiltered = HalfBlack(new Texture2D(2, 1, "refiltered") { smooth = false });
        Panel("Refiltered", RefilteredCentre, refiltered).AddComponent<Refilter>();

        // A camera far to the side films a blue square into a 64 × 64 texture.
        var rt = new RenderTexture(64, 64, "monitor");
        var filmObject = new SceneObject("Monitor Camera");
        filmObject.transform.position = new Vector3(100, 0, -10);
        var film = filmObject.AddComponent<Camera>();
        film.targetTexture = rt;
        film.orthographicSize = 1;
        film.backgroundColor = MonitorClear;
        film.cullingMask = 1 << MonitorLayer;
        var filmed = Square("Filmed", new Vector3(100, 0.5f, 0), 0, 0, 255, order: 0, size: 2, height: 1);
        filmed.sceneObject.layer = MonitorLayer;

        var monitor = new SceneObject("Monitor");
        monitor.transform.position = MonitorCentre;
        monitor.AddComponent<MeshFilter>().sharedMesh = new Mesh("monitor quad")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var screen = monitor.AddComponent<MeshRenderer>();
        screen.sharedMaterial = new Material(Shader.unlitTransparent, "monitor") { mainTexture = rt };
    }

    /// <summary>Rewrites its sprite's pixels on the second frame: the window must upload the texture again.</summary>
    private sealed class Recolour : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 2) return;
            GetComponent<SpriteRenderer>()!.sprite!.texture!.Fill(0, 255, 255, 255);
        }
    }

    /// <summary>Turns its texture into a 2 × 1 one on the second frame.</summary>
    private sealed class Resize : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 2) return;
            var texture = (Texture2D)GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
            texture.Reinitialize(2, 1);
            HalfBlack(texture);
        }
    }

    /// <summary>Switches its texture to smooth filtering on the second frame.</summary>
    private sealed class Refilter : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 2) return;
            ((Texture2D)GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!).smooth = true;
        }
    }

    private static Texture2D HalfBlack(Texture2D texture)
    {
        texture.SetPixelBytes(0, 0, 0, 0, 0, 255);
        texture.SetPixelBytes(1, 0, 255, 255, 255, 255);
        texture.Apply();
        return texture;
    }

    /// <summary>A 1.6 × 0.8 unit quad showing the whole of a texture.</summary>
    private static SceneObject Panel(string name, Vector3 centre, Texture2D texture)
    {
        var o = new SceneObject(name);
        o.transform.position = centre;
        o.AddComponent<MeshFilter>().sharedMesh = new Mesh(name)
        {
            vertices = [new(-0.8f, -0.4f, 0), new(0.8f, -0.4f, 0), new(0.8f, 0.4f, 0), new(-0.8f, 0.4f, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.unlitTransparent, name) { mainTexture = texture };
        return o;
    }

    private static SpriteRenderer Square(string name, Vector3 centre, byte r, byte g, byte b, int order, float size = 1, float? height = null)
    {
        var pixels = new Texture2D(8, 8, name) { smooth = false };
        pixels.Fill(r, g, b, 255);
        var o = new SceneObject(name);
        o.transform.position = centre;
        o.transform.localScale = new Vector3(size, height ?? size, 1);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(pixels, 8); // 8 pixels per unit: one unit square
        renderer.sortingOrder = order;
        return renderer;
    }
}
