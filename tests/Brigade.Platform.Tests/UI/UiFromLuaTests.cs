/*
 * Runs a Lua script against a live canvas and checks from C# that its changes arrive. The test
 * builds the elements, the script finds them by name and sets their properties, and a tap then
 * calls back into a Lua function.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class UiFromLuaTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly LuaHost _lua = new();

    /// <summary>
    /// The Lua side is shut down and its shared state reset before the scene goes, so the script's
    /// listener does not outlive the objects it is attached to and the next test starts fresh.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        LuaHost.Reset();
        LuaPublication.Reset();
        _ui.Dispose();
    }

    [Fact]
    public void A_menu_script_drives_texts_images_sliders_and_button_clicks()
    {
        var label = _ui.Add<Text>("label", 0, 200, 200, 40);
        var gauge = _ui.Add<Image>("gauge", 0, 100, 200, 20);
        gauge.type = ImageType.Filled;
        var slider = _ui.Add<Image>("slider", 300, 100, 200, 20).sceneObject.AddComponent<Slider>();
        _ui.Add<Image>("ok", 0, 0, 100, 50).sceneObject.AddComponent<Button>();
        // "clicks" is a global on purpose: the later DoString call is a separate chunk and could
        // not see a local.
        _lua.DoString("""
            local canvas = CS.SceneObject.Find("Canvas")
            local label = canvas.transform:Find("label").sceneObject:GetComponent(CS.typeof(CS.Text))
            label.text = "Coins: 10"
            local gauge = canvas.transform:Find("gauge").sceneObject:GetComponent(CS.typeof(CS.Image))
            gauge.fillAmount = 0.25
            slider = canvas.transform:Find("slider").sceneObject:GetComponent(CS.typeof(CS.Slider))
            slider.value = 0.75
            clicks = 0
            local ok = canvas.transform:Find("ok").sceneObject:GetComponent(CS.typeof(CS.Button))
            ok.onClick:AddListener(function() clicks = clicks + 1 end)
            """, "=menu");
        Assert.Equal("Coins: 10", label.text);
        Assert.Equal(0.25f, gauge.fillAmount);
        Assert.Equal(0.75f, slider.value);
        _ui.Host.Tap(new Vector2(50, 25));
        // Lua integers arrive as long, so the expected value must be 1L; an int would not be equal
        // once boxed.
        Assert.Equal(1L, _lua.DoString("return clicks")[0]);
    }
}
