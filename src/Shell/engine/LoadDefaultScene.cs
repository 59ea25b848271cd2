using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>The start scene's boot component: releases what nothing uses any more and switches to the scene "default".</summary>
public class LoadDefaultScene : Component
{
    public const string DefaultSceneName = "default";

    protected override void Start()
    {
        Resources.UnloadUnusedAssets();
        SceneManager.LoadScene(DefaultSceneName);
    }
}
