using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// The geometry of one skinned sprite piece: vertices in the sprite's local units (pivot at the origin),
/// triangles, one bone-weight record per vertex and, optionally, the bind poses of its bones. Texture
/// coordinates follow from where each vertex lies on the sprite. Empty lists mean: the sprite's own quad,
/// its two triangles, every vertex on the first bone, and bind poses taken from the bones' pose when the
/// instance first builds its mesh.
/// </summary>
[Serializable]
public sealed class SpriteMesh
{
    public Sprite? sprite;
    public Vector2[] vertices = [];
    public int[] triangles = [];
    public BoneWeight[] boneWeights = [];
    public Matrix4x4[] bindPoses = [];

    public int vertexCount => vertices.Length > 0 ? vertices.Length : 4;

    /// <summary>The vertices in local units (the sprite's quad when none are listed).</summary>
    public Vector2[] GetVertices()
    {
        if (vertices.Length > 0) return (Vector2[])vertices.Clone();
        if (sprite is not { isBound: true }) return [];
        return [.. sprite.vertices];
    }

    public int[] GetTriangles() => triangles.Length > 0 ? (int[])triangles.Clone() : (int[])Sprite.quadTriangles.Clone();

    /// <summary>Per vertex, the point of the sprite's texture under it.</summary>
    public Vector2[] GetUv()
    {
        var local = GetVertices();
        var uv = new Vector2[local.Length];
        var s = sprite;
        if (s is not { isBound: true }) return uv;
        var texture = s.texture!;
        var rect = s.rect;
        var pivot = s.pivot;
        for (var i = 0; i < local.Length; i++)
        {
            var px = rect.x + pivot.x + local[i].x * s.pixelsPerUnit;
            var py = rect.y + pivot.y + local[i].y * s.pixelsPerUnit;
            uv[i] = new Vector2(px / texture.width, py / texture.height);
        }
        return uv;
    }

    /// <summary>The bone-weight records, one per vertex (every vertex fully on bone 0 when none are listed).</summary>
    public BoneWeight[] GetBoneWeights()
    {
        var count = GetVertices().Length;
        if (boneWeights.Length == count) return (BoneWeight[])boneWeights.Clone();
        var result = new BoneWeight[count];
        for (var i = 0; i < count; i++) result[i] = i < boneWeights.Length ? boneWeights[i] : new BoneWeight(0, 1f);
        return result;
    }
}
