/*
 * Cloning runs in two passes over the tree. CopyNode first recurses through the original, creating
 * inactive objects and components and recording each source with its copy in a shared map and two
 * lists. Clone then fills in the component fields from those lists, so a reference to any node in
 * the tree already has its copy in the map. Placement and parenting follow, and activating the
 * root comes last.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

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
        // Keys are compared by identity, so an equality override on an engine object cannot merge
        // two entries.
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
                copy.enabled = source.enabled;
            }
            foreach (var (source, copy) in nodes)
            {
                // The root is left out and stays inactive, so switching a child on here does not
                // yet make it active in the hierarchy.
                if (!ReferenceEquals(copy, root)) copy.SetActiveSilently(source.activeSelf);
            }
            // The copy has no parent yet, so these setters write the world pose straight into its
            // local values; SetParent then converts them for the new parent.
            if (worldPositionStays)
            {
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
            // The original has been fully walked by now, so a parent inside it does not lead to
            // the copy being copied again.
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
            if (placement is { } place)
            {
                root.transform.position = place.Position;
                root.transform.rotation = place.Rotation;
            }
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        // A copy of an inactive original stays inactive.
        if (original.activeSelf) root.SetActive(true);
        return root;
    }

    private static SceneObject CopyNode(SceneObject source, SceneObject? copyParent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, List<(SceneObject, SceneObject)> nodes)
    {
        var copy = new SceneObject(source.name, source.transform is RectTransform, SceneManager.activeScene, parkInactive: true)
        {
            layer = source.layer,
            tag = source.tag,
        };
        map[source] = copy;
        map[source.transform] = copy.transform;
        nodes.Add((source, copy));
        if (copyParent is not null) copy.transform.SetParent(copyParent.transform, false);
        CopyTransform(source.transform, copy.transform);
        var components = source.ComponentList;
        // Starts at 1 because the transform came with the new object and is mapped above.
        for (var i = 1; i < components.Count; i++)
        {
            var sourceComponent = components[i];
            if (sourceComponent.isDestroyed) continue;
            var component = ComponentFactory.Create(sourceComponent.GetType());
            copy.AttachComponent(component);
            map[sourceComponent] = component;
            pairs.Add((sourceComponent, component));
        }
        // SetParent appends, so going up by index keeps the sibling order.
        for (var i = 0; i < source.transform.childCount; i++)
        {
            CopyNode(source.transform.GetChild(i).sceneObject, copy, map, pairs, nodes);
        }
        return copy;
    }

    internal static void CopyTransform(Transform source, Transform target)
    {
        target.localRotation = source.localRotation;
        target.localScale = source.localScale;
        // Two rectangles skip localPosition, whose setter would also run the hook for direct
        // assignments.
        if (source is RectTransform rs && target is RectTransform rt)
        {
            rt.anchorMin = rs.anchorMin;
            rt.anchorMax = rs.anchorMax;
            rt.pivot = rs.pivot;
            rt.sizeDelta = rs.sizeDelta;
            rt.anchoredPosition3D = rs.anchoredPosition3D;
        }
        else
        {
            target.localPosition = source.localPosition;
        }
    }
}
