namespace Brigade.Platform.Rendering;

public enum DrawCommandKind
{
    /// <summary>Indexed textured triangles.</summary>
    Triangles = 0,
    /// <summary>Fill the whole target with <see cref="DrawCommand.clearColor"/> (a camera's clear).</summary>
    Clear = 1,
}
