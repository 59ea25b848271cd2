namespace Brigade.Platform.Animation;

/// <summary>A point in a clip that calls a method by name, with one string, on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
    }

    public override string ToString() => $"{functionName}({stringParameter}) at {time}";
}
