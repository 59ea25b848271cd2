using System.Runtime.InteropServices;
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// The per-frame work of the UI: fit root canvases to the screen, advance tint fades, and append every
/// canvas's graphics to the draw list's overlay; and the ray cast of a screen point against all canvases.
/// </summary>
public static class UISystem
{
    static UISystem() => ResetRegistry.Register(Reset);

    private static readonly UIFrame DrawFrame = new();
    private static readonly UIFrame RayFrame = new();
    private static readonly List<Canvas> Scratch = new();

    internal static void UpdateCanvases()
    {
        Scratch.Clear();
        Scratch.AddRange(Canvas.ActiveCanvases);
        foreach (var c in Scratch)
        {
            if (c.isDestroyed || !c.isRootCanvas) continue;
            var scaler = FindScaler(c.sceneObject);
            if (scaler != null && scaler.enabled) scaler.Apply();
            c.FitToScreen();
        }
    }

    /// <summary>Appends the UI overlay to a frame's draw list (after the cameras' entries).</summary>
    public static void BuildOverlay(DrawList list)
    {
        UpdateCanvases();
        DrawFrame.Build();
        list.BeginOverlay();
        // The items are read and updated in place: each is a wide struct, copying it in and out per pass
        // costs more than the checks it carries.
        var items = CollectionsMarshal.AsSpan(DrawFrame.Items);
        var units = DrawFrame.Units;
        var anyText = false;
        // First pass: bring meshes up to date and note what each graphic samples.
        for (var i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            var g = it.Graphic;
            g.StepTint();
            it.Draws = Drawn(in it) && g.RebuildIfDirtyAndCount() > 0;
            it.Texture = g.mainTexture;
            var shader = g.material?.shader;
            it.Blend = shader?.blend ?? BlendMode.Alpha;
            it.Gray = shader?.grayscale ?? false;
            anyText |= g is Text;
        }
        // A text laid out later in the pass may have grown a font atlas and moved the glyphs of one laid out
        // earlier: texts check their atlas once more, so none draws with stale glyph places.
        if (anyText)
        {
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (it.Draws && it.Graphic is Text t) t.RebuildIfDirty();
            }
        }
        for (var s = 0; s < units.Count; s++)
        {
            var unit = units[DrawFrame.SortedUnits[s]];
            var end = unit.First + unit.Count;
            var i = unit.First;
            var depth = 0;
            while (i < end)
            {
                // One entry for a run of graphics that share texture, clip and shader.
                ref readonly var first = ref items[i];
                var texture = first.Texture;
                var vcount = 0;
                var icount = 0;
                Graphic? source = null;
                var j = i;
                while (j < end)
                {
                    ref readonly var it = ref items[j];
                    if (j > i && (!ReferenceEquals(it.Texture, texture) || it.Clipped != first.Clipped ||
                                  (it.Clipped && it.Clip != first.Clip) || it.Blend != first.Blend || it.Gray != first.Gray)) break;
                    it.Graphic.depth = depth++;
                    if (it.Draws)
                    {
                        source ??= it.Graphic;
                        var mesh = it.Graphic.BuiltMesh;
                        vcount += mesh.currentVertCount;
                        icount += mesh.currentIndexCount;
                    }
                    j++;
                }
                if (vcount > 0)
                {
                    ClipRect? clip = first.Clipped ? ToClipRect(first.Clip) : null;
                    list.AddTriangles(texture, first.Blend, null, clip, source, vcount, icount, out var verts, out var idx);
                    if (first.Gray) list.last.grayscale = true;
                    var vo = 0;
                    var io = 0;
                    for (var k = i; k < j; k++)
                    {
                        ref readonly var it = ref items[k];
                        if (it.Draws) Emit(in it, verts, idx, ref vo, ref io);
                    }
                }
                i = j;
            }
        }
    }

    private static bool Drawn(in UIFrame.Item it) =>
        !it.Hidden && !it.Graphic.canvasRenderer.cull && it.Alpha > 0f && (!it.Clipped || (it.Clip.width > 0f && it.Clip.height > 0f));

    private static void Emit(in UIFrame.Item it, Span<DrawVertex> verts, Span<int> idx, ref int vo, ref int io)
    {
        var g = it.Graphic;
        var mesh = g.BuiltMesh;
        var m = g.transform.localToWorldMatrix;
        var tint = g.canvasRenderer.GetColor();
        var tr = tint.r;
        var tg = tint.g;
        var tb = tint.b;
        var ta = tint.a * it.Alpha;
        var src = mesh.vertices;
        var baseIndex = vo;
        for (var v = 0; v < src.Length; v++)
        {
            ref readonly var sv = ref src[v];
            var x = sv.position.x;
            var y = sv.position.y;
            verts[vo++] = new DrawVertex(
                m.m00 * x + m.m01 * y + m.m03,
                m.m10 * x + m.m11 * y + m.m13,
                sv.uv.x, sv.uv.y,
                Mul(sv.color.r, tr), Mul(sv.color.g, tg), Mul(sv.color.b, tb), Mul(sv.color.a, ta));
        }
        var si = mesh.indices;
        for (var k = 0; k < si.Length; k++) idx[io++] = si[k] + baseIndex;
    }

    private static byte Mul(byte c, float f)
    {
        var v = c * f;
        return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
    }

    private static ClipRect ToClipRect(Rect r)
    {
        var x0 = (int)MathF.Floor(r.x + 0.001f);
        var y0 = (int)MathF.Floor(r.y + 0.001f);
        var x1 = (int)MathF.Ceiling(r.x + r.width - 0.001f);
        var y1 = (int)MathF.Ceiling(r.y + r.height - 0.001f);
        return new ClipRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Every graphic under a screen point, topmost first, across all canvases with a ray caster. The list is
    /// cleared first.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UpdateCanvases();
        RayFrame.Build();
        var items = CollectionsMarshal.AsSpan(RayFrame.Items);
        var units = RayFrame.Units;
        var point = new Vector3(screenPoint.x, screenPoint.y, 0f);
        for (var s = units.Count - 1; s >= 0; s--)
        {
            var unit = units[RayFrame.SortedUnits[s]];
            // The unit's ray caster is looked up once, at its first candidate (the same one for all its graphics).
            GraphicRaycaster? raycaster = null;
            var raycasterFound = false;
            for (var i = unit.First + unit.Count - 1; i >= unit.First; i--)
            {
                ref readonly var it = ref items[i];
                if (!it.Raycastable || !it.BlocksRaycasts) continue;
                var g = it.Graphic;
                if (!g.raycastTarget || g.canvasRenderer.cull || !g.isActiveAndEnabled) continue;
                if (it.Clipped && !Contains(it.Clip, screenPoint)) continue;
                if (!raycasterFound)
                {
                    raycaster = FindRaycaster(unit.Canvas);
                    raycasterFound = true;
                }
                var rt = g.rectTransform;
                if (raycaster is { ignoreReversedGraphics: true })
                {
                    // The rectangle faces away when its x and y axes flip handedness on screen.
                    var m = rt.localToWorldMatrix;
                    var cross = m.m00 * m.m11 - m.m01 * m.m10;
                    if (cross < 0f) continue;
                }
                var local = rt.InverseTransformPoint(point);
                var r = rt.rect;
                if (local.x < r.x || local.x > r.x + r.width || local.y < r.y || local.y > r.y + r.height) continue;
                if (!g.Raycast(screenPoint, null)) continue;
                results.Add(new RaycastResult
                {
                    sceneObject = g.sceneObject,
                    graphic = g,
                    module = raycaster,
                    depth = i - unit.First,
                    sortingOrder = unit.Order,
                    screenPosition = screenPoint,
                    worldPosition = point,
                    index = results.Count,
                });
            }
        }
    }

    private static GraphicRaycaster? FindRaycaster(Canvas canvas)
    {
        for (var t = canvas.transform; t != null; t = t.parent)
        {
            // The first live ray caster on the object, as a generic look-up would find it, by a direct type test.
            var list = t.sceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not GraphicRaycaster r || r.isDestroyed) continue;
                if (r.enabled) return r;
                break;
            }
        }
        return null;
    }

    private static CanvasScaler? FindScaler(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is CanvasScaler s && !s.isDestroyed) return s;
        return null;
    }

    private static bool Contains(Rect r, Vector2 p) => p.x >= r.x && p.x <= r.x + r.width && p.y >= r.y && p.y <= r.y + r.height;

    internal static void Reset()
    {
        Scratch.Clear();
        DrawFrame.Items.Clear();
        DrawFrame.Units.Clear();
        RayFrame.Items.Clear();
        RayFrame.Units.Clear();
    }
}
