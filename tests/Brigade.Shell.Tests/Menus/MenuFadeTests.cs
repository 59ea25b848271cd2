/*
 * Checks the fading mask behind a menu by stepping frames of 0.05 s and reading the mask's alpha,
 * the fade's state name and the calls that reach Lua. Open places a full-screen button first and
 * the menu after it, both tied to FadeMenu, so a tap that slips past the mask shows up as
 * OnBehind. Templates name their clips as assets, which the nested resolver supplies. The state
 * goes from in to ready when the mask has finished its rise, and FadeOut moves it to out when
 * there is an exit clip.
 */
using Brigade.Platform;
using static Brigade.Shell.Tests.Menus.MenuJson;

namespace Brigade.Shell.Tests.Menus;

public sealed class MenuFadeTests : IDisposable
{
    private const float Dt = 0.05f;
    private const string Image = """{ "type": "Image" }""";

    private readonly MenuScene _s = new();

    public MenuFadeTests()
    {
        // A fixed step makes the alphas predictable: with the default 0.2 s a fade is four frames
        // long.
        _s.Host.defaultDeltaTime = Dt;
        _s.Run("""
            FadeMenu = { calls = {} }
            function FadeMenu:OnMask(p) self.calls[#self.calls + 1] = "OnMask " .. p end
            function FadeMenu:OnBehind() self.calls[#self.calls + 1] = "OnBehind" end
            """);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Entrance and exit clips the templates name: the entrance grows the menu, the exit lasts a full second.</summary>
    private sealed class Clips : IAssetResolver
    {
        public object? Resolve(Type assetType, AssetReference reference) => reference.name switch
        {
            "MenuIn" => Clip("MenuIn", 0.5f),
            "MenuOut" => Clip("MenuOut", 1f),
            "KeyedIn" => Clip("KeyedIn", 0.5f),
            _ => null,
        };

        public AssetReference? Describe(object asset) => asset is AnimationClip c ? new AssetReference(c.name) : null;

        private static AnimationClip Clip(string name, float length)
        {
            var clip = new AnimationClip(name);
            // The clips share this scale curve and differ only in length or events. Their lengths
            // of 0.5 s and 1 s are well apart from the mask's 0.2 s, so a test can tell which of
            // the two times the fade follows.
            clip.SetCurve("", null, AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0.5f, length, 1f));
            // Key events of the kind menus' clips carry: one for the menu's table, one for the fade itself.
            if (name == "KeyedIn")
            {
                clip.AddEvent(new AnimationEvent(0.1f, "OnAniminKeyEvent", "OnMask,from clip,dropped"));
                // Set at the very end of the clip, so a test has to step past 0.5 s for it to
                // fire.
                clip.AddEvent(new AnimationEvent(length, "FadeInEnd"));
            }
            return clip;
        }
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON, and only the doubled ones are filled in.
    /// </summary>
    private static string Fade(string fields) => $$"""{ "type": "UIMenuFade", "fields": { {{fields}} } }""";

    /// <summary>
    /// With withMenu false the panel has no MenuBase above it. The button behind does carry one,
    /// but it is a sibling and so is not found from the panel.
    /// </summary>
    private SceneObject Open(string fadeFields = "", bool withMenu = true)
    {
        var components = Fade(fadeFields);
        var json = withMenu
            ? Menu("FadeMenu", $"{Image}, {components}", Element("Close", 0, 0, 100, 40, $"{Image}, {{ \"type\": \"Button\" }}, {Export("close", click: "OnBehind")}"))
            : $$"""{ "name": "Panel", "root": {{Element("Panel", 0, 0, 400, 300, $"{Image}, {components}")}} }""";
        var behind = Template.Parse($$"""{ "name": "Behind", "root": {{Element("Behind", 0, 0, 800, 600, $"{Image}, {{ \"type\": \"Button\" }}, {{ \"type\": \"MenuBase\", \"fields\": {{ \"luaTableName\": \"FadeMenu\" }} }}, {Export("behind", click: "OnBehind")}")}} }""", "Behind");
        // A full-screen button behind the menu, of a menu of its own: only the mask may take its taps.
        var parent = _s.Canvas;
        behind.Instantiate(parent);
        return Template.Parse(json, "Menu").Instantiate(parent, new Clips());
    }

    /// <summary>
    /// Needs an existing mask: with blackMask 0, m_maskObj is null.
    /// </summary>
    private static float Alpha(UIMenuFade fade) => fade.m_maskObj!.GetComponent<Image>()!.color.a;

    /// <summary>
    /// Steps before reading, so the first entry is the alpha after one frame; values are scaled
    /// from 0..1 to 0..255 and rounded.
    /// </summary>
    private static List<int> Alphas(MenuScene s, UIMenuFade fade, int frames)
    {
        var list = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            s.Host.Step();
            list.Add((int)MathF.Round(Alpha(fade) * 255f));
        }
        return list;
    }

