namespace Brigade.Platform;

/// <summary>
/// One curve of a clip: which object (a path below the animated object, "" for the object itself), which
/// component type for colour curves (null: the first graphic or sprite renderer found), which property.
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, Type? componentType, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path ?? "";
        ComponentType = componentType;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }
    public Type? ComponentType { get; }
    public AnimatedProperty Property { get; }
    public AnimationCurve Curve { get; }
}
