namespace Brigade.Shell;

/// <summary>A named asset inside a bundle, optionally with the resource path it was asked for by.</summary>
[LuaCallable]
public class AssetInfo
{
    public string bundleName;
    public string assetName;
    public string? assetPath;

    public AssetInfo(string assetPath, string bundleName, string assetName)
    {
        this.assetPath = assetPath;
        this.bundleName = bundleName;
        this.assetName = assetName;
    }

    public AssetInfo(string bundleName, string assetName)
    {
        this.bundleName = bundleName;
        this.assetName = assetName;
    }
}