    private List<string> Calls()
    {
        var table = _s.Lua.GetGlobal<LuaTableRef>("FadeMenu")!.Get<LuaTableRef>("calls")!;
        return Enumerable.Range(1, (int)table.length).Select(i => table.Get<string>(i)!).ToList();
    }

    [Fact]
    public void With_the_defaults_the_mask_covers_the_screen_right_behind_the_menu_and_rises_to_180_in_two_tenths()
    {
        var menu = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, \"clickMaskCallBack\": \"OnMask,close\"");
        var fade = menu.GetComponent<UIMenuFade>()!;
        Assert.Equal((180f, 0.2f, PlayType.Type_Enable), (fade.blackMask, fade.maskFadeTime, fade.playType));
        Assert.Equal("in", fade.m_menuState);
        Assert.Equal(0f, Alpha(fade));
        Assert.True(menu.GetComponent<Animation>()!.IsPlaying("fadeIn"));
        Assert.Equal(0.1f, TouchMgr.lockTouchLeaveTime);

        // 0.05 / 0.2 is a quarter per frame, so the alpha rises by 45 and holds at 180 from the
        // fourth frame. The state is ready after 0.25 s, while the clip lasts 0.5 s: the mask's
        // time decides, not the clip's.
        Assert.Equal([45, 90, 135, 180, 180], Alphas(_s, fade, 5));
        Assert.Equal("ready", fade.m_menuState);

        var mask = fade.m_maskObj!;
        var rect = mask.rectTransform!;
        Assert.Same(menu.transform.parent, mask.transform.parent);
        // One place before the menu among the same siblings: above whatever lies behind, below the
        // menu itself.
        Assert.Equal(menu.transform.GetSiblingIndex() - 1, mask.transform.GetSiblingIndex());
        Assert.Equal(new Vector2(800, 600), rect.sizeDelta);
        Assert.Equal(new Vector3(400, 300, 0), rect.position);
        Assert.True(mask.GetComponent<Image>()!.raycastTarget);
        Assert.Equal(new Color(0, 0, 0, 180f / 255f), mask.GetComponent<Image>()!.color);

