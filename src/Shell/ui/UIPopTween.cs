using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Pops an element in the first time it is shown: its scale grows linearly from nothing to full size in
/// <see cref="duration"/> seconds, once per component.
/// </summary>
[LuaCallable]
public class UIPopTween : Component
{
    /// <summary>Seconds the pop takes.</summary>
    public float duration = 0.1f;

    /// <summary>The share of full size added in the last frame.</summary>
    [NonSerialized]
    public float speed;

    /// <summary>Seconds elapsed.</summary>
    [NonSerialized]
    public float dt;

    protected override void Start()
    {
        // A pop of no length shows the element at once (it would otherwise stay at scale 0).
        transform.localScale = duration > 0f ? Vector3.zero : Vector3.one;
        dt = 0f;
    }

    protected override void Update()
    {
        if (!(dt < duration)) return;
        var delta = Time.deltaTime;
        dt += delta;
        speed = delta / duration;
        transform.localScale += Vector3.one * speed;
        if (dt >= duration) transform.localScale = Vector3.one;
    }
}
