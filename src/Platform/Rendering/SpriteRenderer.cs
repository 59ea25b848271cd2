/*
 * Projects a sprite's four pivot-relative corners to the screen on the CPU and queues them as
 * triangles in the frame's draw list. Draw first makes sure the sprite has a live texture, then
 * takes the corners to camera space and tests them against the depth planes. A quad wholly between
 * the planes is queued as two triangles, while one that crosses a plane goes to DrawClipped with
 * the same matrix, material and tint. The bounds getter applies the same flips, so the box matches
 * what is drawn.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>Draws a sprite as a quad at its transform, tinted by its colour and the material's "_Color".</summary>
public class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    public Sprite? sprite
    {
        get => _sprite;
        // Clearing Warned lets a missing texture be reported again for the newly assigned sprite.
        set { _sprite = value; Warned = false; }
    }

    public Color color { get => _color; set => _color = value; }
    public bool flipX { get => _flipX; set => _flipX = value; }
    public bool flipY { get => _flipY; set => _flipY = value; }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.zero);
            // An unbound sprite gives a zero-size box at the transform; only Draw asks for the
            // atlas.
            if (_sprite is not { isBound: true }) return b;
            var m = localToWorldMatrix;
            var first = true;
            foreach (var v in _sprite.vertices)
            {
                // Flipping mirrors about the pivot, not the centre: corners from x -0.2 to 0.8
                // become -0.8 to 0.2.
                var w = m.MultiplyPoint3x4(new Vector3(_flipX ? -v.x : v.x, _flipY ? -v.y : v.y, 0));
                // The first corner replaces the starting box, because the pivot may lie outside
                // the sprite and must not stretch the result.
                if (first) { b = new Bounds(w, Vector3.zero); first = false; }
                else b.Encapsulate(w);
            }
            return b;
        }
    }

    internal override void Draw(ref RenderContext context)
    {
        var s = _sprite;
        if (s == null) return;
        // A late sprite asks for its atlas here and draws from the frame its atlas arrives.
        if (!s.isBound && !SpriteAtlasManager.Resolve(s)) return;
        var texture = s.texture!;
        // Being bound only means the texture is not null, so a destroyed one still gets this far.
        if (texture.isDestroyed)
        {
            WarnOnce("SpriteRenderer '" + name + "': the texture of sprite '" + s.name + "' is missing; not drawn");
            return;
        }
        var material = EffectiveMaterial(0);
        var tint = TintOf(material) * _color;

        var m = context.Projection.worldToCamera * localToWorldMatrix;
        var verts = s.VertexArray;
        var uv = s.UvArray;
        // Inline, not stackalloc: a method with a stack allocation is compiled without the runtime's profile-guided
        // tiers, and this one runs for every sprite of every frame.
        var sx = new FourFloats();
        var sy = new FourFloats();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // allOut starts with all bits set, so a bit survives only if every corner has it. Codes 1,
        // 1, 0, 0 give anyOut 1 and allOut 0, so the quad is clipped; 1, 1, 1, 1 leave allOut 1
        // and it is dropped.
        int anyOut = 0, allOut = ~0;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[k];
            var x = _flipX ? -v.x : v.x;
            var y = _flipY ? -v.y : v.y;
            // Corners have z = 0, so the matrix's third column drops out.
            var c = new Vector3(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, m.m20 * x + m.m21 * y + m.m23);
            var code = context.Projection.DepthOutcode(c.z);
            anyOut |= code;
            allOut &= code;
            if (code != 0 || !context.Projection.CameraToScreen(c, out sx[k], out sy[k])) continue;
            minX = MathF.Min(minX, sx[k]); maxX = MathF.Max(maxX, sx[k]);
            minY = MathF.Min(minY, sy[k]); maxY = MathF.Max(maxY, sy[k]);
        }
        if (allOut != 0) return;
        // This must precede the overlap test, since the extents so far leave out the corners
        // beyond a plane.
        if (anyOut != 0)
        {
            DrawClipped(ref context, m, texture, material, tint);
            return;
        }
        if (!context.Overlaps(minX, minY, maxX, maxY)) return;

        byte r = RenderContext.ToByte(tint.r), g = RenderContext.ToByte(tint.g), b = RenderContext.ToByte(tint.b), a = RenderContext.ToByte(tint.a);
        // Sprite v runs upwards and is turned over for the draw list: 0.25 becomes 0.75.
        context.List.AddTriangles(texture, material.shader.blend, context.Target, context.Clip, this, 4, 6, out var dv, out var di);
        for (var k = 0; k < 4; k++)
            dv[k] = new DrawVertex(sx[k], sy[k], uv[k].x, 1f - uv[k].y, r, g, b, a);
        di[0] = 0; di[1] = 1; di[2] = 2; di[3] = 2; di[4] = 3; di[5] = 0;
        // Marks the entry just queued, so it has to follow AddTriangles.
        if (material.shader.grayscale) context.List.last.grayscale = true;
        context.Drawn = true;
    }

    /// <summary>The quad of a sprite crossing the near or far plane: cut to the part between them and fanned.</summary>
    private void DrawClipped(ref RenderContext context, in Matrix4x4 m, Texture2D texture, Material material, Color tint)
    {
        var verts = _sprite!.VertexArray;
        var uv = _sprite.UvArray;
        var polygonStore = new ClipPolygon();
        var scratchStore = new ClipPolygon();
        Span<ClipVertex> polygon = polygonStore;
        Span<ClipVertex> scratch = scratchStore;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[k];
            var x = _flipX ? -v.x : v.x;
            var y = _flipY ? -v.y : v.y;
            var c = new Vector3(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, m.m20 * x + m.m21 * y + m.m23);
            // Corners stay undivided by W until after the cut, as one behind the camera has no
            // usable screen position.
            context.Projection.CameraToClip(c, out var hx, out var hy, out var hw);
            // The colour is the same at every corner; only the picture needs interpolating.
            polygon[k] = new ClipVertex { X = hx, Y = hy, W = hw, Depth = c.z, Uv = uv[k] };
        }
        // The cut polygon comes back in the same span. Each plane can add one corner to a convex
        // quad, so n is at most 6.
        var n = DepthClipper.Clip(polygon, 4, scratch, context.Projection);
        if (n == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var k = 0; k < n; k++)
        {
            float px = polygon[k].ScreenX, py = polygon[k].ScreenY;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        if (!context.Overlaps(minX, minY, maxX, maxY)) return;

        byte r = RenderContext.ToByte(tint.r), g = RenderContext.ToByte(tint.g), b = RenderContext.ToByte(tint.b), a = RenderContext.ToByte(tint.a);
        context.List.AddTriangles(texture, material.shader.blend, context.Target, context.Clip, this, n, 3 * (n - 2), out var dv, out var di);
        for (var k = 0; k < n; k++)
            dv[k] = new DrawVertex(polygon[k].ScreenX, polygon[k].ScreenY, polygon[k].Uv.x, 1f - polygon[k].Uv.y, r, g, b, a);
        // Fans out from corner 0, which works because the polygon is convex: n = 5 gives (0,1,2),
        // (0,2,3), (0,3,4), the 3 * (n - 2) = 9 indices reserved above.
        for (var k = 1; k + 1 < n; k++)
        {
            di[3 * (k - 1)] = 0;
            di[3 * (k - 1) + 1] = k;
            di[3 * (k - 1) + 2] = k + 1;
        }
        if (material.shader.grayscale) context.List.last.grayscale = true;
        context.Drawn = true;
    }
}
