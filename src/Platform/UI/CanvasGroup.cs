using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree: its alpha multiplies every graphic below;
/// with <see cref="interactable"/> off the selectables below do not react; with <see cref="blocksRaycasts"/>
/// off the graphics below are not hit.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one no longer apply below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups on and above <paramref name="t"/> let selectables react.</summary>
    internal static bool AllowsInteraction(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var list = t.sceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
