using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Plays a menu's entrance clip when the menu is activated and its exit clip on request (<see cref="FadeOut"/>),
/// optionally with a half-transparent black mask just behind the menu that fades in and out with it, takes the
/// touches meant for what lies behind and can report clicks on itself to the menu's Lua table.
/// </summary>
[LuaCallable]
public class UIMenuFade : Component
{
    internal const string FadeInClip = "fadeIn";
    internal const string FadeOutClip = "fadeOut";
    internal const string StateReady = "ready";
    internal const string StateIn = "in";
    internal const string StateOut = "out";

    /// <summary>How long touches stay locked after an entrance starts.</summary>
    private const float EntranceTouchLock = 0.1f;

    /// <summary>The first frame of a fade-out only marks it as begun.</summary>
    private const float FadeOutStarted = 0.0000001f;

    /// <summary>Entrance clip, played as "fadeIn".</summary>
    public AnimationClip? fadeIn;

    /// <summary>Exit clip, played as "fadeOut".</summary>
    public AnimationClip? fadeOut;

    /// <summary>Opacity of the mask at full strength, in 255ths; 0 or less: no mask.</summary>
    public float blackMask = 180f;

    /// <summary>Seconds of the mask's fades; also the touch lock and the delay of <see cref="FadeOut"/>'s report.</summary>
    public float maskFadeTime = 0.2f;

    /// <summary>"Function" or "Function,parameter" of the menu's table, called when the mask is clicked.</summary>
    public string clickMaskCallBack = "";

    /// <summary>When the entrance plays.</summary>
    public PlayType playType = PlayType.Type_Enable;

    /// <summary>The mask, created on the first activation that needs one.</summary>
    [NonSerialized]
    public SceneObject? m_maskObj;

    /// <summary>Seconds elapsed in the mask's fade-in.</summary>
    [NonSerialized]
    public float m_blackMaskFadeIn;

    /// <summary>Seconds elapsed in the mask's fade-out.</summary>
    [NonSerialized]
    public float m_blackMaskFadeOut;

    /// <summary>"ready", "in" or "out"; mask clicks count only when "ready".</summary>
    [NonSerialized]
    public string m_menuState = StateReady;

    /// <summary>The menu that receives mask clicks, found on first use.</summary>
    [NonSerialized]
    public MenuBase? m_menuBase;

    /// <summary>Whether the entrance has played at least once.</summary>
    [NonSerialized]
    public bool m_isPlayed;

    private Image? _maskImage;

    /// <summary>Shows the object again with its entrance.</summary>
    public void Display(bool b)
    {
        sceneObject.SetActive(b);
        var player = Player();
        if (fadeIn is not null && player.GetClip(FadeInClip) is null) player.AddClip(fadeIn, FadeInClip);
        // Without any entrance clip there is nothing to play; the mask still fades in.
        if (player.GetClip(FadeInClip) is not null) player.Play(FadeInClip);
        m_blackMaskFadeIn = 0f;
        m_menuState = StateIn;
    }

    /// <summary>
    /// Plays the exit and reports its end once, by calling <paramref name="callback"/> with 1: after
    /// <see cref="maskFadeTime"/> seconds while the object is active, at once otherwise or without an exit clip.
    /// </summary>
    public void FadeOut(LuaFunctionRef? callback)
    {
        TouchMgr.LockAllTouch(maskFadeTime);
        if (fadeOut is null)
        {
            Report(callback);
            return;
        }

        PlayClip(fadeOut, FadeOutClip);
        m_blackMaskFadeOut = 0f;
        m_menuState = StateOut;
        // A routine runs only on an object active in the scene; one switched off above would never report.
        if (sceneObject.activeSelf && sceneObject.activeInHierarchy)
            StartRoutine(ReportAfter(maskFadeTime, callback));
        else
            Report(callback);
    }

    /// <summary>A receiver for animation events; does nothing.</summary>
    public void FadeInEnd()
    {
    }

    protected override void OnEnable()
    {
        if (blackMask > 0f && (m_maskObj is null || m_maskObj.isDestroyed)) CreateMask();

        if (playType == PlayType.Type_Enable || !m_isPlayed)
        {
            m_isPlayed = true;
            var state = StateReady;
            if (fadeIn is not null)
            {
                PlayClip(fadeIn, FadeInClip);
                state = StateIn;
            }

            m_menuState = state;
            if (m_maskObj is not null)
            {
                m_maskObj.SetActive(true);
                if (maskFadeTime > 0f)
                {
                    SetMaskAlpha(0f);
                    m_blackMaskFadeIn = 0f;
                }

                TouchMgr.LockAllTouch(EntranceTouchLock);
            }
        }
        else
        {
            m_maskObj?.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (m_maskObj is not null && !m_maskObj.isDestroyed) m_maskObj.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_maskObj is not null && !m_maskObj.isDestroyed) Destroy(m_maskObj);
        m_maskObj = null;
        _maskImage = null;
    }

