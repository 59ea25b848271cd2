/*
 * Lists the values a curve can drive and turns the property names written in clips into them.
 * TryParse splits a name into a head and an axis, the head picks a group of enum members, and
 * Axis3 or Axis2 picks the member within it. Names are compared without regard to case, and an
 * unknown one gives false instead of an exception.
 */
namespace Brigade.Platform.Animation;

/// <summary>The properties a clip's curves can drive. Rotation curves are Euler angles in degrees.</summary>
public enum AnimatedProperty
{
    /// <summary>
    /// Order matters: Axis3 and Axis2 count on from the X member, so each group must stay together
    /// in x, y, z order.
    /// </summary>
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalRotationX, LocalRotationY, LocalRotationZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    AnchoredPositionX, AnchoredPositionY,
    SizeDeltaX, SizeDeltaY,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's own active flag: on while the curve is at or above one half.</summary>
    Active,
}

/// <summary>Maps the property names clips are written with ("localPosition.x", "m_Color.a"...) to properties.</summary>
public static class AnimatedPropertyNames
{
    /// <summary>
    /// On false, property still holds a real member (LocalPositionX for an unknown head, the
    /// group's X for a bad axis), so check the result before using it.
    /// </summary>
    public static bool TryParse(string name, out AnimatedProperty property)
    {
        property = default;
        if (string.IsNullOrEmpty(name)) return false;
        // "m_AnchoredPosition.y" loses its prefix and splits at the last dot into head
        // "anchoredposition" and axis "y".
        var n = name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;
        var dot = n.LastIndexOf('.');
        var head = (dot >= 0 ? n[..dot] : n).ToLowerInvariant();
        var axis = dot >= 0 ? n[(dot + 1)..].ToLowerInvariant() : "";
        switch (head)
        {
            case "localposition" or "position":
                return Axis3(axis, AnimatedProperty.LocalPositionX, out property);
            case "localrotation" or "localeulerangles" or "localeuleranglesraw" or "eulerangles" or "rotation":
                return Axis3(axis, AnimatedProperty.LocalRotationX, out property);
            case "localscale" or "scale":
                return Axis3(axis, AnimatedProperty.LocalScaleX, out property);
            case "anchoredposition":
                return Axis2(axis, AnimatedProperty.AnchoredPositionX, out property);
            case "sizedelta":
                return Axis2(axis, AnimatedProperty.SizeDeltaX, out property);
            case "color":
                switch (axis)
                {
                    case "r": property = AnimatedProperty.ColorR; return true;
                    case "g": property = AnimatedProperty.ColorG; return true;
                    case "b": property = AnimatedProperty.ColorB; return true;
                    case "a": property = AnimatedProperty.ColorA; return true;
                }
                return false;
            // Alpha and active are single values, so a name with an axis, such as "alpha.x", is
            // refused.
            case "alpha":
                property = AnimatedProperty.ColorA;
                return axis == "";
            case "isactive" or "active":
                property = AnimatedProperty.Active;
                return axis == "";
        }
        return false;
    }

    private static bool Axis3(string axis, AnimatedProperty x, out AnimatedProperty property)
    {
        property = x;
        switch (axis)
        {
            case "x": return true;
            // For "localScale.y", x is LocalScaleX (6), and 6 + 1 is LocalScaleY.
            case "y": property = x + 1; return true;
            case "z": property = x + 2; return true;
        }
        return false;
    }

    private static bool Axis2(string axis, AnimatedProperty x, out AnimatedProperty property)
    {
        property = x;
        switch (axis)
        {
            case "x": return true;
            case "y": property = x + 1; return true;
        }
        return false;
    }
}
