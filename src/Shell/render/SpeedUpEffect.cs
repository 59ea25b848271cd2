using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Speed streaks: the direct children scroll upward and start again from the bottom in a loop.</summary>
[LuaCallable]
public class SpeedUpEffect : Component
{
    /// <summary>Local units per second the streaks rise.</summary>
    public const float RiseSpeed = 100f;

    public int beginPosY = -150;
    public int hidePosY = 20;

    protected override void Start()
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.localPosition;
            // An empty or reversed range puts every streak at the start height.
            var y = hidePosY > beginPosY ? Random.Shared.Next(beginPosY, hidePosY) : beginPosY;
            child.localPosition = new Vector3(p.x, y, p.z);
        }
    }

    protected override void Update()
    {
        var t = transform;
        var rise = Time.deltaTime * RiseSpeed;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.localPosition;
            var y = p.y + rise;
            if (y >= hidePosY) y = beginPosY;
            child.localPosition = new Vector3(p.x, y, p.z);
        }
    }
}
