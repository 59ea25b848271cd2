using System.Reflection;

namespace Brigade.Platform;

/// <summary>One saved field of a component (or of a plain serializable class inside one).</summary>
public sealed class FieldAccessor
{
    private readonly FieldInfo _field;

    internal FieldAccessor(FieldInfo field)
    {
        _field = field;
    }

    public string Name => _field.Name;

    public Type FieldType => _field.FieldType;

    public Type DeclaringType => _field.DeclaringType!;

    public object? GetValue(object target) => _field.GetValue(target);

    /// <summary>Writes the value; it must already be of the field's type (or null for references).</summary>
    public void SetValue(object target, object? value) => _field.SetValue(target, value);

    public override string ToString() => $"{DeclaringType.Name}.{Name} ({FieldType.Name})";
}
