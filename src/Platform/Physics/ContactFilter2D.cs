namespace Brigade.Platform.Physics;

/// <summary>Which colliders a 2D overlap query reports.</summary>
public struct ContactFilter2D
{
    public bool useLayerMask;
    public int layerMask;
    /// <summary>Also report trigger colliders (every collider here is reported; kept for callers that set it).</summary>
    public bool useTriggers;

    /// <summary>A filter that lets everything through.</summary>
    public static ContactFilter2D NoFilter() => new() { useLayerMask = false, layerMask = -1, useTriggers = true };

    public void SetLayerMask(int mask)
    {
        layerMask = mask;
        useLayerMask = true;
    }

    public readonly bool Accepts(int layer) => !useLayerMask || (layerMask & (1 << (layer & 31))) != 0;
}
