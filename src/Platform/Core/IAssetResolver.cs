namespace Brigade.Platform.Core;

/// <summary>How a template names an asset: by name, and for sprites optionally by the tag of the atlas they live in.</summary>
public readonly record struct AssetReference(string name, string? atlas = null)
{
    public override string ToString() => atlas is null ? name : $"{atlas}/{name}";
}

/// <summary>
/// Finds the assets templates and scenes refer to by name (fonts, materials, textures, sprites, audio). The
/// bundle code implements it; the template code asks it while building objects and, when writing
/// objects back, for the name of an asset.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of (a type assignable to) <paramref name="assetType"/> named by <paramref name="reference"/>, or null when there is none.</summary>
    object? Resolve(Type assetType, AssetReference reference);

    /// <summary>How to name <paramref name="asset"/> in a template, or null when it cannot be named.</summary>
    AssetReference? Describe(object asset);
}
