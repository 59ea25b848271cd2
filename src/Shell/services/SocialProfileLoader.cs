using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Shows a friend's picture on the UI image it sits on: the default picture until the shared loader has the
/// friend's, asking it again every <see cref="m_refreshTime"/> seconds.
/// </summary>
[LuaCallable]
public class SocialProfileLoader : Component
{
    static SocialProfileLoader() => ResetRegistry.Register(Reset);

    /// <summary>The login service every loader asks.</summary>
    public static IThirdPartLogin? m_loader;

    public float m_refreshTime = 0.5f;
    public float m_timetick;
    public string m_socialId = "";
    public bool m_setted;

    public void SetLoader(IThirdPartLogin loader, float refreshTime)
    {
        m_loader = loader;
        m_refreshTime = refreshTime;
        Log.Info("============ loader:" + loader);
    }

    public void SetSocialProfile(Sprite? defaultPic, string socialId)
    {
        m_socialId = socialId ?? "";
        var image = GetComponent<Image>();
        if (m_socialId.Length == 0)
        {
            if (image is not null) image.overrideSprite = defaultPic;
            m_setted = true;
            return;
        }
        var picture = m_loader?.GetFriendPicture(m_socialId);
        if (image is not null) image.overrideSprite = picture ?? defaultPic;
        m_setted = picture is not null;
        m_timetick = 0;
    }

    protected override void Update()
    {
        if (m_setted) return;
        m_timetick += Time.deltaTime;
        if (m_timetick < m_refreshTime) return;
        m_timetick = 0;
        // Polling before an id or a loader is set has nothing to ask.
        if (m_socialId.Length == 0 || m_loader is null) return;
        var picture = m_loader.GetFriendPicture(m_socialId);
        if (picture is null) return;
        var image = GetComponent<Image>();
        if (image is not null) image.overrideSprite = picture;
        m_setted = true;
    }

    internal static void Reset() => m_loader = null;
}