        // The mask takes the tap that would reach the full-screen button behind it, and tells the menu.
        _s.Host.Tap(new Vector2(700, 500));
        Assert.Equal(["OnMask close"], Calls());
    }

    [Fact]
    public void The_entrance_clips_key_events_reach_the_menus_table_and_the_fades_receiver()
    {
        Open("\"fadeIn\": { \"$asset\": \"KeyedIn\" }");
        // 0.6 s passes both events, at 0.1 s and at 0.5 s. The first one's text is split at
        // commas, so its third piece never arrives; the empty error list covers the second.
        _s.Host.StepSeconds(0.6f);
        Assert.Equal(["OnMask from clip"], Calls());
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Mask_clicks_while_fading_in_are_ignored()
    {
        var menu = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, \"clickMaskCallBack\": \"OnMask\"");
        _s.Host.Step();
        _s.Host.Tap(new Vector2(700, 500)); // two frames in: still fading
        Assert.Equal("in", menu.GetComponent<UIMenuFade>()!.m_menuState);
        Assert.Empty(Calls());
        // The rise needs four frames, so two more bring it to the end. The callback text has no
        // comma, hence the empty parameter and the trailing space in the log.
        _s.Host.StepFrames(2);
        _s.Host.Tap(new Vector2(700, 500));
        Assert.Equal(["OnMask "], Calls());
    }

    /// <summary>
    /// With no rise to run, the alpha is right before the first step, 180 or the given 90, and the
    /// state still reads in two frames later.
    /// </summary>
    [Theory]
    [InlineData("\"maskFadeTime\": 0", 180, "in")]
    [InlineData("\"maskFadeTime\": 0, \"blackMask\": 90", 90, "in")]
    public void Without_a_fade_time_the_mask_is_shown_at_full_strength_at_once(string fields, int alpha, string state)
    {
        var fade = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, " + fields).GetComponent<UIMenuFade>()!;
        Assert.Equal(alpha, (int)MathF.Round(Alpha(fade) * 255f));
        Assert.Equal([alpha, alpha], Alphas(_s, fade, 2));
        Assert.Equal(state, fade.m_menuState);
    }

    [Fact]
    public void Without_an_entrance_clip_the_mask_stays_clear_but_takes_touches_and_accepts_clicks_at_once()
    {
        var fade = Open("\"clickMaskCallBack\": \"OnMask,now\"").GetComponent<UIMenuFade>()!;
        Assert.Equal("ready", fade.m_menuState);
        Assert.Equal([0, 0], Alphas(_s, fade, 2));
        // The tap lands on a mask of alpha 0: catching touches does not depend on its being
        // visible.
        _s.Host.Tap(new Vector2(700, 500));
        Assert.Equal(["OnMask now"], Calls());
    }

    [Fact]
    public void No_mask_when_blackMask_is_not_positive()
    {
        var fade = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, \"blackMask\": 0").GetComponent<UIMenuFade>()!;
        // Ten frames are 0.5 s, well past the 0.2 s of a rise. Without a mask nothing in that time
        // ends the in state, so ready is no signal to wait for here.
        _s.Host.StepFrames(10);
        Assert.Null(fade.m_maskObj);
        Assert.Equal("in", fade.m_menuState);
    }

    [Fact]
    public void Type_Once_plays_its_entrance_only_on_the_first_activation_Type_Enable_on_every_one()
    {
        var once = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, \"playType\": \"Type_Once\"");
        var fade = once.GetComponent<UIMenuFade>()!;
        // 20 frames are one second, past both the rise and the clip, so a replay would show as a
        // change of state, a playing clip or a lower alpha.
        _s.Host.StepFrames(20);
        Assert.Equal("ready", fade.m_menuState);
        once.SetActive(false);
        Assert.False(fade.m_maskObj!.activeSelf);
        once.SetActive(true);
        Assert.True(fade.m_maskObj!.activeSelf);
        Assert.Equal("ready", fade.m_menuState);
        Assert.False(once.GetComponent<Animation>()!.IsPlaying("fadeIn"));
        Assert.Equal(180, (int)MathF.Round(Alpha(fade) * 255f));

        // The mode is read at activation, so changing it on the live component takes effect with
        // the next SetActive(true).
        fade.playType = PlayType.Type_Enable;
        once.SetActive(false);
        once.SetActive(true);
        Assert.Equal("in", fade.m_menuState);
        Assert.True(once.GetComponent<Animation>()!.IsPlaying("fadeIn"));
        Assert.Equal(0f, Alpha(fade));
    }

    [Fact]
    public void FadeOut_on_an_active_menu_reports_once_after_the_mask_fade_time_whatever_the_clip_length()
    {
        var menu = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }, \"fadeOut\": { \"$asset\": \"MenuOut\" }");
        var fade = menu.GetComponent<UIMenuFade>()!;
        _s.Host.StepFrames(10);
        _s.Lua.SetGlobal("fade", fade);
        _s.Run("done = {} fade:FadeOut(function(n) done[#done + 1] = n end)");
        Assert.Equal("out", fade.m_menuState);
        Assert.Equal(0.2f, TouchMgr.lockTouchLeaveTime);
        Assert.True(menu.GetComponent<Animation>()!.IsPlaying("fadeOut"));

        // The first frame only marks the fade as begun; then the mask falls linearly.
        var alphas = new List<int>();
        var reportedAt = -1;
        for (var frame = 1; frame <= 8; frame++)
        {
            _s.Host.Step();
            alphas.Add((int)MathF.Round(Alpha(fade) * 255f));
            if (reportedAt < 0 && _s.Eval<long>("#done") > 0) reportedAt = frame;
        }
        // Frame 1 changes nothing, then 45 a frame is taken off, reaching 0 in frame 5. The
        // callback counts 0.2 s from the call and so comes in frame 4, with the mask still at 45.
        // The exit clip lasts 20 frames; eight are enough to show that neither waits for it.
        Assert.Equal([180, 135, 90, 45, 0, 0, 0, 0], alphas);
        Assert.Equal(4, reportedAt); // 0.2 s of game time
        Assert.Equal(1L, _s.Eval<long>("#done"));
        Assert.Equal(1L, _s.Eval<long>("done[1]"));
        Assert.Equal("ready", fade.m_menuState);
    }

    [Fact]
    public void FadeOut_reports_at_once_on_an_inactive_object_and_without_an_exit_clip()
    {
        var closed = Open("\"fadeOut\": { \"$asset\": \"MenuOut\" }");
        var fade = closed.GetComponent<UIMenuFade>()!;
        _s.Host.StepFrames(3);
        // The callback has to come from within FadeOut here, as no frame is stepped after the
        // call; the state is left at out.
        closed.SetActive(false);
        _s.Lua.SetGlobal("fade", fade);
        _s.Run("done = 0 fade:FadeOut(function(n) done = done + n end)");
        Assert.Equal(1L, _s.Eval<long>("done"));
        Assert.Equal("out", fade.m_menuState);

        var bare = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }").GetComponent<UIMenuFade>()!;
        _s.Host.StepFrames(10);
        var alpha = Alpha(bare);
        _s.Lua.SetGlobal("bare", bare);
        // With no exit clip FadeOut only calls back: state and alpha stay as they were. bareDone
        // adds up the calls, so a second report in the ten frames would make it 2.
        _s.Run("bareDone = 0 bare:FadeOut(function(n) bareDone = bareDone + n end)");
        Assert.Equal(1L, _s.Eval<long>("bareDone"));
        _s.Host.StepFrames(10);
        Assert.Equal(1L, _s.Eval<long>("bareDone"));
        Assert.Equal(("ready", alpha), (bare.m_menuState, Alpha(bare)));
    }

    [Fact]
    public void Display_shows_the_menu_again_with_its_entrance()
    {
        var menu = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }");
        var fade = menu.GetComponent<UIMenuFade>()!;
        _s.Host.StepFrames(10);
        menu.SetActive(false);
        _s.Lua.SetGlobal("fade", fade);
        _s.Run("fade:Display(true)");
        Assert.True(menu.activeSelf);
        Assert.Equal("in", fade.m_menuState);
        Assert.Equal([45, 90, 135, 180], Alphas(_s, fade, 4));
        fade.FadeInEnd();
    }

    [Fact]
    public void The_mask_follows_the_menu_when_it_is_moved_among_its_siblings_and_goes_with_the_component()
    {
        var menu = Open("\"fadeIn\": { \"$asset\": \"MenuIn\" }");
        var fade = menu.GetComponent<UIMenuFade>()!;
        _s.Host.Step();
        var mask = fade.m_maskObj!;
        // Index 0 is the lowest place. The next frame puts the mask there and the menu shifts to
        // 1, so the mask stays directly behind it.
        menu.transform.SetSiblingIndex(0);
        _s.Host.Step();
        Assert.Equal(0, mask.transform.GetSiblingIndex());
        Assert.Equal(1, menu.transform.GetSiblingIndex());
        menu.transform.SetAsLastSibling();
        _s.Host.Step();
        Assert.Equal(menu.transform.GetSiblingIndex() - 1, mask.transform.GetSiblingIndex());

        EngineObject.Destroy(fade);
        _s.Host.Step();
        Assert.True(mask.isDestroyed);
        Assert.Null(fade.m_maskObj);
    }

    [Fact]
    public void A_mask_click_with_no_menu_above_acts_as_the_back_key()
    {
        _s.Run("backs = 0 function OnBackKey() backs = backs + 1 end");
        GameEngine.RegistAllEvent();
        var panel = Open("\"clickMaskCallBack\": \"OnMask\"", withMenu: false);
        _s.Host.Step();
        _s.Host.Tap(new Vector2(700, 500));
        // clickMaskCallBack is set, but without a menu there is no table to look up OnMask in, so
        // the click ends in the global OnBackKey.
        Assert.Equal(1L, _s.Eval<long>("backs"));
        Assert.Contains(_s.Logged.entries, e => e.level == LogLevel.Info && e.message == "--------- can't find menuBase");
        Assert.Empty(Calls());
        Assert.NotNull(panel);
    }

    [Fact]
    public void An_error_in_the_mask_callback_is_logged_and_the_mask_keeps_working()
    {
        // Replaces the constructor's OnMask. n goes up before the error, so 2 shows that the
        // second tap still came through after the first one failed; the script is one line, hence
        // ChefMenu:1.
        _s.Run("n = 0 function FadeMenu:OnMask() n = n + 1 error('mask broke') end", "ChefMenu");
        Open("\"clickMaskCallBack\": \"OnMask\"");
        _s.Host.Step();
        _s.Host.Tap(new Vector2(700, 500));
        _s.Host.Tap(new Vector2(700, 500));
        Assert.Equal(2L, _s.Eval<long>("n"));
        Assert.Equal(2, _s.Errors.Count(e => e.Contains("ChefMenu:1: mask broke")));
    }
}
