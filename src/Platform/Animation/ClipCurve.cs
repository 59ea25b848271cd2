namespace Brigade.Platform.Animation;

/// <summary>
/// One curve of a clip: which object (a path below the animated object, "" for the object itself), which
/// component type for colour curves (null: the first graphic or sprite renderer found), which property.
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, Type? componentType, AnimatedProperty property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.componentType = componentType;
        this.property = property;
        this.curve = curve;
    }

    public string path { get; }
    public Type? componentType { get; }
    public AnimatedProperty property { get; }
    public AnimationCurve curve { get; }
}
