namespace Brigade.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill the target with the background colour before drawing.</summary>
    SolidColor = 2,
    /// <summary>Keep what earlier cameras drew (only depth would be cleared; the draw list has no depth).</summary>
    Depth = 3,
    /// <summary>Draw over whatever is there.</summary>
    Nothing = 4,
}
