namespace Brigade.Platform;

/// <summary>Turns mesh triangles into draw-list entries, one per sub-mesh and material.</summary>
internal static class MeshDrawing
{
    /// <summary>
    /// Validates a mesh once per change: a mesh with indices outside its vertices is logged once and then
    /// skipped until it changes.
    /// </summary>
    public static bool IsDrawable(Mesh mesh, Renderer renderer)
    {
        if (mesh.CheckedVersion != mesh.Version)
        {
            mesh.CheckedVersion = mesh.Version;
            mesh.Invalid = mesh.HasInvalidIndices(out var bad);
            if (mesh.Invalid)
                Log.Error(renderer.GetType().Name + " '" + renderer.Name + "': mesh '" + mesh.Name + "' has triangle index " + bad +
                    " but " + mesh.VertexCount + " vertices; not drawn");
        }
        return !mesh.Invalid;
    }

    /// <summary>
    /// Appends the mesh's sub-meshes. <paramref name="positions"/> are mapped to camera space by
    /// <paramref name="toCamera"/>; triangles with any corner behind a perspective eye are dropped.
    /// </summary>
    public static void Emit(ref RenderContext context, Renderer renderer, Mesh mesh, ReadOnlySpan<Vector3> positions,
        in Matrix4x4 toCamera, ref Vector2[] screenBuffer)
    {
        var count = positions.Length;
        if (count == 0) return;
        if (screenBuffer.Length < count) screenBuffer = new Vector2[Math.Max(count, screenBuffer.Length * 2)];
        var screen = screenBuffer.AsSpan(0, count);
        var behind = false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var proj = context.Projection;
        for (var i = 0; i < count; i++)
        {
            var c = toCamera.MultiplyPoint3x4(positions[i]);
            if (!proj.CameraToScreen(c, out var x, out var y))
            {
                behind = true;
                x = y = float.NaN;
            }
            screen[i] = new Vector2(x, y);
            if (float.IsNaN(x)) continue;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        if (minX > maxX || !context.Overlaps(minX, minY, maxX, maxY)) return;

        var uv = mesh.UvView;
        var colors = mesh.ColorsView;
        var hasUv = uv.Length == count;
        var hasColors = colors.Length == count;

        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.TrianglesView(sub);
            if (tris.Length == 0) continue;
            var material = renderer.EffectiveMaterial(sub);
            var texture = renderer.MainTextureOf(material);
            if (texture is { IsDestroyed: true })
            {
                renderer.WarnOnce(renderer.GetType().Name + " '" + renderer.Name + "': texture '" + texture.Name + "' is missing; not drawn");
                continue;
            }
            var tint = renderer.TintOf(material);
            context.List.AddTriangles(texture, material.Shader.Blend, context.Target, context.Clip, renderer, count, tris.Length, out var dv, out var di);
            for (var i = 0; i < count; i++)
            {
                var col = hasColors ? colors[i] * tint : tint;
                var t = hasUv ? uv[i] : default;
                dv[i] = new DrawVertex(screen[i].x, screen[i].y, t.x, 1f - t.y,
                    RenderContext.ToByte(col.r), RenderContext.ToByte(col.g), RenderContext.ToByte(col.b), RenderContext.ToByte(col.a));
            }
            if (!behind)
            {
                tris.CopyTo(di);
            }
            else
            {
                var n = 0;
                for (var k = 0; k + 2 < tris.Length; k += 3)
                {
                    if (float.IsNaN(screen[tris[k]].x) || float.IsNaN(screen[tris[k + 1]].x) || float.IsNaN(screen[tris[k + 2]].x)) continue;
                    di[n++] = tris[k]; di[n++] = tris[k + 1]; di[n++] = tris[k + 2];
                }
                // Unused index slots repeat a harmless degenerate triangle.
                for (; n < di.Length; n++) di[n] = tris[0];
            }
            if (material.Shader.Grayscale) context.List.Last.Grayscale = true;
            context.Drawn = true;
        }
    }
}
