namespace Brigade.Platform;

/// <summary>
/// Deep copies of object trees for <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>. The copy is
/// built whole while inactive, every saved field is copied with references into the original tree remapped
/// to the copies, and only then does the copy wake, parent first.
/// </summary>
internal static class SceneObjectCloner
{
    /// <param name="placement">When given, the copy's world position and rotation, set before it wakes.</param>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var nodes = new List<(SceneObject Source, SceneObject Copy)>();
        var root = CopyNode(original, null, map, pairs, nodes);
        try
        {
            foreach (var (source, copy) in pairs)
            {
                foreach (var field in ComponentRegistry.GetFields(source.GetType()))
                {
                    field.SetValue(copy, ComponentRegistry.CopyValue(field.GetValue(source), map));
                }
                copy.Enabled = source.Enabled;
            }
            foreach (var (source, copy) in nodes)
            {
                if (!ReferenceEquals(copy, root)) copy.SetActiveSilently(source.ActiveSelf);
            }
            if (worldPositionStays)
            {
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
            }
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            if (placement is { } place)
            {
                root.Transform.Position = place.Position;
                root.Transform.Rotation = place.Rotation;
            }
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static SceneObject CopyNode(SceneObject source, SceneObject? copyParent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, List<(SceneObject, SceneObject)> nodes)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform, SceneManager.ActiveScene, parkInactive: true)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        nodes.Add((source, copy));
        if (copyParent is not null) copy.Transform.SetParent(copyParent.Transform, false);
        CopyTransform(source.Transform, copy.Transform);
        var components = source.ComponentList;
        for (var i = 1; i < components.Count; i++)
        {
            var sourceComponent = components[i];
            if (sourceComponent.IsDestroyed) continue;
            var component = ComponentFactory.Create(sourceComponent.GetType());
            copy.AttachComponent(component);
            map[sourceComponent] = component;
            pairs.Add((sourceComponent, component));
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyNode(source.Transform.GetChild(i).SceneObject, copy, map, pairs, nodes);
        }
        return copy;
    }

    internal static void CopyTransform(Transform source, Transform target)
    {
        target.LocalRotation = source.LocalRotation;
        target.LocalScale = source.LocalScale;
        if (source is RectTransform rs && target is RectTransform rt)
        {
            rt.AnchorMin = rs.AnchorMin;
            rt.AnchorMax = rs.AnchorMax;
            rt.Pivot = rs.Pivot;
            rt.SizeDelta = rs.SizeDelta;
            rt.AnchoredPosition3D = rs.AnchoredPosition3D;
        }
        else
        {
            target.LocalPosition = source.LocalPosition;
        }
    }
}
