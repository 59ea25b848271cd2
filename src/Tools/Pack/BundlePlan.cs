using Brigade.Platform;

namespace Brigade.Tools;

/// <summary>What one bundle will hold: its assets (built in a fixed order) and the bundles it depends on.</summary>
internal sealed class BundlePlan
{
    public BundlePlan(string name) => Name = name;

    public string Name { get; }

    public List<BundleItem> Items { get; } = [];

    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>Textures that materials of this bundle name: (material file, texture name).</summary>
    public List<(string File, string Texture)> RequiredTextures { get; } = [];

    public void Add(string file, AssetBundleAssetKind kind, string name, Action<AssetBundleWriter> write,
        IReadOnlyList<(string Name, string? Atlas)>? references = null)
    {
        var clash = Items.FirstOrDefault(i => i.Kind == kind && i.Name == name);
        if (clash != null)
        {
            throw new PackException(file, $"bundle {Name} already has a {kind} named '{name}' (from {clash.File})");
        }
        Items.Add(new BundleItem(file, kind, name, write, references ?? []));
    }

    /// <summary>The bundle's bytes: assets by kind, then by name, whatever order the files were found in.</summary>
    public byte[] Build()
    {
        var writer = new AssetBundleWriter();
        foreach (var item in Items.OrderBy(i => i.Kind).ThenBy(i => i.Name, StringComparer.Ordinal)) item.Write(writer);
        return writer.ToBytes();
    }

    /// <summary>"3 templates, 1 text" — for the summary.</summary>
    public string KindSummary() => string.Join(", ", Items.GroupBy(i => i.Kind).OrderBy(g => g.Key)
        .Select(g => g.Count() + " " + Plural(KindName(g.Key), g.Count())));

    private static string Plural(string word, int count) => count == 1 ? word : word.EndsWith('s') ? word + "es" : word + "s";

    private static string KindName(AssetBundleAssetKind kind) => kind switch
    {
        AssetBundleAssetKind.SpriteAtlas => "atlas",
        AssetBundleAssetKind.AudioClip => "audio clip",
        _ => kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>One asset of a bundle plan: where it came from and how it is written.</summary>
internal sealed record BundleItem(string File, AssetBundleAssetKind Kind, string Name, Action<AssetBundleWriter> Write,
    IReadOnlyList<(string Name, string? Atlas)> References);
