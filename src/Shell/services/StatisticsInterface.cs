/*
 * Common contract that lets StatisticsMgr pass one report to several analytics services; it
 * implements the contract itself, so callers use it like a single service.
 */
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>An analytics service the game's events are reported to.</summary>
[LuaCallable]
public interface StatisticsInterface
{
    void Init();

    void LevelAchieved(int lvl);

    void Purchase(string productID, string title, float price, int quantity, string orderId);

    void Login(int uid);

    void GuideStep(int step);

    void ObtainChef(int cid, int chefCnt);

    void AddCustomEvent(string eventName, string paramName, int paramVal);

    bool IsInited();
}
