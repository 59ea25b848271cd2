using System.Globalization;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// An element of a menu that Lua reaches: exported into the menu's table under <see cref="exportName"/>, its text
/// localised from <see cref="textKey"/>, and its button, toggle, slider and drop-down wired to functions of the
/// menu's table. The callback texts are read when the control fires, so a script may rename them at any time.
/// </summary>
[LuaCallable]
public class MenuItemExport : Component
{
    /// <summary>Key of the element in the menu's table; empty: not exported.</summary>
    public string exportName = "";

    /// <summary>Localisation key for the element's text.</summary>
    public string textKey = "";

    /// <summary>"Function" or "Function,parameter", called when the element's button is clicked.</summary>
    public string clickCallback = "";

    /// <summary>"Function" or "Function,parameter", called with the new state when the element's toggle changes.</summary>
    public string toggleCallback = "";

    /// <summary>Function called with the new value as text when the element's slider changes (never split).</summary>
    public string sliderCallback = "";

    /// <summary>The menu whose table receives the callbacks.</summary>
    public MenuBase? menu;

    private Action? _onClick;
    private Action<bool>? _onToggle;
    private Action<float>? _onSlider;

    /// <summary>Sets the menu, for elements added to a menu after it was created.</summary>
    public void SetMenu(MenuBase? m) => menu = m;

    /// <summary>
    /// Bound on templates to a drop-down's value-changed event: calls the menu's function <paramref name="msg"/> with
    /// the selected option index as text. Without a drop-down nothing happens.
    /// </summary>
    public void ForSendLuaMsg(string? msg)
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown is null) return;
        MenuOrWarn(msg)?.CallFunc(msg ?? "", dropdown.value.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(textKey))
        {
            if (GetComponent<Text>() is null)
                Log.Warning("在一个不包含文本组件的对象上设置了文本Key " + exportName + "," + textKey);
            else
                LuaExtension.SetTextEx(sceneObject, GameEngine.GetText(textKey));
        }

        if (!string.IsNullOrEmpty(clickCallback))
        {
            var button = GetComponent<Button>();
            if (button is null)
            {
                Log.Warning("在一个不包含button组件的对象上设置了点击回调 " + exportName + "," + clickCallback);
            }
            else
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(_onClick ??= OnClicked);
            }
        }

        if (!string.IsNullOrEmpty(toggleCallback))
        {
            var toggle = GetComponent<Toggle>();
            if (toggle is null)
            {
                Log.Warning("在一个不包含toggle组件的对象上设置了toggle回调" + exportName + ", " + toggleCallback);
            }
            else
            {
                toggle.onValueChanged.RemoveAllListeners();
                toggle.onValueChanged.AddListener(_onToggle ??= OnToggled);
            }
        }

        if (!string.IsNullOrEmpty(sliderCallback))
        {
            var slider = GetComponent<Slider>();
            if (slider is null)
                Log.Warning("在一个不包含Slider组件的对象上设置了slider回调" + exportName + ", " + sliderCallback);
            else
                slider.onValueChanged.AddListener(_onSlider ??= OnSlid);
        }
    }

    private void OnClicked()
    {
        var (name, param) = MenuBase.SplitCallback(clickCallback);
        MenuOrWarn(name)?.CallFunc(name, param);
    }

    private void OnToggled(bool isOn)
    {
        var (name, param) = MenuBase.SplitCallback(toggleCallback);
        MenuOrWarn(name)?.CallFunc(name, param, isOn);
    }

    private void OnSlid(float value)
    {
        var name = sliderCallback ?? "";
        MenuOrWarn(name)?.CallFunc(name, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The menu, or none with a warning: an element outside any menu has nobody to tell.</summary>
    private MenuBase? MenuOrWarn(string? function)
    {
        var m = menu;
        if (m is not null && !m.isDestroyed) return m;
        Log.Warning("MenuItemExport \"" + name + "\" belongs to no menu; " + function + " is not called (give it one with SetMenu)");
        return null;
    }
}
