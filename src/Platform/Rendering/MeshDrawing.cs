/*
 * Projects mesh triangles to screen space and appends them to the frame's draw list.
 * MeshRenderer.Draw calls IsDrawable first, because EmitClipped looks up its scratch arrays by
 * triangle index with no check of its own. Emit fills that shared scratch for the whole mesh, then
 * either writes the sub-meshes itself or, if a vertex is outside the depth range, hands over to
 * EmitClipped, which reads the same scratch. On both paths BeginEntry reserves an entry's spans,
 * the caller fills them, and FinishEntry completes the entry.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>Turns mesh triangles into draw-list entries, one per sub-mesh and material.</summary>
internal static class MeshDrawing
{
    /// <summary>
    /// Validates a mesh once per change: a mesh with indices outside its vertices is logged once and then
    /// skipped until it changes.
    /// </summary>
    public static bool IsDrawable(Mesh mesh, Renderer renderer)
    {
        // The verdict is stored on the mesh, so renderers sharing it scan the indices once per
        // version, and the log names whichever asked first.
        if (mesh.CheckedVersion != mesh.version)
        {
            mesh.CheckedVersion = mesh.version;
            mesh.Invalid = mesh.HasInvalidIndices(out var bad);
            if (mesh.Invalid)
                Log.Error(renderer.GetType().Name + " '" + renderer.name + "': mesh '" + mesh.name + "' has triangle index " + bad +
                    " but " + mesh.vertexCount + " vertices; not drawn");
        }
        return !mesh.Invalid;
    }

    // Shared per-frame scratch (drawing runs on the main thread only); it grows to the largest mesh and stays.
    private static Vector2[] _screen = new Vector2[64];
    /// <summary>
    /// Same length as _screen, since Emit grows both together; zero marks a vertex inside the depth
    /// range.
    /// </summary>
    private static byte[] _outcodes = new byte[64];
    /// <summary>
    /// Corners of the current sub-mesh's cut triangles, back to back.
    /// </summary>
    private static ClipVertex[] _cut = new ClipVertex[64];
    /// <summary>
    /// Index values below the mesh's vertex count mean its own vertices; higher ones mean _cut
    /// entries, offset by that count.
    /// </summary>
    private static int[] _indices = new int[192];

    /// <summary>
    /// Appends the mesh's sub-meshes. <paramref name="positions"/> are mapped to camera space by
    /// <paramref name="toCamera"/>. Triangles between the near and far planes go straight through; those
    /// crossing a plane are cut to the part between them, and those wholly outside are dropped.
    /// </summary>
    public static void Emit(ref RenderContext context, Renderer renderer, Mesh mesh, ReadOnlySpan<Vector3> positions,
        in Matrix4x4 toCamera)
    {
        var count = positions.Length;
        if (count == 0) return;
        if (_screen.Length < count)
        {
            // At least doubles: 65 vertices give 128 slots, 300 give 300. Old contents need no
            // copy, because the loop below writes each slot it uses.
            var size = System.Math.Max(count, _screen.Length * 2);
            _screen = new Vector2[size];
            _outcodes = new byte[size];
        }
        var screen = _screen.AsSpan(0, count);
        var outcodes = _outcodes.AsSpan(0, count);
        // anyOut gathers bits set by at least one vertex, allOut keeps bits shared by all. Codes
        // 1, 1, 0 give 1 and 0, so the mesh is clipped; codes 1, 1, 1 leave allOut at 1, so it is
        // dropped.
        int anyOut = 0, allOut = ~0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var proj = context.Projection;
        for (var i = 0; i < count; i++)
        {
            var c = toCamera.MultiplyPoint3x4(positions[i]);
            var code = proj.DepthOutcode(c.z);
            outcodes[i] = (byte)code;
            anyOut |= code;
            allOut &= code;
            if (code != 0 || !proj.CameraToScreen(c, out var x, out var y))
            {
                // Only referenced by triangles that are cut or dropped; kept finite for hosts that read every vertex.
                screen[i] = new Vector2(proj.CentreX, proj.CentreY);
                continue;
            }
            screen[i] = new Vector2(x, y);
            // Only projected vertices widen this box, which serves the direct path alone;
            // EmitClipped measures one per sub-mesh.
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // A bit left here puts the whole mesh beyond the same plane, so no triangle can reach the
        // visible range.
        if (allOut != 0) return;
        if (anyOut != 0)
        {
            EmitClipped(ref context, renderer, mesh, positions, toCamera);
            return;
        }
        // If no vertex was projected, the box is still inverted and this test rejects it.
        if (!context.Overlaps(minX, minY, maxX, maxY)) return;

        var uv = mesh.UvView;
        var colors = mesh.ColorsView;
        // Per-vertex data counts only with exactly one value per vertex; otherwise UVs are zero
        // and the colour is the tint alone.
        var hasUv = uv.Length == count;
        var hasColors = colors.Length == count;

        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var tris = mesh.TrianglesView(sub);
            if (tris.Length == 0) continue;
            // Each entry gets the full vertex set, so the sub-mesh's indices can be copied
            // unchanged. A false result skips this sub-mesh only.
            if (!BeginEntry(ref context, renderer, sub, count, tris.Length, out var dv, out var di, out var material, out var tint)) continue;
            for (var i = 0; i < count; i++)
            {
                var col = hasColors ? colors[i] * tint : tint;
                var t = hasUv ? uv[i] : default;
                // V is flipped: a mesh value of 0.25 is written as 0.75.
                dv[i] = new DrawVertex(screen[i].x, screen[i].y, t.x, 1f - t.y,
                    RenderContext.ToByte(col.r), RenderContext.ToByte(col.g), RenderContext.ToByte(col.b), RenderContext.ToByte(col.a));
            }
            tris.CopyTo(di);
            FinishEntry(ref context, material);
        }
    }

    /// <summary>
    /// The path for a mesh with some corner outside the depth range: per sub-mesh, triangles inside keep their
    /// indices, crossing ones are cut and their corners appended after the mesh's vertices, fanned from the first.
    /// </summary>
    private static void EmitClipped(ref RenderContext context, Renderer renderer, Mesh mesh, ReadOnlySpan<Vector3> positions,
        in Matrix4x4 toCamera)
    {
        var count = positions.Length;
        var proj = context.Projection;
        var screen = _screen.AsSpan(0, count);
        var outcodes = _outcodes.AsSpan(0, count);
        var uv = mesh.UvView;
        var colors = mesh.ColorsView;
        var hasUv = uv.Length == count;
        var hasColors = colors.Length == count;
        var polygonStore = new ClipPolygon();
        var scratchStore = new ClipPolygon();
        Span<ClipVertex> polygon = polygonStore;
        Span<ClipVertex> scratch = scratchStore;

        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var tris = mesh.TrianglesView(sub);
            // The scratch restarts for each sub-mesh, which works because the previous one was
            // already copied into its entry.
            int cutCount = 0, indexCount = 0;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            // An incomplete last triangle is ignored: 7 indices give two triangles.
            for (var k = 0; k + 2 < tris.Length; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                int ca = outcodes[a], cb = outcodes[b], cc = outcodes[c];
                // Corners must share a plane to be dropped here. Codes 1, 2, 0 share none, so that
                // triangle spans the range and is cut.
                if ((ca & cb & cc) != 0) continue;
                if ((ca | cb | cc) == 0)
                {
                    EnsureIndices(indexCount + 3);
                    _indices[indexCount++] = a; _indices[indexCount++] = b; _indices[indexCount++] = c;
                    Include(screen[a], ref minX, ref minY, ref maxX, ref maxY);
                    Include(screen[b], ref minX, ref minY, ref maxX, ref maxY);
                    Include(screen[c], ref minX, ref minY, ref maxX, ref maxY);
                    continue;
                }
                // Corners are transformed again because _screen holds only a placeholder for those
                // out of range.
                polygon[0] = Corner(proj, toCamera, positions, uv, colors, hasUv, hasColors, a);
                polygon[1] = Corner(proj, toCamera, positions, uv, colors, hasUv, hasColors, b);
                polygon[2] = Corner(proj, toCamera, positions, uv, colors, hasUv, hasColors, c);
                // The result replaces the contents of polygon, and n is its corner count.
                var n = DepthClipper.Clip(polygon, 3, scratch, proj);
                if (n == 0) continue;
                // Resizing keeps the contents, since corners of earlier triangles are still
                // needed.
                if (_cut.Length < cutCount + n) Array.Resize(ref _cut, System.Math.Max(cutCount + n, _cut.Length * 2));
                // A fan over n corners has n - 2 triangles, so 5 corners need 9 indices.
                EnsureIndices(indexCount + 3 * (n - 2));
                var first = count + cutCount;
                for (var j = 0; j < n; j++)
                {
                    _cut[cutCount++] = polygon[j];
                    Include(new Vector2(polygon[j].ScreenX, polygon[j].ScreenY), ref minX, ref minY, ref maxX, ref maxY);
                }
                // With first at 100 and n at 5 this writes 100 101 102, 100 102 103 and 100 103
                // 104. A fan covers the shape because a cut triangle stays convex.
                for (var j = 1; j + 1 < n; j++)
                {
                    _indices[indexCount++] = first;
                    _indices[indexCount++] = first + j;
                    _indices[indexCount++] = first + j + 1;
                }
            }
            // The entry is opened only now because its vertex and index counts must be known up
            // front.
            if (indexCount == 0 || !context.Overlaps(minX, minY, maxX, maxY)) continue;
            if (!BeginEntry(ref context, renderer, sub, count + cutCount, indexCount, out var dv, out var di, out var material, out var tint)) continue;
            // Placeholder vertices are written too, so that original indices stay valid and cut
            // corners start at count.
            for (var i = 0; i < count; i++)
            {
                var col = hasColors ? colors[i] * tint : tint;
                var t = hasUv ? uv[i] : default;
                dv[i] = new DrawVertex(screen[i].x, screen[i].y, t.x, 1f - t.y,
                    RenderContext.ToByte(col.r), RenderContext.ToByte(col.g), RenderContext.ToByte(col.b), RenderContext.ToByte(col.a));
            }
            for (var j = 0; j < cutCount; j++)
            {
                ref readonly var v = ref _cut[j];
                // Corner stores the colour untinted, with white for a mesh without colours, so
                // this product matches the loop above.
                var col = v.Color * tint;
                dv[count + j] = new DrawVertex(v.ScreenX, v.ScreenY, v.Uv.x, 1f - v.Uv.y,
                    RenderContext.ToByte(col.r), RenderContext.ToByte(col.g), RenderContext.ToByte(col.b), RenderContext.ToByte(col.a));
            }
            _indices.AsSpan(0, indexCount).CopyTo(di);
            FinishEntry(ref context, material);
        }
    }

    private static ClipVertex Corner(in CameraProjection proj, in Matrix4x4 toCamera, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, bool hasUv, bool hasColors, int i)
    {
        var c = toCamera.MultiplyPoint3x4(positions[i]);
        proj.CameraToClip(c, out var x, out var y, out var w);
        return new ClipVertex
        {
            X = x,
            Y = y,
            W = w,
            Depth = c.z,
            Uv = hasUv ? uv[i] : default,
            Color = hasColors ? colors[i] : Color.white,
        };
    }

    private static void Include(Vector2 p, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        // The box starts inverted, so the first point sets all four edges.
        minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
        minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
    }

    private static void EnsureIndices(int needed)
    {
        // Keeps the indices already written and at least doubles: needing 195 of 192 gives 384.
        if (_indices.Length < needed) Array.Resize(ref _indices, System.Math.Max(needed, _indices.Length * 2));
    }

    /// <summary>Opens the entry of one sub-mesh; false (logged once) when its texture is gone.</summary>
    private static bool BeginEntry(ref RenderContext context, Renderer renderer, int sub, int vertexCount, int indexCount,
        out Span<DrawVertex> vertices, out Span<int> indices, out Material material, out Color tint)
    {
        // A sub-mesh beyond the last material uses the last one: with 2 materials, sub-mesh 3 gets
        // material 1.
        material = renderer.EffectiveMaterial(sub);
        var texture = renderer.MainTextureOf(material);
        // A null texture does not match, so an untextured material still gets an entry.
        if (texture is { isDestroyed: true })
        {
            renderer.WarnOnce(renderer.GetType().Name + " '" + renderer.name + "': texture '" + texture.name + "' is missing; not drawn");
            vertices = default;
            indices = default;
            tint = default;
            return false;
        }
        tint = renderer.TintOf(material);
        context.List.AddTriangles(texture, material.shader.blend, context.Target, context.Clip, renderer, vertexCount, indexCount,
            out vertices, out indices);
        return true;
    }

    private static void FinishEntry(ref RenderContext context, Material material)
    {
        // List.last must still be the entry BeginEntry opened, so finish it before adding another.
        if (material.shader.grayscale) context.List.last.grayscale = true;
        // RenderPipeline clears this before each renderer's Draw and sets isVisible from it
        // afterwards.
        context.Drawn = true;
    }
}
