using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>One button per scene of the build, stacked up from the bottom-left corner; a press loads that scene.</summary>
public class SceneSwitcher : Component
{
    public const int BUTTON_WIDTH = 150;
    public const int BUTTON_HEIGHT = 50;

    // The immediate-mode GUI runs with the UI toolkit, which a scene without canvases has not started.
    protected override void Awake() => UIRuntime.Install();

    protected override void OnGUI()
    {
        var count = SceneManager.SceneCountInBuildSettings;
        for (var i = 0; i < count; i++)
        {
            var label = Label(SceneManager.GetScenePathByBuildIndex(i));
            if (GUI.Button(new Rect(0, Screen.Height - BUTTON_HEIGHT * (i + 1), BUTTON_WIDTH, BUTTON_HEIGHT), label))
            {
                SceneManager.LoadScene(i);
            }
        }
    }

    /// <summary>The scene file's name without its extension: after the last "/", before the first ".".</summary>
    public static string Label(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }
}
