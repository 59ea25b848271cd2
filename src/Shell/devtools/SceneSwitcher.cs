using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>One button per scene of the build, stacked up from the bottom-left corner; a press loads that scene.</summary>
public class SceneSwitcher : Component
{
    public const int BUTTON_WIDTH = 150;
    public const int BUTTON_HEIGHT = 50;

    // The build's scene list does not change while the application runs: read it once, not on every GUI pass.
    private string[] _labels = [];

    protected override void Awake()
    {
        // The immediate-mode GUI runs with the UI toolkit, which a scene without canvases has not started.
        UIRuntime.Install();
        var count = SceneManager.sceneCountInBuildSettings;
        _labels = new string[count];
        for (var i = 0; i < count; i++) _labels[i] = Label(SceneManager.GetScenePathByBuildIndex(i));
    }

    protected override void OnGUI()
    {
        for (var i = 0; i < _labels.Length; i++)
        {
            if (GUI.Button(new Rect(0, Screen.height - BUTTON_HEIGHT * (i + 1), BUTTON_WIDTH, BUTTON_HEIGHT), _labels[i]))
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
