using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>Walks up the hierarchy for the UI's owners: the nearest canvas, mask or canvas group.</summary>
internal static class UIHierarchy
{
    public static Canvas? FindCanvas(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var list = t.sceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.enabled && !c.isDestroyed) return c;
        }
        return null;
    }

    public static T? Find<T>(SceneObject obj) where T : class
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }
}
