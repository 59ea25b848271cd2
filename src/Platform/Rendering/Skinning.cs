using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>Linear blend skinning on the CPU.</summary>
public static class Skinning
{
    /// <summary>
    /// Moves each vertex by its bones: Σ weightᵢ × boneMatrices[boneᵢ] × vertex, with the weights normalised.
    /// A vertex without a usable record (missing, all weights zero, or only bones out of range) stays where it is.
    /// Skinning matrices are usually bone.localToWorld × bindPose, giving world positions.
    /// </summary>
    public static void Skin(ReadOnlySpan<Vector3> source, ReadOnlySpan<BoneWeight> weights, ReadOnlySpan<Matrix4x4> boneMatrices,
        Span<Vector3> destination)
    {
        var n = System.Math.Min(source.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            var v = source[i];
            if (i >= weights.Length)
            {
                destination[i] = v;
                continue;
            }
            ref readonly var w = ref weights[i];
            float x = 0, y = 0, z = 0, total = 0;
            Add(boneMatrices, w.boneIndex0, w.weight0, v, ref x, ref y, ref z, ref total);
            Add(boneMatrices, w.boneIndex1, w.weight1, v, ref x, ref y, ref z, ref total);
            Add(boneMatrices, w.boneIndex2, w.weight2, v, ref x, ref y, ref z, ref total);
            Add(boneMatrices, w.boneIndex3, w.weight3, v, ref x, ref y, ref z, ref total);
            destination[i] = total > 1e-6f ? new Vector3(x / total, y / total, z / total) : v;
        }
    }

    private static void Add(ReadOnlySpan<Matrix4x4> bones, int index, float weight, Vector3 v,
        ref float x, ref float y, ref float z, ref float total)
    {
        if (weight <= 0 || (uint)index >= (uint)bones.Length) return;
        ref readonly var m = ref bones[index];
        x += weight * (m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03);
        y += weight * (m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13);
        z += weight * (m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23);
        total += weight;
    }
}
