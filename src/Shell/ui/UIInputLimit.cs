using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Keeps a text input field within <see cref="limitLine"/> lines: a change that makes the text too wide for a
/// one-line field, or too tall for the allowed lines, is undone by putting the last accepted text back.
/// </summary>
[LuaCallable]
public class UIInputLimit : Component
{
    /// <summary>Most lines allowed.</summary>
    public int limitLine = 1;

    [NonSerialized]
    public InputField? inputField;

    /// <summary>The last accepted text.</summary>
    [NonSerialized]
    public string preText = "";

    /// <summary>Height of one line.</summary>
    [NonSerialized]
    public float initLineH;

    /// <summary>Widest text a one-line field takes.</summary>
    [NonSerialized]
    public float initLineW;

    private Action<string>? _onChange;

    protected override void Start()
    {
        inputField = GetComponent<InputField>();
        if (inputField is null)
        {
            Log.Warning("UIInputLimit on " + name + ": the object has no input field");
            return;
        }
        _onChange ??= _ => InputChange();
        inputField.onValueChanged.AddListener(_onChange);
        initLineH = inputField.preferredHeight - (inputField.textComponent?.lineSpacing ?? 0f);
        var rect = sceneObject.rectTransform;
        initLineW = (rect?.rect.width ?? 0f) - 20f;
    }

    /// <summary>Checks the field's current text; runs on every change of it.</summary>
    public void InputChange()
    {
        var field = inputField;
        if (field is null) return;
        if (limitLine == 1 && field.preferredWidth > initLineW)
        {
            field.text = preText;
            return;
        }
        // A line height that is not positive cannot count lines; only the width rule applies then.
        if (initLineH > 0f && (int)MathF.Floor(field.preferredHeight / initLineH) > limitLine)
        {
            field.text = preText;
            return;
        }
        preText = field.text;
    }

    protected override void OnDestroy()
    {
        if (inputField != null && _onChange != null) inputField.onValueChanged.RemoveListener(_onChange);
    }
}