    protected override void Update()
    {
        var mask = m_maskObj;
        if (mask is not null && mask.isDestroyed)
        {
            m_maskObj = mask = null;
            _maskImage = null;
        }

        if (mask is not null)
        {
            var own = transform;
            var parent = own.parent;
            var maskTransform = mask.transform;
            if (parent is not null && !ReferenceEquals(parent, maskTransform.parent)) maskTransform.SetParent(parent, true);

            // Just before the object among its siblings, so it is drawn right behind it.
            if (ReferenceEquals(own.parent, maskTransform.parent))
            {
                var index = own.GetSiblingIndex();
                var target = maskTransform.GetSiblingIndex() < index ? index - 1 : index;
                if (maskTransform.GetSiblingIndex() != target) maskTransform.SetSiblingIndex(target);
            }
        }

        if (blackMask <= 0f || maskFadeTime <= 0f) return;

        if (m_menuState == StateIn && m_blackMaskFadeIn < maskFadeTime)
        {
            m_blackMaskFadeIn += Time.deltaTime;
            if (m_blackMaskFadeIn >= maskFadeTime)
            {
                m_blackMaskFadeIn = maskFadeTime;
                m_menuState = StateReady;
            }

            SetMaskAlpha(m_blackMaskFadeIn / maskFadeTime * blackMask / 255f);
        }

        if (m_menuState == StateOut && m_blackMaskFadeOut < maskFadeTime)
        {
            if (m_blackMaskFadeOut == 0f)
            {
                m_blackMaskFadeOut = FadeOutStarted;
                return;
            }

            m_blackMaskFadeOut += Time.deltaTime;
            if (m_blackMaskFadeOut >= maskFadeTime)
            {
                m_blackMaskFadeOut = maskFadeTime;
                m_menuState = StateReady;
            }

            SetMaskAlpha(blackMask * (1f - m_blackMaskFadeOut / maskFadeTime) / 255f);
        }
    }

    /// <summary>A click on the mask: the menu's callback, or the back key when no menu is above.</summary>
    private void OnMaskClicked()
    {
        if (m_menuState != StateReady) return;
        var menu = m_menuBase is not null && !m_menuBase.isDestroyed ? m_menuBase : m_menuBase = FindMenu();
        if (menu is not null)
        {
            var (name, param) = MenuBase.SplitCallback(clickMaskCallBack);
            menu.CallFunc(name, param);
            return;
        }

        // As for the device's back key: a Lua error is logged by the host.
        LuaCall.Run(static () => GameEngine.m_onBackKey?.Invoke());

        Log.Info("--------- can't find menuBase");
    }

    /// <summary>The first menu on this object or, going up, on one of its ancestors (active or not).</summary>
    private MenuBase? FindMenu()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var menu = t.sceneObject.GetComponent<MenuBase>();
            if (menu is not null) return menu;
        }

        return null;
    }

    private void CreateMask()
    {
        var mask = new SceneObject("BlackMask", typeof(RectTransform)) { layer = sceneObject.layer };
        var rect = mask.rectTransform!;
        var width = Screen.width;
        var height = Screen.height;
        rect.sizeDelta = new Vector2(width, height);
        rect.position = new Vector3(width / 2, height / 2, 0f);

        var image = mask.AddComponent<Image>();
        image.raycastTarget = true;
        image.color = new Color(0f, 0f, 0f, maskFadeTime > 0f ? 0f : blackMask / 255f);
        _maskImage = image;

        if (!string.IsNullOrEmpty(clickMaskCallBack))
        {
            var button = mask.AddComponent<Button>();
            // Only the fade sets the mask's colour: no press tint.
            button.transition = Selectable.Transition.None;
            button.onClick.AddListener(OnMaskClicked);
        }

        m_maskObj = mask;
    }

    private void SetMaskAlpha(float alpha)
    {
        var image = _maskImage;
        if (image is null || image.isDestroyed) return;
        image.color = new Color(0f, 0f, 0f, alpha);
    }

    private Animation Player() => GetComponent<Animation>() ?? sceneObject.AddComponent<Animation>();

    private void PlayClip(AnimationClip clip, string name)
    {
        var player = Player();
        if (player.GetClip(name) is null) player.AddClip(clip, name);
        player.Play(name);
    }

    private static IEnumerator ReportAfter(float seconds, LuaFunctionRef? callback)
    {
        yield return new WaitForSeconds(seconds);
        Report(callback);
    }

    private static void Report(LuaFunctionRef? callback)
    {
        if (callback is null || !callback.isAlive) return;
        LuaCall.Run(callback, static c => c.Call(1));
    }
}
