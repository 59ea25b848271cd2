namespace Brigade.Platform.Core;

/// <summary>Adding the marked component first adds the required ones the object does not have yet.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type required) : Attribute
{
    public Type required { get; } = required;
}
