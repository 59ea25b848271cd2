namespace Brigade.Platform.Core;

/// <summary>An object carries at most one component of the marked type; adding another returns the existing one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute;
