using Brigade.Platform;

namespace Brigade.Shell.Tests;

/// <summary>
/// The shell's class-wide state, reset in one place: a fixture that ran the shell calls this when it is done,
/// so a class that gains class-wide state is added here once rather than to every fixture.
/// </summary>
internal static class ShellState
{
    public static void Reset()
    {
        GameEngine.Reset();
        TouchMgr.Reset();
        TouchMgr_perspective.Reset();
        AssetBundleManager.Reset();
        Singleton<HotUpdateConfig>.Reset();
        Singleton<AssetBundleHotUpdateManager>.Reset();
        AssetBundleHotUpdateManager.Reset();
        Network.Reset();
        LuaCrypt.Reset();
        LuaHost.Reset();
        KestrelSDK.Reset();
        SocialProfileLoader.Reset();
        AdsGoogle.Reset();
        SkinnedMeshCombiner.Reset();
        TileMesh.Reset();
    }
}
