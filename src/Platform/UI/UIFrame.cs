using System.Runtime.InteropServices;
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// One snapshot of what the canvases show, in drawing order: per canvas unit (a root canvas, or a nested one
/// that sorts itself) the graphics in hierarchy order with their clip rectangle, group alpha and whether they
/// can be hit. Drawing walks it forwards, ray casting backwards. The lists are reused between builds.
/// </summary>
internal sealed class UIFrame
{
    internal struct Item
    {
        public Graphic Graphic;
        public bool Clipped;
        public Rect Clip;
        public float Alpha;
        public bool BlocksRaycasts;
        public bool Raycastable;
        public bool Hidden;
        /// <summary>Filled by the draw pass: the texture sampled and whether the graphic draws at all.</summary>
        public Texture? Texture;
        public bool Draws;
        /// <summary>From the graphic's material's shader: how it blends and whether it is drawn grey.</summary>
        public BlendMode Blend;
        public bool Gray;
    }

    internal struct Unit
    {
        public Canvas Canvas;
        public int Order;
        public int Serial;
        public int First;
        public int Count;
    }

    private struct Pending
    {
        public Canvas Canvas;
        public bool Clipped;
        public Rect Clip;
        public float Alpha;
        public bool BlocksRaycasts;
        public bool Raycastable;
    }

    public readonly List<Item> Items = new();
    public readonly List<Unit> Units = new();
    /// <summary>Unit indices sorted by drawing order (bottom first).</summary>
    public int[] SortedUnits = new int[8];
    private readonly List<Pending> _pending = new();
    private readonly List<Canvas> _roots = new();
    private int _discovery;

    public void Build()
    {
        Items.Clear();
        Units.Clear();
        _pending.Clear();
        _roots.Clear();
        _discovery = 0;
        var canvases = Canvas.ActiveCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            _roots.Add(c);
        }
        foreach (var root in _roots)
            WalkUnit(new Pending { Canvas = root, Alpha = 1f, BlocksRaycasts = true, Raycastable = false });
        // Nested canvases that sort themselves, found while walking (they may hold more of their own).
        for (var p = 0; p < _pending.Count; p++) WalkUnit(_pending[p]);
        SortUnits();
    }

    private void WalkUnit(in Pending start)
    {
        var unit = new Unit
        {
            Canvas = start.Canvas,
            Order = start.Canvas.sortingOrder,
            Serial = start.Canvas.isRootCanvas ? start.Canvas.Serial : 1_000_000 + _discovery,
            First = Items.Count,
        };
        _discovery++;
        Visit(start.Canvas.transform, start.Canvas, start.Clipped, start.Clip, start.Alpha, start.BlocksRaycasts, start.Raycastable);
        unit.Count = Items.Count - unit.First;
        Units.Add(unit);
    }

    private void Visit(Transform t, Canvas unitCanvas, bool clipped, Rect clip, float alpha, bool blocks, bool raycastable)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        // The object's own list, read without an interface call per component (this walk runs every frame).
        var list = CollectionsMarshal.AsSpan((List<Component>)obj.ComponentList);
        Graphic? graphic = null;
        Mask? mask = null;
        for (var i = 0; i < list.Length; i++)
        {
            var comp = list[i];
            if (comp.isDestroyed || !comp.enabled) continue;
            // Graphics first: the commonest UI component, and one type test instead of one per case below.
            if (comp is Graphic g)
            {
                graphic ??= g;
                continue;
            }
            if (comp is Transform) continue;
            switch (comp)
            {
                case Canvas nested when !ReferenceEquals(nested, unitCanvas):
                    if (nested.overrideSorting)
                    {
                        // A canvas that sorts itself draws outside the masks above it (a drop-down's list
                        // opens over the scroll view holding the drop-down); group fading still reaches it.
                        _pending.Add(new Pending
                        {
                            Canvas = nested,
                            Clipped = false,
                            Clip = default,
                            Alpha = alpha,
                            BlocksRaycasts = blocks,
                            Raycastable = raycastable || HasRaycaster(obj),
                        });
                        return;
                    }
                    break;
                case CanvasGroup group:
                    if (group.ignoreParentGroups)
                    {
                        alpha = group.alpha;
                        blocks = group.blocksRaycasts;
                    }
                    else
                    {
                        alpha *= group.alpha;
                        blocks &= group.blocksRaycasts;
                    }
                    break;
                case GraphicRaycaster:
                    raycastable = true;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
            }
        }
        if (graphic != null && graphic.transform is RectTransform)
        {
            Items.Add(new Item
            {
                Graphic = graphic,
                Clipped = clipped,
                Clip = clip,
                Alpha = alpha,
                BlocksRaycasts = blocks,
                Raycastable = raycastable,
                Hidden = mask != null && !mask.showMaskGraphic,
            });
        }
        if (mask != null && t is RectTransform mrt)
        {
            var r = ScreenRect(mrt);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var n = t.childCount;
        for (var c = 0; c < n; c++) Visit(t.GetChild(c), unitCanvas, clipped, clip, alpha, blocks, raycastable);
    }

    private static bool HasRaycaster(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is GraphicRaycaster r && r.enabled) return true;
        return false;
    }

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var p0 = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0f));
        var p1 = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y, 0f));
        var p2 = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0f));
        var p3 = m.MultiplyPoint3x4(new Vector3(r.x, r.y + r.height, 0f));
        var x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x));
        var x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        var y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y));
        var y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.x + a.width, b.x + b.width);
        var y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void SortUnits()
    {
        var n = Units.Count;
        if (SortedUnits.Length < n) SortedUnits = new int[System.Math.Max(n, SortedUnits.Length * 2)];
        for (var i = 0; i < n; i++) SortedUnits[i] = i;
        // Insertion sort: few units, stable, no allocation.
        for (var i = 1; i < n; i++)
        {
            var key = SortedUnits[i];
            var j = i - 1;
            while (j >= 0 && Before(key, SortedUnits[j]))
            {
                SortedUnits[j + 1] = SortedUnits[j];
                j--;
            }
            SortedUnits[j + 1] = key;
        }
    }

    private bool Before(int a, int b)
    {
        var ua = Units[a];
        var ub = Units[b];
        if (ua.Order != ub.Order) return ua.Order < ub.Order;
        return ua.Serial < ub.Serial;
    }
}
