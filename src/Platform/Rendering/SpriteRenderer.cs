namespace Brigade.Platform;

/// <summary>Draws a sprite as a quad at its transform, tinted by its colour and the material's "_Color".</summary>
public class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set { sprite = value; Warned = false; }
    }

    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            if (sprite is not { IsBound: true }) return b;
            var m = LocalToWorldMatrix;
            var first = true;
            foreach (var v in sprite.Vertices)
            {
                var w = m.MultiplyPoint3x4(new Vector3(flipX ? -v.x : v.x, flipY ? -v.y : v.y, 0));
                if (first) { b = new Bounds(w, Vector3.Zero); first = false; }
                else b.Encapsulate(w);
            }
            return b;
        }
    }

    internal override void Draw(ref RenderContext context)
    {
        var s = sprite;
        if (s == null) return;
        // A late sprite asks for its atlas here and draws from the frame its atlas arrives.
        if (!s.IsBound && !SpriteAtlasManager.Resolve(s)) return;
        var texture = s.Texture!;
        if (texture.IsDestroyed)
        {
            WarnOnce("SpriteRenderer '" + Name + "': the texture of sprite '" + s.Name + "' is missing; not drawn");
            return;
        }
        var material = EffectiveMaterial(0);
        var tint = TintOf(material) * color;

        var m = context.Projection.WorldToCamera * LocalToWorldMatrix;
        var verts = s.VertexArray;
        var uv = s.UvArray;
        // Inline, not stackalloc: a method with a stack allocation is compiled without the runtime's profile-guided
        // tiers, and this one runs for every sprite of every frame.
        var sx = new FourFloats();
        var sy = new FourFloats();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int anyOut = 0, allOut = ~0;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[k];
            var x = flipX ? -v.x : v.x;
            var y = flipY ? -v.y : v.y;
            var c = new Vector3(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, m.m20 * x + m.m21 * y + m.m23);
            var code = context.Projection.DepthOutcode(c.z);
            anyOut |= code;
            allOut &= code;
            if (code != 0 || !context.Projection.CameraToScreen(c, out sx[k], out sy[k])) continue;
            minX = MathF.Min(minX, sx[k]); maxX = MathF.Max(maxX, sx[k]);
            minY = MathF.Min(minY, sy[k]); maxY = MathF.Max(maxY, sy[k]);
        }
        if (allOut != 0) return;
        if (anyOut != 0)
        {
            DrawClipped(ref context, m, texture, material, tint);
            return;
        }
        if (!context.Overlaps(minX, minY, maxX, maxY)) return;

        byte r = RenderContext.ToByte(tint.r), g = RenderContext.ToByte(tint.g), b = RenderContext.ToByte(tint.b), a = RenderContext.ToByte(tint.a);
        context.List.AddTriangles(texture, material.Shader.Blend, context.Target, context.Clip, this, 4, 6, out var dv, out var di);
        for (var k = 0; k < 4; k++)
            dv[k] = new DrawVertex(sx[k], sy[k], uv[k].x, 1f - uv[k].y, r, g, b, a);
        di[0] = 0; di[1] = 1; di[2] = 2; di[3] = 2; di[4] = 3; di[5] = 0;
        if (material.Shader.Grayscale) context.List.Last.Grayscale = true;
        context.Drawn = true;
    }

    /// <summary>The quad of a sprite crossing the near or far plane: cut to the part between them and fanned.</summary>
    private void DrawClipped(ref RenderContext context, in Matrix4x4 m, Texture2D texture, Material material, Color tint)
    {
        var verts = sprite!.VertexArray;
        var uv = sprite.UvArray;
        var polygonStore = new ClipPolygon();
        var scratchStore = new ClipPolygon();
        Span<ClipVertex> polygon = polygonStore;
        Span<ClipVertex> scratch = scratchStore;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[k];
            var x = flipX ? -v.x : v.x;
            var y = flipY ? -v.y : v.y;
            var c = new Vector3(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, m.m20 * x + m.m21 * y + m.m23);
            context.Projection.CameraToClip(c, out var hx, out var hy, out var hw);
            // The colour is the same at every corner; only the picture needs interpolating.
            polygon[k] = new ClipVertex { X = hx, Y = hy, W = hw, Depth = c.z, Uv = uv[k] };
        }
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
        context.List.AddTriangles(texture, material.Shader.Blend, context.Target, context.Clip, this, n, 3 * (n - 2), out var dv, out var di);
        for (var k = 0; k < n; k++)
            dv[k] = new DrawVertex(polygon[k].ScreenX, polygon[k].ScreenY, polygon[k].Uv.x, 1f - polygon[k].Uv.y, r, g, b, a);
        for (var k = 1; k + 1 < n; k++)
        {
            di[3 * (k - 1)] = 0;
            di[3 * (k - 1) + 1] = k;
            di[3 * (k - 1) + 2] = k + 1;
        }
        if (material.Shader.Grayscale) context.List.Last.Grayscale = true;
        context.Drawn = true;
    }
}
