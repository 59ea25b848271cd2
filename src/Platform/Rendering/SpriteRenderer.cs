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
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[k];
            var x = flipX ? -v.x : v.x;
            var y = flipY ? -v.y : v.y;
            var c = new Vector3(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, m.m20 * x + m.m21 * y + m.m23);
            if (c.z < context.Projection.Near - 1e-4f || c.z > context.Projection.Far) return;
            if (!context.Projection.CameraToScreen(c, out sx[k], out sy[k])) return;
            minX = MathF.Min(minX, sx[k]); maxX = MathF.Max(maxX, sx[k]);
            minY = MathF.Min(minY, sy[k]); maxY = MathF.Max(maxY, sy[k]);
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
}
