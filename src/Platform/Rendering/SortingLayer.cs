using Brigade.Platform.Device;

namespace Brigade.Platform.Rendering;

/// <summary>
/// The sorting layers named in the application's settings. A layer's value is its position in that list
/// (drawn back to front); its id is a stable number derived from the name ("Default" has id 0), so ids
/// stay valid when the list is reordered.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    public static IReadOnlyList<string> names => AppSettings.current.sortingLayers;

    public static int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == DefaultName) return 0;
        // FNV-1a, folded to keep ids positive and never 0.
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash ^= ch;
            hash *= 16777619u;
        }
        var id = (int)(hash & 0x7FFFFFFF);
        return id == 0 ? 1 : id;
    }

    /// <summary>The name of a layer id, or null when no layer in the settings has it.</summary>
    public static string? IDToName(int id)
    {
        foreach (var name in names)
            if (NameToID(name) == id) return name;
        return id == 0 ? DefaultName : null;
    }

    public static bool IsValid(int id) => IDToName(id) != null;

    /// <summary>Drawing order of a layer name (its index in the settings); unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var names = SortingLayer.names;
        for (var i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return DefaultValue(names);
    }

    public static int GetLayerValueFromID(int id)
    {
        var names = SortingLayer.names;
        for (var i = 0; i < names.Count; i++)
            if (NameToID(names[i]) == id) return i;
        return DefaultValue(names);
    }

    private static int DefaultValue(IReadOnlyList<string> names)
    {
        for (var i = 0; i < names.Count; i++)
            if (names[i] == DefaultName) return i;
        return 0;
    }
}
