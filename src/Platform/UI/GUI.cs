using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// The immediate-mode GUI for developer overlays: called from components' <c>OnGUI</c>, each call draws a
/// control this frame, above all canvases. Coordinates are screen pixels from the top-left corner, y down.
/// <see cref="Button"/> returns true on the frame a press that began on it is released on it.
/// </summary>
public static class GUI
{
    static GUI() => ResetRegistry.Register(Reset);

    private struct Item
    {
        public Rect Rect;
        public string Text;
        public Color Background;
        public Color Content;
        public bool Box;
        public int FontSize;
        public TextAnchor Alignment;
    }

    private static readonly List<Item> Items = new();
    private static readonly List<TextGenerator> Generators = new();
    private static int _nextControl;
    private static int _hotControl;
    private static bool _pointerDown, _pointerUp;
    private static Vector2 _pointer;

    public static Color color = Color.white;
    public static Color backgroundColor = new(0.25f, 0.25f, 0.25f, 0.85f);
    public static Color contentColor = Color.white;
    /// <summary>The font labels use; the UI's default (or the application's) font when none is set.</summary>
    public static Font? font;
    public static int fontSize = 14;

    /// <summary>Whether any control holds the pointer (a press that began on it is still down).</summary>
    public static bool hasHotControl => _hotControl != 0;

    /// <summary>Starts a frame of controls: reads the pointer once for all of them.</summary>
    internal static void BeginFrame()
    {
        Items.Clear();
        _nextControl = 0;
        _pointerDown = Input.GetMouseButtonDown(0);
        _pointerUp = Input.GetMouseButtonUp(0);
        var m = Input.mousePosition;
        _pointer = new Vector2(m.x, Screen.height - m.y);
        if (!_pointerUp && !Input.GetMouseButton(0) && !_pointerDown) _hotControl = 0;
    }

    /// <summary>A button with a label; true on the frame it is clicked.</summary>
    public static bool Button(Rect position, string text)
    {
        var id = ++_nextControl;
        var inside = position.Contains(_pointer) || (_pointer.x == position.xMax && _pointer.y >= position.y && _pointer.y <= position.yMax);
        var clicked = false;
        if (_pointerDown && inside) _hotControl = id;
        if (_pointerUp && _hotControl == id)
        {
            clicked = inside;
            _hotControl = 0;
        }
        var pressed = _hotControl == id && inside;
        var bg = backgroundColor * color;
        if (pressed) bg = new Color(bg.r * 0.7f, bg.g * 0.7f, bg.b * 0.7f, bg.a);
        Items.Add(new Item
        {
            Rect = position,
            Text = text ?? "",
            Background = bg,
            Content = contentColor * color,
            Box = true,
            FontSize = fontSize,
            Alignment = TextAnchor.MiddleCenter,
        });
        return clicked;
    }

    public static void Label(Rect position, string text)
    {
        ++_nextControl;
        Items.Add(new Item
        {
            Rect = position,
            Text = text ?? "",
            Content = contentColor * color,
            FontSize = fontSize,
            Alignment = TextAnchor.UpperLeft,
        });
    }

    public static void Box(Rect position, string text)
    {
        ++_nextControl;
        Items.Add(new Item
        {
            Rect = position,
            Text = text ?? "",
            Background = backgroundColor * color,
            Content = contentColor * color,
            Box = true,
            FontSize = fontSize,
            Alignment = TextAnchor.UpperCenter,
        });
    }

    /// <summary>The controls drawn this frame, for tests: screen rectangle (top-left origin) and label.</summary>
    internal static IEnumerable<(Rect Rect, string Text)> DrawnControls()
    {
        foreach (var i in Items) yield return (i.Rect, i.Text);
    }

    /// <summary>Appends this frame's controls to the draw list, over everything already in it.</summary>
    internal static void AppendTo(DrawList list)
    {
        if (Items.Count == 0) return;
        list.BeginOverlay();
        var f = font ?? Text.FallbackFont;
        var h = Screen.height;
        for (var k = 0; k < Items.Count; k++)
        {
            var item = Items[k];
            var r = item.Rect;
            // Flip to draw-list space: origin bottom-left, y up.
            var x0 = r.x;
            var x1 = r.x + r.width;
            var y1 = h - r.y;
            var y0 = y1 - r.height;
            if (item.Box)
            {
                Color32 c = item.Background;
                list.AddQuad(null, BlendMode.Alpha, null, null, null,
                    new DrawVertex(x0, y0, 0f, 1f, c.r, c.g, c.b, c.a), new DrawVertex(x1, y0, 1f, 1f, c.r, c.g, c.b, c.a),
                    new DrawVertex(x1, y1, 1f, 0f, c.r, c.g, c.b, c.a), new DrawVertex(x0, y1, 0f, 0f, c.r, c.g, c.b, c.a));
            }
            if (f == null || item.Text.Length == 0) continue;
            while (Generators.Count <= k) Generators.Add(new TextGenerator());
            var gen = Generators[k];
            var s = TextGenerationSettings.@default;
            s.font = FontGlyphs.For(f);
            s.fontSize = item.FontSize;
            s.textAnchor = item.Alignment;
            s.generationExtents = new Vector2(r.width, r.height);
            s.pivot = Vector2.zero;
            s.color = item.Content;
            s.richText = false;
            s.verticalOverflow = VerticalWrapMode.Overflow;
            gen.Populate(item.Text, s);
            var quads = gen.quads;
            if (quads.Count == 0) continue;
            list.AddTriangles(f.atlas, BlendMode.Alpha, null, new ClipRect((int)x0, (int)y0, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height)),
                null, quads.Count * 4, quads.Count * 6, out var verts, out var idx);
            for (var q = 0; q < quads.Count; q++)
            {
                var g = quads[q];
                Color32 c = g.color;
                var v = q * 4;
                verts[v] = new DrawVertex(x0 + g.x0, y0 + g.y0, g.u0, g.v1, c.r, c.g, c.b, c.a);
                verts[v + 1] = new DrawVertex(x0 + g.x1, y0 + g.y0, g.u1, g.v1, c.r, c.g, c.b, c.a);
                verts[v + 2] = new DrawVertex(x0 + g.x1, y0 + g.y1, g.u1, g.v0, c.r, c.g, c.b, c.a);
                verts[v + 3] = new DrawVertex(x0 + g.x0, y0 + g.y1, g.u0, g.v0, c.r, c.g, c.b, c.a);
                var i = q * 6;
                idx[i] = v; idx[i + 1] = v + 1; idx[i + 2] = v + 2;
                idx[i + 3] = v + 2; idx[i + 4] = v + 3; idx[i + 5] = v;
            }
        }
    }

    internal static void Reset()
    {
        Items.Clear();
        Generators.Clear();
        _nextControl = 0;
        _hotControl = 0;
        _pointerDown = _pointerUp = false;
        _pointer = default;
        color = Color.white;
        backgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.85f);
        contentColor = Color.white;
        font = null;
        fontSize = 14;
    }
}
