namespace Brigade.Platform;

public enum DrawCommandKind
{
    /// <summary>Indexed textured triangles.</summary>
    Triangles = 0,
    /// <summary>Fill the whole target with <see cref="DrawCommand.ClearColor"/> (a camera's clear).</summary>
    Clear = 1,
}
