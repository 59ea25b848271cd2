namespace Brigade.Shell;

/// <summary>A download folder and a list of asset names; carried by the update manager, not filled by it.</summary>
[LuaCallable]
public class DownLoadAssetInfo
{
    public string url = "";
    public List<string> mAssetNameList = [];
}
