using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Sets its object's text to the localised text of <see cref="textKey"/> once, before its first frame; an
/// empty key leaves the text as designed. Later language changes are not followed.
/// </summary>
[LuaCallable]
public class LocalizeText : Component
{
    public string textKey = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(textKey)) return;
        LuaExtension.SetTextEx(sceneObject, GameEngine.GetText(textKey));
    }
}
