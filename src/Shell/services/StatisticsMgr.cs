using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Hands every analytics report from Lua to each registered service in turn. When it is created with an
/// empty list it registers the one attribution service, <see cref="AppsFlyerMgr"/>, on its own scene object
/// and initialises it. A service that throws stops the report there; the error reaches the caller.
/// </summary>
[LuaCallable]
public class StatisticsMgr : Component, StatisticsInterface
{
    public List<StatisticsInterface> m_lstDataControls = [];

    protected override void Awake()
    {
        if (m_lstDataControls.Count != 0) return;
        m_lstDataControls.Add(sceneObject.AddComponent<AppsFlyerMgr>());
        Init();
    }

    public void Init()
    {
        foreach (var service in m_lstDataControls) service.Init();
    }

    public void LevelAchieved(int lvl)
    {
        foreach (var service in m_lstDataControls) service.LevelAchieved(lvl);
    }

    public void Purchase(string productID, string title, float price, int quantity, string orderId)
    {
        foreach (var service in m_lstDataControls) service.Purchase(productID, title, price, quantity, orderId);
    }

    public void Login(int uid)
    {
        foreach (var service in m_lstDataControls) service.Login(uid);
    }

    public void GuideStep(int step)
    {
        foreach (var service in m_lstDataControls) service.GuideStep(step);
    }

    public void ObtainChef(int cid, int chefCnt)
    {
        foreach (var service in m_lstDataControls) service.ObtainChef(cid, chefCnt);
    }

    public void AddCustomEvent(string eventName, string paramName, int paramVal)
    {
        foreach (var service in m_lstDataControls) service.AddCustomEvent(eventName, paramName, paramVal);
    }

    /// <summary>True when every service is initialised (true for none); stops asking at the first that is not.</summary>
    public bool IsInited()
    {
        foreach (var service in m_lstDataControls)
        {
            if (!service.IsInited()) return false;
        }
        return true;
    }
}
