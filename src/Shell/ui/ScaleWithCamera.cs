using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// On a parent of objects drawn over the map: its direct children follow 60 % of the map camera's zoom
/// (<see cref="TouchMgr._scale"/>), so at zoom 2 they are drawn at 1.6 and at zoom 0.5 at 0.7.
/// </summary>
[LuaCallable]
public class ScaleWithCamera : Component
{
    /// <summary>The factor applied last (not the zoom it came from).</summary>
    [NonSerialized]
    public float lasetScale;

    protected override void Update()
    {
        var zoom = TouchMgr._scale;
        if (lasetScale == zoom) return;
        var f = (zoom - 1f) * 0.6f + 1f;
        var scale = new Vector3(f, f, 1f);
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).localScale = scale;
        lasetScale = f;
    }

    /// <summary>Rescales the children on the next frame (after children were added).</summary>
    public void UpdateAllChildScale() => lasetScale = 0f;
}
