using Brigade.Platform.Core;

namespace Brigade.Platform.Physics;

/// <summary>
/// The enabled colliders of one kind (3D or 2D) that queries walk. Each collider keeps its own position in the
/// list, so enabling and disabling are O(1): a removed entry is swapped with the last one.
/// </summary>
internal sealed class ActiveColliderSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Func<T, int> _getIndex;
    private readonly Action<T, int> _setIndex;

    public ActiveColliderSet(Func<T, int> getIndex, Action<T, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public List<T> Items => _items;

    public void Add(T collider)
    {
        if (_getIndex(collider) >= 0) return;
        _setIndex(collider, _items.Count);
        _items.Add(collider);
    }

    public void Remove(T collider)
    {
        var index = _getIndex(collider);
        if (index < 0) return;
        var last = _items[^1];
        _items[index] = last;
        _setIndex(last, index);
        _items.RemoveAt(_items.Count - 1);
        _setIndex(collider, -1);
    }

    public void Clear()
    {
        foreach (var c in _items) _setIndex(c, -1);
        _items.Clear();
    }

    /// <summary>Whether a query with this layer mask sees the collider: alive, on an active object, on a masked layer.</summary>
    public static bool IsQueryable(T collider, int layerMask)
    {
        var owner = collider.SceneObjectOrNull;
        if (owner == null || collider.isDestroyed || !owner.activeInHierarchy) return false;
        return (layerMask & (1 << (owner.layer & 31))) != 0;
    }
}
