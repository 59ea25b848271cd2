using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Plays the chef's named clips. Before a new clip starts, the previous one is rewound to its first pose, so
/// the chef never starts a clip from where the last one was interrupted. Lua sets the chef's state; the end of
/// a clip chains into the next one by the table in <see cref="OnAnimationPlayFinish"/>.
/// </summary>
[LuaCallable]
public class AnimationHelperChef : Component
{
    public static readonly int STATE_NORMAL = 0;
    public static readonly int STATE_COOKING = 1;

    public Animation? Ani;
    public string? lastPlayedAnimName;
    public int State = -1;

    protected override void Awake() => Ani = GetComponent<Animation>();

    public void Play(string clipName)
    {
        if (Ani == null || Ani.isDestroyed)
        {
            Log.Warning("AnimationHelperChef on '" + name + "': no Animation component; clip '" + clipName + "' not played");
            return;
        }
        if (lastPlayedAnimName != null && Ani[lastPlayedAnimName] is { } previous)
        {
            Ani.Play(lastPlayedAnimName);
            previous.time = 0f;
            previous.enabled = true;
            Ani.Sample();
            previous.enabled = false;
        }
        Ani.Play(clipName);
        lastPlayedAnimName = clipName;
    }

    public void SetState(int state) => State = state;

    /// <summary>
    /// End-of-clip hook (animation events call it at the end of clips). The follow-up is chosen by the name of
    /// this component's scene object: "selected" goes on to "make_food" while cooking and to "idle" in the
    /// normal state; "make_food_before" goes on to "make_food"; any other name does nothing.
    /// </summary>
    public void OnAnimationPlayFinish(string param)
    {
        switch (sceneObject.name)
        {
            case "selected":
                if (State == STATE_COOKING) Play("make_food");
                else if (State == STATE_NORMAL) Play("idle");
                break;
            case "make_food_before":
                Play("make_food");
                break;
        }
    }
}
