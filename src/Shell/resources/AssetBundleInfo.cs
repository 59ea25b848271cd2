namespace Brigade.Shell;

/// <summary>One manifest entry: a bundle file, its expected digest and the bundles it depends on.</summary>
[LuaCallable]
public class AssetBundleInfo
{
    public string vistName = "";
    public string bundleName = "";
    /// <summary>The expected MD5 digest, 32 lower-case hex digits; compared as exact text.</summary>
    public string md5 = "";
    /// <summary>A stored copy of this bundle is present (and, when the hot update set it, its digest matched).</summary>
    public bool valid;
    /// <summary>The URL form of the stored copy's location, set together with <see cref="valid"/> by the bundle manager.</summary>
    public string? content;
    /// <summary>The dependency names in document order; null when the entry lists none.</summary>
    public List<string>? dependencies;

    public void AddDependence(string dep)
    {
        dependencies ??= [];
        dependencies.Add(dep);
    }
}
