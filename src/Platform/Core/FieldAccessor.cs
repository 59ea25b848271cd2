using System.Reflection;

namespace Brigade.Platform.Core;

/// <summary>One saved field of a component (or of a plain serializable class inside one).</summary>
public sealed class FieldAccessor
{
    private readonly FieldInfo _field;

    internal FieldAccessor(FieldInfo field)
    {
        _field = field;
        name = field.Name.StartsWith('_') && !field.IsPublic ? field.Name[1..] : field.Name;
    }

    /// <summary>
    /// The name templates use: the field's own name, without the underscore a private field carries, so a
    /// property and the private field behind it share the name scripts and templates see.
    /// </summary>
    public string name { get; }

    public Type fieldType => _field.FieldType;

    public Type declaringType => _field.DeclaringType!;

    public object? GetValue(object target) => _field.GetValue(target);

    /// <summary>Writes the value; it must already be of the field's type (or null for references).</summary>
    public void SetValue(object target, object? value) => _field.SetValue(target, value);

    public override string ToString() => $"{declaringType.Name}.{name} ({fieldType.Name})";
}
