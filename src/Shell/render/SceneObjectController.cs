using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Drives a composite map object (a character, furniture, a decoration) as one thing: its drawing order,
/// opacity and sorting layer reach every sprite renderer, sprite-mesh piece and mesh combiner below it, and
/// its child "object" can be mirrored. Each part's order and alpha are remembered the first time they are
/// touched (the part's base) and from then on always written as base combined with the object's value, so
/// repeated calls never accumulate.
/// </summary>
[LuaCallable]
public class SceneObjectController : Component
{
    public const string ObjectChildName = "object";

    public int order;
    public float alpha = 1f;
    public Animator? animator;

    /// <summary>Base sort order per part, by the part's engine object identity. Entries are never removed.</summary>
    public readonly Dictionary<int, int> sortorderMap = new();

    /// <summary>Base alpha per part, by the part's engine object identity. Entries are never removed.</summary>
    public readonly Dictionary<int, float> alphaMap = new();

    protected override void Awake()
    {
        var child = FindObjectChild();
        animator = child?.GetComponent<Animator>();
    }

    private Transform? FindObjectChild()
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == ObjectChildName) return child;
        }
        return null;
    }

    public void SetSortOrder(int newOrder, bool froce = false)
    {
        if (newOrder == order && !froce) return;
        order = newOrder;
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(true))
            sprite.sortingOrder = Clamp((long)GetOrder(sprite, sprite.sortingOrder) + order);
        foreach (var piece in GetComponentsInChildren<SpriteMeshInstance>(true))
            piece.sortingOrder = Clamp((long)GetOrder(piece, piece.sortingOrder) + order);
        foreach (var combiner in GetComponentsInChildren<SkinnedMeshCombiner>(true))
            combiner.SetSortOrder(Clamp(order));
    }

    public void SetAlpha(float newAlpha)
    {
        if (newAlpha == alpha) return;
        alpha = newAlpha;
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(true))
        {
            var c = sprite.color;
            sprite.color = new Color(c.r, c.g, c.b, GetAlpha(sprite, c.a) * alpha);
        }
        foreach (var piece in GetComponentsInChildren<SpriteMeshInstance>(true))
        {
            var c = piece.color;
            piece.color = new Color(c.r, c.g, c.b, GetAlpha(piece, c.a) * alpha);
        }
        foreach (var combiner in GetComponentsInChildren<SkinnedMeshCombiner>(true))
            combiner.SetAlpha(alpha);
    }

    public void ChangeSortLayer(string layerName)
    {
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(true)) sprite.sortingLayerName = layerName;
        foreach (var piece in GetComponentsInChildren<SpriteMeshInstance>(true)) piece.sortingLayerName = layerName;
        foreach (var combiner in GetComponentsInChildren<SkinnedMeshCombiner>(true)) combiner.SetSortLayer(layerName);
    }

    /// <summary>Mirrors the child "object" horizontally (half a turn about the vertical axis) or restores it.</summary>
    public void SetRotate(bool rotate)
    {
        var child = FindObjectChild();
        if (child == null) return;
        child.localRotation = rotate ? Quaternion.Euler(0f, 180f, 0f) : Quaternion.identity;
    }

    /// <summary>Rebuilds the current mesh of every sprite-mesh piece below that is on an active object.</summary>
    public void ForceUpdateMesh()
    {
        foreach (var piece in GetComponentsInChildren<SpriteMeshInstance>(false)) piece.UpdateCurrentMesh();
    }

    /// <summary>Sets the remembered base order of one part; applied by the next <see cref="SetSortOrder"/>.</summary>
    public void UpdateChildSortOrder(EngineObject obj, int order)
    {
        if (obj == null) return;
        sortorderMap[obj.GetInstanceID()] = order;
    }

    /// <summary>Sets the own order offset of the combiner on <paramref name="obj"/>, if it has one.</summary>
    public void UpdateMeshCombinerSortOrder(SceneObject obj, int order)
    {
        var combiner = obj?.GetComponent<SkinnedMeshCombiner>();
        if (combiner != null) combiner.SortingOrder = order;
    }

    internal int GetOrder(EngineObject part, int currentOrder)
    {
        var key = part.GetInstanceID();
        if (sortorderMap.TryGetValue(key, out var stored)) return stored;
        sortorderMap[key] = currentOrder;
        return currentOrder;
    }

    internal float GetAlpha(EngineObject part, float currentAlpha)
    {
        var key = part.GetInstanceID();
        if (alphaMap.TryGetValue(key, out var stored)) return stored;
        alphaMap[key] = currentAlpha;
        return currentAlpha;
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, short.MinValue, short.MaxValue);
}
