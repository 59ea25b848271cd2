/*
 * Holds four bone and weight pairs as plain fields, with value equality and hashing over all eight
 * so that records can be compared or used as keys.
 */
namespace Brigade.Platform.Rendering;

/// <summary>Skinning record of one vertex: up to four bones and their weights.</summary>
[Serializable]
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>
    /// Omitted slots become bone 0 with weight 0. Weights are stored as given, neither sorted nor
    /// scaled to sum to 1.
    /// </summary>
    public BoneWeight(int bone0, float w0, int bone1 = 0, float w1 = 0, int bone2 = 0, float w2 = 0, int bone3 = 0, float w3 = 0)
    {
        boneIndex0 = bone0; weight0 = w0;
        boneIndex1 = bone1; weight1 = w1;
        boneIndex2 = bone2; weight2 = w2;
        boneIndex3 = bone3; weight3 = w3;
    }

    /// <summary>
    /// Compares slot by slot, so the same influences in another order are unequal. float.Equals
    /// treats NaN as equal to NaN, which == would not, so a record always equals itself.
    /// </summary>
    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
    public override readonly string ToString() =>
        $"[{boneIndex0}:{weight0:0.###} {boneIndex1}:{weight1:0.###} {boneIndex2}:{weight2:0.###} {boneIndex3}:{weight3:0.###}]";
}
