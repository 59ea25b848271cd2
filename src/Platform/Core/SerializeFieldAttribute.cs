namespace Brigade.Platform.Core;

/// <summary>
/// Marks a non-public component field as part of the object's saved state: templates read and write it and
/// <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> copies it. Public fields are saved unless
/// marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
