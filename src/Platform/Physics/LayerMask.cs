using Brigade.Platform.Device;

namespace Brigade.Platform.Physics;

/// <summary>A set of object layers as a bit mask; layer names come from the application's settings.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer number of a name, or −1 when the settings name no such layer.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        var layers = AppSettings.current.layers;
        for (var i = 0; i < layers.Count && i < 32; i++)
            if (string.Equals(layers[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer number; "" for unnamed or out-of-range layers.</summary>
    public static string LayerToName(int layer)
    {
        var layers = AppSettings.current.layers;
        return layer >= 0 && layer < layers.Count ? layers[layer] : "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => "0x" + value.ToString("X8");
}
