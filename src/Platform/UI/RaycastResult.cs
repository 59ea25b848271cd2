using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>One thing under the pointer: the object hit, the graphic that was hit and where it stands in drawing order.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;
    /// <summary>The ray caster that found the hit.</summary>
    public object? module;
    public float distance;
    /// <summary>Position in the list of all hits (0 is the topmost).</summary>
    public int index;
    /// <summary>Drawing position inside its canvas.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => sceneObject != null && !sceneObject.isDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => sceneObject == null ? "(no hit)" : $"{sceneObject.name} (depth {depth}, order {sortingOrder})";
}
