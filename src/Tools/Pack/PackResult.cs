namespace Brigade.Tools;

/// <summary>What a pack run produced.</summary>
internal sealed record PackResult(int ResourceVersion, IReadOnlyList<PackedBundle> Bundles, int LuaModules, bool EntryModule,
    string StreamingAssets, string? ServerFolder);
