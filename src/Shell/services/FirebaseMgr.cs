using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>A second analytics service, kept for later: it reports nothing and is never initialised.</summary>
[LuaCallable]
public class FirebaseMgr : Component, StatisticsInterface
{
    public void Init() { }

    public void LevelAchieved(int lvl) { }

    public void Purchase(string productID, string title, float price, int quantity, string orderId) { }

    public void Login(int uid) { }

    public void GuideStep(int step) { }

    public void ObtainChef(int cid, int chefCnt) { }

    public void AddCustomEvent(string eventName, string paramName, int paramVal) { }

    public bool IsInited() => false;
}
