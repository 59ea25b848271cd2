/*
 * Checks how the ad bridge AdsIronSource behaves when Lua or C# drives it, against either the
 * simulated network set up by ServiceScene or the hand-driven FakeAds. A result travels from a
 * service event or the bridge's own poll to the Lua table AdMenu, which records its code, and
 * Codes reads the record back. The codes seen here are 1 for a video at hand, 3 for opened, 6 for
 * rewarded and 5 for closed or failed. A test that uses FakeAds puts it in PlatformServices.ads
 * before calling Ads(), because the bridge starts up in the frame stepped there.
 */
using Brigade.Platform;
using Brigade.Platform.Services;
using Brigade.Shell.Tests.Menus;

namespace Brigade.Shell.Tests.Services;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Setting up and loading take 0.15 s each, so the first video is at hand after about 0.3 s,
    /// well before the first poll at 2 s. The tests' step lengths are built on these numbers.
    /// </summary>
    private readonly ServiceScene _scene = new(ads: "\"initSeconds\": 0.15, \"loadSeconds\": 0.15, \"videoSeconds\": 3");

    /// <summary>
    /// The assert in the script makes a call without the table as self fail, so a recorded code
    /// also proves that the bridge called it as a method.
    /// </summary>
    public AdsTests()
    {
        // The menu's result function notes each code with the time it arrived.
        _scene.Run("""
            AdMenu = { codes = {} }
            function AdMenu:IronSourceAdResult(code)
              assert(self == AdMenu)
              self.codes[#self.codes + 1] = code
            end
            function codes() return table.concat(AdMenu.codes, ",") end
            """);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The cast holds only while the simulated service is in place; in a test that has assigned a
    /// FakeAds it would throw.
    /// </summary>
    private static SimulatedAdMediation Sim => (SimulatedAdMediation)PlatformServices.ads;

    /// <summary>
    /// Codes come joined in order of arrival, such as "1,3,6"; an empty string means that no result
    /// reached the menu.
    /// </summary>
    private string Codes => _scene.Eval<string>("codes()")!;

    private SceneObject Menu() => Template.Parse(MenuJson.Menu("AdMenu"), "Menu").Instantiate(_scene.Canvas);

    /// <summary>
    /// The menu is set before the first frame is stepped, so no result can arrive ahead of it. A
    /// second call adds another bridge and points the Lua global at the new one.
    /// </summary>
    private AdsIronSource Ads(bool withMenu = true)
    {
        var ads = _scene.Add<AdsIronSource>("Ads");
        if (withMenu) ads.SetMainMenu(Menu());
        _scene.Lua.SetGlobal("ads", ads);
        // Its start-up runs before its first frame.
        _scene.Host.Step();
        return ads;
    }

    /// <summary>
    /// The fake has a video from the start but withholds the completion event, so that event alone
    /// is what holds the bridge back.
    /// </summary>
    [Fact]
    public void Before_the_completion_event_nothing_is_ready_or_shown_even_with_a_video_at_hand()
    {
        var fake = new FakeAds { Available = true };
        PlatformServices.ads = fake;
        var ads = Ads();
        _scene.Host.StepSeconds(5);
        Assert.False(_scene.Eval<bool>("ads:IsReady()"));
        Assert.False(_scene.Eval<bool>("ads:ShowVideoAds()"));
        Assert.False(_scene.Eval<bool>("ads:IsInitialized()"));
        Assert.Equal(0, fake.Shows);
        Assert.Equal("", Codes);
        // Zero queries after five seconds of frames, an IsReady and a ShowVideoAds means that all
        // of these stop at the missing completion and do not ask the service.
        Assert.Equal(0, fake.AvailabilityQueries);

        fake.Complete();
        Assert.True(ads.IsInitialized());
        Assert.True(_scene.Eval<bool>("ads:ShowVideoAds()"));
        Assert.Equal(["DefaultRewardedVideo"], fake.Placements);
        Assert.Contains("[iron source] ShowVideoAds: True", _scene.Messages);
    }

    [Fact]
    public void With_a_video_available_the_menu_gets_code_1_on_the_change_and_then_every_2_seconds()
    {
        Ads();
        // Stopping at 6.5 s leaves half a second after the third poll and 1.5 s before a fourth,
        // so frame rounding cannot change the number of codes.
        _scene.Host.StepSeconds(6.5f);
        // Availability at about 0.3 s, then the polls at 2, 4 and 6 s.
        Assert.Equal("1,1,1,1", Codes);
        Assert.Contains("[iron source] RewardedVideoAvailabilityChangedEvent True", _scene.Messages);
        Assert.Contains("[iron source] isRewardedVideoAvailable:True", _scene.Messages);
        Assert.Empty(_scene.LeakedSecrets);
    }

    [Fact]
    public void A_shown_video_covers_the_window_counts_down_and_reports_opened_rewarded_and_closed()
    {
        var ads = Ads();
        // One second is past the load at 0.3 s but short of the first poll at 2 s, so just a
        // single code 1 comes before the show.
        _scene.Host.StepSeconds(1);
        Assert.True(ads.ShowVideoAds());
        _scene.Host.Step();
        var panel = Sim.panel;
        Assert.NotNull(panel);
        var seconds = panel.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains("3", seconds);
        Assert.Contains("Rewarded video", seconds);
        // A video on show counts as not ready, so polls that fall while it plays add no code 1.
        Assert.False(ads.IsReady());

        // Paused, the video stands still.
        _scene.Host.Pause(true);
        Assert.True(Sim.isPaused);
        // Five seconds is longer than the whole 3 s video, so a panel still there afterwards
        // proves that the countdown stopped.
        _scene.Host.StepSeconds(5);
        Assert.NotNull(Sim.panel);
        _scene.Host.Pause(false);
        // 3 s of video and 0.15 s to load the next one make 3.15 s, which leaves 0.05 s to spare
        // for the final code 1.
        _scene.Host.StepSeconds(3.2f);
        Assert.Null(Sim.panel);
        // The next video loads once this one has closed.
        Assert.Equal("1,3,6,5,1", Codes);
        // The prefix keeps the event messages and drops those for the show call and the polls.
        // Eight events are logged against five codes: the loss of availability, the start and the
        // end are logged but give the menu nothing.
        var log = _scene.Messages.Where(m => m.StartsWith("[iron source] Rewarded")).ToList();
        Assert.Equal(
        [
            "[iron source] RewardedVideoAvailabilityChangedEvent True",
            "[iron source] RewardedVideoAdOpenedEvent",
            "[iron source] RewardedVideoAvailabilityChangedEvent False",
            "[iron source] RewardedVideoAdStartedEvent",
            "[iron source] RewardedVideoAdEndedEvent",
            "[iron source] RewardedVideoAdRewardedEvent",
            "[iron source] RewardedVideoAdClosedEvent",
            "[iron source] RewardedVideoAvailabilityChangedEvent True",
        ], log);
    }

    /// <summary>
    /// Destroying the bridge's object leaves the service in PlatformServices set up. The new bridge
    /// has to learn that within its first frames, or it would wait for a completion event that has
    /// already passed. The video loaded during the first second is then shown at once.
    /// </summary>
    [Fact]
    public void A_bridge_made_after_a_restart_of_the_game_is_confirmed_by_the_service_already_set_up()
    {
        var first = Ads();
        _scene.Host.StepSeconds(1);
        Assert.True(first.IsInitialized());
        EngineObject.Destroy(first.sceneObject);
        var second = Ads();
        _scene.Host.Step();
        Assert.True(second.IsInitialized());
        Assert.True(second.ShowVideoAds());
    }

    /// <summary>
    /// The menu cannot tell a failure from a close by the code; the error text goes only to the
    /// log.
    /// </summary>
    [Fact]
    public void A_show_failure_and_a_close_both_give_code_5()
    {
        var fake = new FakeAds();
        PlatformServices.ads = fake;
        Ads();
        fake.Complete();
        fake.ShowFailed("No ads to show");
        fake.Closed();
        Assert.Equal("5,5", Codes);
        Assert.Contains("[iron source]RewardedVideoAdShowFailedEvent No ads to show", _scene.Messages);
    }

    [Fact]
    public void The_simulated_network_without_fill_reports_a_show_failure()
    {
        Sim.fill = false;
        Ads();
        _scene.Host.StepSeconds(1);
        Assert.True(Sim.isInitialized);
        Assert.False(Sim.IsRewardedVideoAvailable());
        // The show request goes straight to the service, so the failure has to come back to the
        // menu through the bridge's event handler.
        Sim.ShowRewardedVideo(AdsIronSource.PlacementName);
        _scene.Host.Step();
        Assert.Null(Sim.panel);
        Assert.Equal("5", Codes);
        Assert.Contains("[iron source]RewardedVideoAdShowFailedEvent " + SimulatedAdMediation.NoFillError, _scene.Messages);
    }

    /// <summary>
    /// The bridge must work without a receiver: it stays ready, and both the change at 0.3 s and
    /// the poll at 2 s find no menu component on the plain object.
    /// </summary>
    [Fact]
    public void Without_a_MenuBase_or_after_the_menu_is_gone_results_are_dropped_silently()
    {
        var ads = Ads(withMenu: false);
        ads.SetMainMenu(new SceneObject("Plain"));
        _scene.Host.StepSeconds(2.5f);
        Assert.True(ads.IsReady());
        Assert.Equal("", Codes);

        var menu = Menu();
        ads.SetMainMenu(menu);
        EngineObject.Destroy(menu);
        // 2.1 s is longer than the poll interval, so at least one poll meets the destroyed menu.
        _scene.Host.StepSeconds(2.1f);
        Assert.Equal("", Codes);
        Assert.DoesNotContain(_scene.Logged.entries, e => e.level >= LogLevel.Warning);
    }

    /// <summary>
    /// Ads() has already run the start-up once, so the call from Lua is the second. Each event then
    /// gives its code twice in a row, before the next event is raised.
    /// </summary>
    [Fact]
    public void Starting_again_from_Lua_subscribes_every_handler_twice_and_runs_a_second_poll()
    {
        var fake = new FakeAds();
        PlatformServices.ads = fake;
        Ads();
        _scene.Run("ads:Start()");
        Assert.Equal(2, fake.Inits);
        Assert.Equal(2, fake.IntegrationChecks);
        fake.Complete();
        fake.Opened();
        fake.Rewarded();
        Assert.Equal("3,3,6,6", Codes);

        // Setting the field raises no event, so the two codes 1 that follow come from the two
        // polls, one each within 2.05 s.
        fake.Available = true;
        _scene.Run("AdMenu.codes = {}");
        _scene.Host.StepSeconds(2.05f);
        Assert.Equal("1,1", Codes);
        Assert.True(_scene.Eval<bool>("ads:IsInitialized()"));
        _scene.Run("ads:Clear()");
    }

    /// <summary>
    /// The fake never raises its completion event, so the bridge itself stays silent and any code
    /// or show would have to come from the other two networks.
    /// </summary>
    [Fact]
    public void The_pause_state_is_passed_on_and_the_other_networks_never_show_or_report()
    {
        var fake = new FakeAds { Available = true };
        PlatformServices.ads = fake;
        Ads();
        var other = new SceneObject("Others");
        var placement = other.AddComponent<AdsPlacementNet>();
        var google = other.AddComponent<AdsGoogle>();
        _scene.Lua.SetGlobal("placement", placement);
        _scene.Lua.SetGlobal("google", google);
        _scene.Lua.SetGlobal("menu", Menu());
        var r = _scene.Run("""
            placement:SetMainMenu(menu)
            google:SetMainMenu(menu)
            placement:RequestAdsState()
            placement.placementId = "other"
            placement.adsBlock = menu
            google.OutputMessage = "hello"
            google:RequestRewardBasedVideo()
            google:ShowVideoAds()
            google:Start()
            google:Update()
            placement:ShowVideoAds()
            return placement:IsReady(), placement.placementId, placement.adsBlock == menu
            """);
        Assert.Equal([false, "other", true], r);
        // The value Lua wrote through the instance's OutputMessage is read back here from the
        // type's outputMessage.
        Assert.Equal("hello", AdsGoogle.outputMessage);
        Assert.Equal(ServiceScene.GameId, placement.gameId);
        Assert.True(placement.IsInvoking(nameof(AdsPlacementNet.RequestAdsState)));
        _scene.Host.StepSeconds(4.1f);
        // The request is still scheduled 4.1 s later, so it has not lapsed even though nothing
        // became ready.
        Assert.True(placement.IsInvoking(nameof(AdsPlacementNet.RequestAdsState)));

        _scene.Host.Pause(true);
        Assert.True(fake.Paused);
        _scene.Host.Pause(false);
        Assert.False(fake.Paused);
        Assert.Equal(0, fake.Shows);
        Assert.Equal("", Codes);
    }

    /// <summary>A mediation service the test drives by hand.</summary>
    private sealed class FakeAds : IAdMediation
    {
        /// <summary>
        /// The answer to availability queries only; changing it tells no subscriber, so the bridge
        /// notices at its next poll.
        /// </summary>
        public bool Available;
        public bool Paused;
        public int Inits, IntegrationChecks, Shows, AvailabilityQueries;
        public readonly List<string> Placements = [];

        public string pluginVersion => "test";
        public void ValidateIntegration() => IntegrationChecks++;
        /// <summary>
        /// Counts the call and completes nothing, which leaves the bridge uninitialized until the
        /// test calls Complete().
        /// </summary>
        public void Init(string appKey) => Inits++;
        public event Action? InitializationCompleted;
        public event Action? RewardedVideoAdOpened;
        public event Action? RewardedVideoAdClosed;
        public event Action<bool>? RewardedVideoAvailabilityChanged;
        public event Action? RewardedVideoAdStarted;
        public event Action? RewardedVideoAdEnded;
        public event Action<string>? RewardedVideoAdRewarded;
        public event Action<string>? RewardedVideoAdShowFailed;

        public bool IsRewardedVideoAvailable()
        {
            AvailabilityQueries++;
            return Available;
        }

        /// <summary>
        /// Records the request without opening anything; a test raises the later events itself
        /// through the methods below.
        /// </summary>
        public void ShowRewardedVideo(string placementName)
        {
            Shows++;
            Placements.Add(placementName);
        }

        public void OnApplicationPause(bool paused) => Paused = paused;

        public void Complete() => InitializationCompleted?.Invoke();
        public void Opened() => RewardedVideoAdOpened?.Invoke();
        public void Closed() => RewardedVideoAdClosed?.Invoke();
        public void Rewarded() => RewardedVideoAdRewarded?.Invoke("p");
        public void ShowFailed(string error) => RewardedVideoAdShowFailed?.Invoke(error);
        /// <summary>
        /// Raises the three events in a fixed order and leaves Available as it was, so a later
        /// query can answer differently from the event.
        /// </summary>
        public void Changed(bool available)
        {
            RewardedVideoAvailabilityChanged?.Invoke(available);
            RewardedVideoAdStarted?.Invoke();
            RewardedVideoAdEnded?.Invoke();
        }
    }
}
