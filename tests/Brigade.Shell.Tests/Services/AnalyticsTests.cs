/*
 * Follows analytics reports from Lua or C# into StatisticsMgr, which passes each one to the
 * services in m_lstDataControls in list order. AppsFlyerMgr is the one service it starts with, and
 * its reports end up as events recorded by the simulated analytics service. If collectorUrl is
 * set, that service also posts each event in the background, so tests step the host until
 * postsInFlight is zero before they look at the outcome. Probe replaces the real services where
 * the order of calls matters.
 */
using System.Net;
using System.Text.Json;
using Brigade.Platform;
using Brigade.Platform.Services;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly ServiceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static SimulatedAttributionAnalytics Sdk => (SimulatedAttributionAnalytics)PlatformServices.analytics;

    /// <summary>
    /// Flattens an event to its name and its key=value pairs in stored order, so comparing strings
    /// also checks parameter order. An empty key shows as "=7".
    /// </summary>
    private static string Show(AnalyticsEvent e) => e.name + " " + string.Join(" ", e.values.Select(v => v.Key + "=" + v.Value));

    /// <summary>
    /// The quantity and order id do not reach the event, and the revenue is the price as passed:
    /// three bags at 0.99 report 0.99, not 2.97. One third appears with seven digits, where .NET's
    /// default text for the float would be 0.33333334.
    /// </summary>
    [Fact]
    public void Each_report_from_Lua_becomes_one_event_with_the_standard_names_and_parameters_in_order()
    {
        _scene.Lua.SetGlobal("stats", _scene.Add<StatisticsMgr>());
        _scene.Run("""
            stats:LevelAchieved(12)
            stats:Purchase("gems_100", "Bag of gems", 0.99, 3, "order-7")
            stats:Purchase("gems_1", "One gem", 1/3, 1, "order-8")
            stats:Login(-42)
            stats:GuideStep(3)
            stats:ObtainChef(501, 4)
            stats:AddCustomEvent("shop_open", "", 7)
            """);
        Assert.Equal(
        [
            "af_level_achieved af_level=12",
            "af_purchase af_content_id=gems_100 af_content_type=Bag of gems af_revenue=0.99 af_currency=USD",
            "af_purchase af_content_id=gems_1 af_content_type=One gem af_revenue=0.3333333 af_currency=USD",
            "af_login af_customer_user_id=-42",
            "af_tutorial_completion af_content_id=guidestep:3",
            "af_achievement_unlocked af_content_id=newchefcid:501 af_description=ownedchef:4",
            "shop_open =7",
        ], Sdk.events.Select(Show));
        Assert.True(_scene.Eval<bool>("stats:IsInited()"));
        Assert.True(Sdk.isSetUp && Sdk.isStarted);
        Assert.Empty(_scene.LeakedSecrets);
        Assert.False(Sdk.debugLog);
    }

    /// <summary>
    /// IsInited answers true even before Init, so callers cannot use it to learn whether reports
    /// are kept; effective shows that. Early reports are lost, not queued: only the GuideStep after
    /// Init is recorded.
    /// </summary>
    [Fact]
    public void The_attribution_service_drops_reports_before_its_own_Init_yet_answers_inited()
    {
        var appsFlyer = _scene.Add<AppsFlyerMgr>();
        appsFlyer.LevelAchieved(1);
        appsFlyer.GuideStep(3);
        Assert.True(appsFlyer.IsInited());
        Assert.False(appsFlyer.effective);
        Assert.Empty(Sdk.events);

        appsFlyer.Init();
        appsFlyer.GuideStep(3);
        Assert.Equal(["af_tutorial_completion af_content_id=guidestep:3"], Sdk.events.Select(Show));
    }

    /// <summary>
    /// Adding StatisticsMgr also puts an initialized AppsFlyerMgr on the same object, while one
    /// added on its own stays ineffective. Appending the Firebase service, which answers false,
    /// turns the answer of the whole list to false.
    /// </summary>
    [Fact]
    public void Scripts_see_the_service_list_and_the_attribution_service_by_their_names()
    {
        var o = new SceneObject("Stats");
        _scene.Lua.SetGlobal("o", o);
        var results = _scene.Run("""
            local t = CS.typeof
            local firebase = o:AddComponent(t(CS.FirebaseMgr))
            local stats = o:AddComponent(t(CS.StatisticsMgr))
            local list = stats.m_lstDataControls
            local appsFlyer = o:GetComponent(t(CS.AppsFlyerMgr))
            local late = CS.SceneObject("Late"):AddComponent(t(CS.AppsFlyerMgr))
            local inert = late.effective
            list:Add(firebase)
            return list.Count, list[0] == appsFlyer, appsFlyer.effective, appsFlyer:IsInited(), inert, stats:IsInited(), firebase:IsInited()
            """);
        // A count that arrives as a double is cast to long to match 2L; the booleans pass through
        // unchanged.
        Assert.Equal([2L, true, true, true, false, false, false], results.Select(r => r is double d ? (long)d : r is int i ? i : r));
    }

    /// <summary>
    /// Probes share one list, which gives the order of calls across services. A call is noted
    /// before the failure is thrown, so a failing probe still appears; IsInited does not go through
    /// Note and so does not throw.
    /// </summary>
    private sealed class Probe(string name, List<string> calls, bool inited = true, bool fails = false) : StatisticsInterface
    {
        private void Note(string what)
        {
            calls.Add(name + "." + what);
            if (fails) throw new InvalidOperationException(name + " failed");
        }

        public void Init() => Note("Init");
        public void LevelAchieved(int lvl) => Note("LevelAchieved " + lvl);
        public void Purchase(string productID, string title, float price, int quantity, string orderId) => Note("Purchase");
        public void Login(int uid) => Note("Login");
        public void GuideStep(int step) => Note("GuideStep");
        public void ObtainChef(int cid, int chefCnt) => Note("ObtainChef");
        public void AddCustomEvent(string eventName, string paramName, int paramVal) => Note("AddCustomEvent");

        public bool IsInited()
        {
            calls.Add(name + ".IsInited");
            return inited;
        }
    }

    [Fact]
    public void The_fan_out_goes_in_list_order_stops_at_a_failing_service_and_IsInited_stops_at_the_first_false()
    {
        var stats = _scene.Add<StatisticsMgr>();
        Assert.IsType<AppsFlyerMgr>(Assert.Single(stats.m_lstDataControls));
        var calls = new List<string>();
        stats.m_lstDataControls.Clear();
        // With an empty list no service answers false, so the result is true, and the report after
        // it goes nowhere.
        Assert.True(stats.IsInited());
        stats.LevelAchieved(5);
        Assert.Empty(Sdk.events);

        // The false answer from b ends the query before c is asked, but it does not hold back
        // reports: b and c both get LevelAchieved.
        stats.m_lstDataControls.AddRange([new Probe("a", calls), new Probe("b", calls, inited: false), new Probe("c", calls)]);
        Assert.False(stats.IsInited());
        stats.LevelAchieved(5);
        Assert.Equal(["a.IsInited", "b.IsInited", "a.LevelAchieved 5", "b.LevelAchieved 5", "c.LevelAchieved 5"], calls);

        calls.Clear();
        // The list is now a, x, b, c. The exception from x leaves the loop, so b and c miss the
        // report, and pcall receives it as a Lua error.
        stats.m_lstDataControls.Insert(1, new Probe("x", calls, fails: true));
        _scene.Lua.SetGlobal("stats", stats);
        var result = _scene.Run("local ok, err = pcall(function() stats:GuideStep(1) end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        Assert.Contains("x failed", (string)result[1]!);
        Assert.Equal(["a.GuideStep", "x.GuideStep"], calls);
    }

    [Fact]
    public async Task With_a_collector_each_event_is_posted_and_the_serve_command_appends_it_as_one_JSON_line()
    {
        var folder = Directory.CreateTempSubdirectory("collector-").FullName;
        var file = Path.Combine(folder, "events.jsonl");
        try
        {
            // Port 0 lets the system pick a free port, so the collector's URL has to be taken from
            // server.Address. The server is disposed when the try block ends, before the folder is
            // deleted.
            await using var server = await ContentServer.StartAsync(folder, IPAddress.Loopback, 0, TextWriter.Null,
                services: new ServeServices(CollectFile: file));
            Sdk.collectorUrl = server.Address + "collect";
            var stats = _scene.Add<StatisticsMgr>();
            stats.ObtainChef(9, 2);
            // The line break must be escaped in the JSON; written raw, it would split the event
            // and give three lines in the file, not two.
            stats.AddCustomEvent("line\nbreak", "", 1);
            Assert.True(_scene.Host.StepUntil(() => Sdk.postsInFlight == 0, TimeSpan.FromSeconds(10)));

            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("af_achievement_unlocked", first.RootElement.GetProperty("event").GetString());
            Assert.Equal(["af_content_id", "af_description"], first.RootElement.GetProperty("values").EnumerateObject().Select(p => p.Name));
            Assert.Equal("ownedchef:2", first.RootElement.GetProperty("values").GetProperty("af_description").GetString());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("line\nbreak", second.RootElement.GetProperty("event").GetString());
            // The number 1 is written as a JSON string, and the empty parameter name is kept as an
            // empty key.
            Assert.Equal("1", second.RootElement.GetProperty("values").GetProperty("").GetString());
            Assert.DoesNotContain(_scene.Logged.entries, e => e.level >= LogLevel.Warning);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_collector_that_cannot_be_reached_gives_one_warning_and_the_events_are_still_recorded()
    {
        // Relies on nothing listening on loopback port 1, so that both posts fail.
        Sdk.collectorUrl = "http://127.0.0.1:1/collect";
        var stats = _scene.Add<StatisticsMgr>();
        stats.LevelAchieved(1);
        stats.LevelAchieved(2);
        // Failed posts must be taken off the count as well, or this wait would run into its
        // ten-second limit.
        Assert.True(_scene.Host.StepUntil(() => Sdk.postsInFlight == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, Sdk.events.Count);
        Assert.Single(_scene.Logged.entries, e => e.level == LogLevel.Warning && e.message.StartsWith("analytics collector: "));
    }
}
