/*
 * Supplies the components, the asset type and the resolver that the template and scene tests name
 * in their JSON. Templates find these types and their fields by name, so a rename here must be
 * matched in the JSON strings and fixtures.
 */
namespace Brigade.Platform.Tests.Assets;

public enum ShopMode
{
    List,
    Grid,
}

/// <summary>A stand-in for an art asset that templates name.</summary>
public sealed class CoinArt(string name)
{
    public string Name { get; } = name;
}

[Serializable]
public sealed class ShopEntry
{
    public string label = "";
    public int cost;
    public SceneObject? icon;
}

public sealed class ShopPanel : Component
{
    /// <summary>
    /// Static, so it gathers Awake calls from all panels; a test has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string title = "";
    public int slots;
    public float ratio = 1f;
    public ShopMode mode;
    public Color tint = Color.white;
    public Vector3 offset;
    public ShopButton? closeButton;
    public SceneObject? list;
    public SceneObject? secondItem;
    public List<int> prices = [];
    public ShopEntry[] entries = [];
    public CoinArt? coin;
    public string? closedWith;

    protected override void Awake() => Journal.Add($"{name}.Awake");

    /// <summary>
    /// Called by name from a saved onClick listener, which passes the argument stored in the
    /// template.
    /// </summary>
    public void Close(string argument) => closedWith = argument;
}

public sealed class ShopButton : Component
{
    public EngineEvent onClick = new();
}

/// <summary>Names assets from a dictionary, as the bundle code would from loaded bundles.</summary>
public sealed class DictionaryResolver : IAssetResolver
{
    public readonly Dictionary<AssetReference, object> Assets = [];

    /// <summary>
    /// An asset of the wrong type is treated like a missing one and gives null.
    /// </summary>
    public object? Resolve(Type assetType, AssetReference reference) =>
        Assets.TryGetValue(reference, out var asset) && assetType.IsInstanceOfType(asset) ? asset : null;

    /// <summary>
    /// Searches backwards by identity, not equality. On a miss FirstOrDefault gives a default pair,
    /// whose key fails the name pattern, so the result is null.
    /// </summary>
    public AssetReference? Describe(object asset) =>
        Assets.FirstOrDefault(pair => ReferenceEquals(pair.Value, asset)).Key is { name: not null } key ? key : null;
}

public sealed class FragileWidget : Component
{
    /// <summary>
    /// Throws so that a template can be tested with a component that can't be constructed.
    /// </summary>
    public FragileWidget() => throw new InvalidOperationException("widget refuses to exist");
}
