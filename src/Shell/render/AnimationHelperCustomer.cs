using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Plays a customer's named clips (walking in, sitting, leaving), straight from the clip's start.</summary>
[LuaCallable]
public class AnimationHelperCustomer : Component
{
    public Animation? Ani;
    public string? lastPlayedAnimName;

    protected override void Awake() => Ani = GetComponent<Animation>();

    public void Play(string clipName)
    {
        if (Ani == null || Ani.isDestroyed)
        {
            Log.Warning("AnimationHelperCustomer on '" + name + "': no Animation component; clip '" + clipName + "' not played");
            return;
        }
        Ani.Play(clipName);
        lastPlayedAnimName = clipName;
    }

    /// <summary>End-of-clip hook of the customers' clips; nothing follows.</summary>
    public void OnAnimationPlayFinish(string param)
    {
    }
}
