using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Physics;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Makes 3D colliders seen by this object's camera hit-testable by the pointer, so objects in the scene
/// receive pointer events like UI elements. Their hits come after every UI hit (the overlay is on top), by
/// camera depth (the camera drawn last first), nearest first; the camera is the event's camera.
/// </summary>
public sealed class PhysicsRaycaster : Component
{
    static PhysicsRaycaster() => ResetRegistry.Register(Reset);

    private static readonly List<PhysicsRaycaster> Active = new();

    /// <summary>Layers that can be hit, further limited by the camera's culling mask.</summary>
    public int eventMask = -1;

    public Camera? eventCamera => GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Appends every collider hit under a screen point, for every enabled physics ray caster.</summary>
    internal static void AppendHits(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (Active.Count == 0) return;
        var first = results.Count;
        foreach (var caster in Active)
        {
            var cam = caster.eventCamera;
            if (cam == null || !cam.isActiveAndEnabled || cam.targetTexture != null) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
            var hits = Physics.Physics.RaycastAll(ray, cam.farClipPlane, caster.eventMask & cam.cullingMask);
            foreach (var hit in hits)
            {
                results.Add(new RaycastResult
                {
                    sceneObject = hit.sceneObject,
                    module = caster,
                    distance = hit.distance,
                    depth = (int)cam.depth,
                    screenPosition = screenPoint,
                    worldPosition = hit.point,
                });
            }
        }
        // Deeper cameras draw later, so their objects are in front; then by distance.
        for (var i = first + 1; i < results.Count; i++)
        {
            var key = results[i];
            var j = i - 1;
            while (j >= first && (results[j].depth < key.depth || (results[j].depth == key.depth && results[j].distance > key.distance)))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = key;
        }
        for (var i = first; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
    }

    internal static void Reset() => Active.Clear();
}
