using Brigade.Platform;

namespace Brigade.Shell.Tests.Menus;

/// <summary>The sample game's chef menu, headless: packed and served as run.sh does, opened by a tap on a chef and from the HUD.</summary>
public sealed class SampleChefMenuTests : IDisposable
{
    private readonly SampleRun _run = new(androidPackage: true);

    public void Dispose() => _run.Dispose();

    private static SceneObject? Menu => SceneObject.Find("Hud/Menus/ChefMenu");

    private static UIMenuFade Fade => SceneObject.FindByName("ChefMenu", includeInactive: true)!.GetComponent<UIMenuFade>()!;

    private static string? Status => SampleRun.TextAt("Hud/Menus/ChefMenu/Status");

    private static byte MaskAlpha => (byte)MathF.Round(Fade.m_maskObj!.GetComponent<Image>()!.color.a * 255f);

    [Fact]
    public async Task The_chef_menu_fades_in_over_its_mask_reports_its_controls_to_Lua_and_closes_on_the_mask_and_the_back_key()
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        var host = _run.StartClient(platform: RuntimePlatform.Android);
        Assert.True(_run.StepUntil(() => SceneObject.Find("Hud/ChefButton") is not null), "the HUD has no chef button: " + string.Join("\n", _run.Errors));

        // A tap on a chef on the map opens the menu for that chef.
        var chef = SceneObject.Find("Dining/Kitchen/Chef 2")!;
        var p = Camera.main!.WorldToScreenPoint(chef.transform.position);
        host.Tap(new Vector2(p.x, p.y));
        Assert.NotNull(Menu);
        Assert.Equal("Chef 2", SampleRun.TextAt("Hud/Menus/ChefMenu/Title"));
        // The template's clips come from the menu's bundle.
        Assert.Equal(("ChefMenuIn", "ChefMenuOut"), (Fade.fadeIn?.name, Fade.fadeOut?.name));
        Assert.True(Menu!.GetComponent<Animation>()!.IsPlaying("fadeIn"));
        host.StepSeconds(0.3f);
        Assert.Same(Menu!.transform.parent, Fade.m_maskObj!.transform.parent);
        Assert.Equal(Menu.transform.GetSiblingIndex() - 1, Fade.m_maskObj.transform.GetSiblingIndex());
        Assert.Equal((byte)180, MaskAlpha);
        Assert.Equal("ready", Fade.m_menuState);

        _run.TapOn("Hud/Menus/ChefMenu/Soup");
        Assert.Equal("Chef 2 is cooking soup at 100 % speed", Status);
        Menu.transform.Find("Speed")!.sceneObject.GetComponent<Slider>()!.value = 1.5f;
        Assert.Equal("Chef 2 is cooking soup at 150 % speed", Status);
        _run.TapOn("Hud/Menus/ChefMenu/Break");
        Assert.Equal("Chef 2 is on a break", Status);
        Assert.False(Menu.transform.Find("Soup")!.sceneObject.GetComponent<Button>()!.interactable);

        // A tap beside the menu lands on the mask, which closes it.
        host.Tap(new Vector2(60, 160));
        Assert.Equal("out", Fade.m_menuState);
        host.StepSeconds(0.3f);
        Assert.Null(Menu);
        Assert.False(Fade.m_maskObj!.activeSelf);

        // Opened again from the HUD's button, the back key (Escape under Android emulation) closes it.
        _run.TapOn("Hud/ChefButton");
        host.StepSeconds(0.3f);
        Assert.NotNull(Menu);
        Assert.Equal("Chef 1", SampleRun.TextAt("Hud/Menus/ChefMenu/Title"));
        host.PressKey(KeyCode.Escape);
        host.StepSeconds(0.3f);
        Assert.Null(Menu);
        Assert.True(_run.Logged("ChefMenu: closed by the mask"));
        Assert.True(_run.Logged("ChefMenu: closed by the back key"));
        Assert.Empty(_run.Errors);
    }
}
