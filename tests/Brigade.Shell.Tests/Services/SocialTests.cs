/*
 * Checks the Facebook bridge, its picture cache and the profile loaders from the Lua side and from
 * C#. Each test gets its own scene and a local content server that answers Graph requests, and the
 * simulated SDK is pointed at that server before the bridge is added. Lua callbacks append lines
 * to the table "calls", which the tests read back as one string. Nothing moves on unless the host
 * is stepped, so each asynchronous result is awaited by stepping until a condition holds. Tests
 * that need the SDK ready go through Initialised or LogIn first.
 */
using System.Net;
using Brigade.Platform;
using Brigade.Platform.Services;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Services;

/// <summary>The social bridge against the simulated SDK, with the serve command's Graph API on loopback.</summary>
public sealed class SocialTests : IAsyncLifetime
{
    /// <summary>
    /// With the scene's 0.1 s frames, 0.2 s of start-up spans several frames, so the bridge is not
    /// ready right after it is added.
    /// </summary>
    private readonly ServiceScene _scene = new(social: "\"initSeconds\": 0.2");
    private readonly string _served = Directory.CreateTempSubdirectory("graph-").FullName;
    private ContentServer _graph = null!;
    private FaceBookMgr _fb = null!;

    /// <summary>
    /// The order matters: the server has to run before its address is known, and the simulation
    /// needs that address before a bridge can send requests.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so test runs do not collide; the real address
        // is read from the started server.
        _graph = await ContentServer.StartAsync(_served, IPAddress.Loopback, 0, TextWriter.Null, services: new ServeServices(Graph: true));
        Sim.graphUrl = _graph.Address.ToString().TrimEnd('/');
        _fb = _scene.Add<FaceBookMgr>("Facebook");
        _scene.Lua.SetGlobal("fb", _fb);
        // The hander notes only the length of the token and keeps the token itself in the global
        // userToken, so a test can compare it without it showing up in Calls.
        _scene.Run("""
            calls = {}
            function note(...) calls[#calls + 1] = table.concat({ ... }, " ") end
            hander = {
              OnLoginSuccess = function(uid, token) note("success", uid, #token) userToken = token end,
              OnLoginFailed = function(err) note("failed", err) end,
            }
            """);
    }

    public async Task DisposeAsync()
    {
        // The scene goes first because it may still hold requests to the server, and the folder
        // last because the server serves it.
        _scene.Dispose();
        await _graph.DisposeAsync();
        Directory.Delete(_served, true);
    }

    /// <summary>
    /// Looked up on each use rather than kept in a field, because some tests call
    /// PlatformServices.Reset and then need the service that is current afterwards.
    /// </summary>
    private static SimulatedSocialLogin Sim => (SimulatedSocialLogin)PlatformServices.social;

    /// <summary>
    /// Lua lists start at 1, hence the range. Entries are joined by "|", so no call gives "" and
    /// two calls give "first|second".
    /// </summary>
    private string Calls => string.Join("|", ((LuaTableRef)_scene.Run("return calls")[0]!).Let(t => Enumerable.Range(1, (int)t.length).Select(i => t.Get<string>(i))));

    private static string Store => Path.Combine(Application.persistentDataPath, "fbprofile");

    /// <summary>
    /// Steps until the SDK reports ready and checks that this activated the app exactly once. Tests
    /// call it before anything that depends on a finished start-up.
    /// </summary>
    private void Initialised()
    {
        Assert.True(_scene.Host.StepUntil(() => _fb.IsInited(), 30));
        Assert.Contains("================== FB INIT SUCC", _scene.Messages);
        Assert.Equal(1, Sim.activations);
    }

    /// <summary>
    /// Brings the bridge to the logged-in state. The dialog is there as soon as LoginIn returns,
    /// but the outcome is checked only after one more step.
    /// </summary>
    private void LogIn()
    {
        Initialised();
        _scene.Run("fb:LoginIn(hander)");
        Assert.NotNull(Sim.dialog);
        Sim.AnswerLoginDialog(true);
        _scene.Host.Step();
        Assert.Null(Sim.dialog);
    }

    [Fact]
    public void Login_shows_the_dialog_and_hands_the_user_and_token_to_Lua_which_the_log_never_sees()
    {
        // Before a login the token is the empty string, not nil, so scripts can use it without a
        // check.
        Assert.Equal("", _scene.Eval<string>("fb:GetCurrentToken()"));
        Assert.False(_scene.Eval<bool>("fb:IsLoggedIn()"));
        LogIn();
        Assert.Equal(["public_profile", "email"], Sim.lastPermissions);
        // The user id is the one in the scene's "social" settings; 48 is the length of the token,
        // as noted by the hander.
        Assert.Equal("success 1000000001 48", Calls);
        Assert.Equal("1000000001", _scene.Eval<string>("fb:GetUserId()"));
        var token = _scene.Eval<string>("fb:GetCurrentToken()")!;
        Assert.Equal(_scene.Eval<string>("userToken"), token);
        Assert.True(_scene.Eval<bool>("fb:IsLoggedIn()"));

        _scene.Run("fb:GetFriendsPlayingThisGame(function(code) note('friends', code) end, {})");
        // The answer travels over HTTP on loopback and so takes real time; the limit is therefore
        // 10 seconds rather than a count.
        Assert.True(_scene.Host.StepUntil(() => Calls.Contains("friends"), TimeSpan.FromSeconds(10)));
        // Checked only after the friends request, so that whatever the request itself logged is
        // covered too.
        Assert.DoesNotContain(_scene.Messages, m => m.Contains(token));
        Assert.Empty(_scene.LeakedSecrets);

        _scene.Run("fb:LoginOut()");
        Assert.False(_scene.Eval<bool>("fb:IsLoggedIn()"));
        Assert.Equal("", _scene.Eval<string>("fb:GetCurrentToken()"));
    }

    [Fact]
    public void Cancelling_the_dialog_by_its_button_reports_a_failed_login()
    {
        Initialised();
        _scene.Run("fb:LoginIn({ OnLoginFailed = function(err) note('failed', err) end })");
        // Goes through the real button instead of AnswerLoginDialog, so the wiring of the button
        // is tested as well. Single also fails if there were two buttons of that name.
        var cancel = Sim.dialog!.sceneObject.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Cancel");
        cancel.onClick.Invoke();
        _scene.Host.Step();
        Assert.StartsWith("failed", Calls);
        Assert.Contains("User cancelled login", _scene.Messages);
        Assert.False(_fb.IsLoggedIn());

        // A hander without the function is skipped silently.
        _scene.Run("fb:LoginIn({})");
        Sim.AnswerLoginDialog(false);
        _scene.Host.Step();
        // The cancelled login and the missing callback may be logged, but only below warning
        // level.
        Assert.DoesNotContain(_scene.Logged.entries, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void Friends_who_play_are_written_into_the_result_table_by_id_before_the_callback_gets_0()
    {
        LogIn();
        // The callback reads a name out of rst while it runs. If the table were filled after the
        // call, the note would lack "Bruno Sauce".
        _scene.Run("""
            rst = {}
            fb:GetFriendsPlayingThisGame(function(code) note("friends", code, rst["1000000003"]) end, rst)
            """);
        Assert.True(_scene.Host.StepUntil(() => Calls.Contains("friends"), TimeSpan.FromSeconds(10)));
        // Only the end is compared, because Calls already starts with the "success" entry of the
        // login.
        Assert.EndsWith("friends 0 Bruno Sauce", Calls);
        // The keys are id strings, so Lua's # operator would not count them; the loop over pairs
        // does.
        Assert.Equal(4, _scene.Eval<int>("(function() local n = 0 for _ in pairs(rst) do n = n + 1 end return n end)()"));
        Assert.Contains(_scene.Messages, m => m.StartsWith("/me/friends {\"data\":[{\"id\":\"1000000002\""));
    }

    [Fact]
    public void A_friends_answer_without_a_data_list_is_logged_as_an_error_and_the_callback_is_not_called()
    {
        // Not logged in: the Graph API refuses with an error object.
        Initialised();
        _scene.Run("fb:GetFriendsPlayingThisGame(function(code) note('friends', code) end, {})");
        Assert.True(_scene.Host.StepUntil(() => _scene.Logged.entries.Any(e => e.level == LogLevel.Error), TimeSpan.FromSeconds(10)));
        // A few more frames give a callback that comes late the chance to show up before its
        // absence is checked.
        _scene.Host.StepFrames(3);
        Assert.Equal("", Calls);
        Assert.Contains(_scene.Logged.entries, e => e.level == LogLevel.Error && e.message.Contains("no \"data\" list"));
        // Id "a" occurs twice and the last one counts, giving "x" rather than "y"; the name 3, a
        // JSON number, is read as the text "3".
        Assert.Equal([("a", "x"), ("b", "3")], FaceBookMgr.ReadFriends("""{"data":[{"id":"a","name":"y"},{"id":"b","name":3},{"id":"a","name":"x"}]}""")
            .GroupBy(f => f.Id).Select(g => g.Last()));
    }

    /// <summary>
    /// Puts an Image and a loader on one object under the canvas. The image is returned too, since
    /// the loader shows its result there as overrideSprite.
    /// </summary>
    private (SocialProfileLoader Loader, Image Image) Loader(string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.transform.SetParent(_scene.Canvas, false);
        var image = obj.AddComponent<Image>();
        return (obj.AddComponent<SocialProfileLoader>(), image);
    }

    /// <summary>
    /// Makes a new sprite on each call, so a test must keep the one it passes in to compare by
    /// reference.
    /// </summary>
    private static Sprite DefaultPicture() => Sprite.Create(new Texture2D(8, 8, "default"));

    [Fact]
    public void Two_loaders_of_one_id_share_one_fetch_both_show_the_picture_and_it_is_stored_as_JPEG()
    {
        Initialised();
        var fallback = DefaultPicture();
        var (a, imageA) = Loader("A");
        var (b, imageB) = Loader("B");
        a.SetLoader(_fb, 0.2f);
        b.SetLoader(_fb, 0.2f);
        a.SetSocialProfile(fallback, "1000000004");
        b.SetSocialProfile(fallback, "1000000004");
        // The default stands in from the first moment, while m_setted stays false until the real
        // picture is shown.
        Assert.Same(fallback, imageA.overrideSprite);
        Assert.Same(fallback, imageB.overrideSprite);
        Assert.False(a.m_setted);

        Assert.True(_scene.Host.StepUntil(() => a.m_setted && b.m_setted, TimeSpan.FromSeconds(10)));
        // The first loader's request leaves an entry in the bridge's map, and the second loader
        // finds it instead of sending its own request.
        Assert.Equal(["/1000000004/picture?type=square&height=128&width=128"], Sim.graphRequests);
        var picture = _fb.m_idResMap["1000000004"]!;
        Assert.Same(picture, imageA.overrideSprite);
        Assert.Same(picture, imageB.overrideSprite);
        Assert.Equal(new Rect(0, 0, 128, 128), picture.rect);
        Assert.Equal(Vector2.zero, picture.pivotNormalized);
        var stored = File.ReadAllBytes(Path.Combine(Store, "1000000004"));
        // FF D8 are the two bytes that open each JPEG file.
        Assert.Equal([0xFF, 0xD8], stored[..2]);
        Assert.Contains(_scene.Messages, m => m.StartsWith("============ loader:"));

        // Scripts may read the picture map and replace it.
        Assert.True(_scene.Eval<bool>("fb.m_idResMap ~= nil"));
        // Assigning from Lua must replace the map itself: the picture fetched above is gone from
        // the bridge afterwards.
        _scene.Lua.SetGlobal("fresh", new Dictionary<string, Sprite?>());
        _scene.Run("fb.m_idResMap = fresh");
        Assert.Empty(_fb.m_idResMap);
    }

    /// <summary>
    /// The ages are 17,940 s and 18,001 s, either side of the 18,000 s limit. The fresh case keeps
    /// a minute in hand, as the file ages further while the test runs.
    /// </summary>
    [Theory]
    [InlineData(4 * 3600 + 59 * 60, true)]
    [InlineData(5 * 3600 + 1, false)]
    public void A_stored_picture_is_read_from_disk_while_fresh_and_fetched_again_once_older_than_5_hours(int ageSeconds, bool fromDisk)
    {
        Directory.CreateDirectory(Store);
        var file = Path.Combine(Store, "1000000005");
        var picture = ServiceEndpoints.Picture("stored", 128);
        File.WriteAllBytes(file, picture.EncodeToJPG());
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(-ageSeconds));

        // The first request returns null and leaves a null entry in the map, which marks the id as
        // being loaded. The picture replaces that null later.
        Assert.Null(_fb.GetFriendPicture("1000000005"));
        Assert.True(_fb.m_idResMap.ContainsKey("1000000005"));
        // A stale file is deleted at once; a fresh one is being read.
        Assert.Equal(fromDisk, File.Exists(file));
        // The request is counted as soon as it is sent, so this holds before any frame has run.
        Assert.Equal(fromDisk ? 0 : 1, Sim.graphRequests.Count);
        Assert.True(_scene.Host.StepUntil(() => _fb.m_idResMap["1000000005"] is not null, TimeSpan.FromSeconds(10)));
        Assert.Same(_fb.m_idResMap["1000000005"], _fb.GetFriendPicture("1000000005"));
        // Fetched again, the picture is stored anew.
        var rewritten = File.GetLastWriteTimeUtc(file) > DateTime.UtcNow.AddMinutes(-1);
        // The file was dated back by hours, so a write time within the last minute can only come
        // from storing the picture again.
        Assert.Equal(!fromDisk, rewritten);
    }

    [Fact]
    public void A_failed_fetch_removes_the_entry_so_that_the_next_request_tries_again()
    {
        // Nothing is expected to answer on this port, so the fetch fails.
        Sim.graphUrl = "http://127.0.0.1:1";
        Assert.Null(_fb.GetFriendPicture("42"));
        // While the fetch runs, the id has a null entry. Only its removal lets the second call
        // below send request number two.
        Assert.True(_scene.Host.StepUntil(() => !_fb.m_idResMap.ContainsKey("42"), TimeSpan.FromSeconds(10)));
        Assert.Contains(_scene.Messages, m => m.StartsWith("==== failed:42 ") && m.EndsWith("  /42/picture?type=square&height=128&width=128"));
        Assert.Null(_fb.GetFriendPicture("42"));
        Assert.Equal(2, Sim.graphRequests.Count);
    }

    /// <summary>
    /// Used as they are, these ids would climb out of the store folder, add a query of their own,
    /// smuggle in an encoded slash, or name the folder itself.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("12/picture?x=")]
    [InlineData("me%2Ffriends")]
    [InlineData("")]
    public void An_id_that_is_not_letters_and_digits_is_neither_fetched_nor_used_as_a_file_name(string id)
    {
        Assert.Null(_fb.GetFriendPicture(id));
        // The repeated request must neither fetch nor warn again: one warning is expected for both
        // calls.
        Assert.Null(_fb.GetFriendPicture(id));
        Assert.Empty(Sim.graphRequests);
        Assert.False(Directory.Exists(Store));
        Assert.Single(_scene.Logged.entries, e => e.level == LogLevel.Warning);
    }

    /// <summary>
    /// A login service that does nothing but count picture requests. It returns null, meaning "not
    /// there yet", until a test sets Answer.
    /// </summary>
    private sealed class CountingLoader : IThirdPartLogin
    {
        public int PictureCalls;
        public Sprite? Answer;
        public string GetCurrentToken() => "";
        public string GetUserId() => "";
        public bool IsLoggedIn() => false;
        public void LoginOut() { }
        public void LoginIn(LuaTableRef hander) { }
        public void GetFriendsPlayingThisGame(LuaFunctionRef onSuccessCallback, LuaTableRef rst) { }

        public Sprite? GetFriendPicture(string id)
        {
            PictureCalls++;
            return Answer;
        }

        public void GameRequest(string strContent, string strTitle, LuaFunctionRef onScuess) { }
        public bool IsInited() => true;
    }

    [Fact]
    public void An_empty_id_shows_the_default_at_once_and_never_polls_while_another_polls_at_its_rate()
    {
        var counting = new CountingLoader();
        var fallback = DefaultPicture();
        var (empty, emptyImage) = Loader("Empty");
        empty.SetLoader(counting, 0.5f);
        empty.SetSocialProfile(fallback, "");
        // With no id there is nothing to wait for, so the loader counts as done with the default
        // picture.
        Assert.True(empty.m_setted);
        Assert.Same(fallback, emptyImage.overrideSprite);
        _scene.Host.StepSeconds(2);
        Assert.Equal(0, counting.PictureCalls);

        var (polling, image) = Loader("Polling");
        polling.SetLoader(counting, 0.5f);
        polling.SetSocialProfile(fallback, "7");
        Assert.Equal(1, counting.PictureCalls);
        _scene.Host.StepSeconds(2.05f);
        // One request at once, then one each 0.5 s: 0, 0.5, 1, 1.5 and 2 s make five. The extra
        // 0.05 s keeps the last one clear of the edge.
        Assert.Equal(5, counting.PictureCalls);
        counting.Answer = DefaultPicture();
        // Long enough to reach the next poll at 2.5 s, which picks up the answer.
        _scene.Host.StepSeconds(0.55f);
        Assert.Same(counting.Answer, image.overrideSprite);
        var calls = counting.PictureCalls;
        _scene.Host.StepSeconds(2);
        // Once a picture has been shown the polling ends, so two more seconds add no request.
        Assert.Equal(calls, counting.PictureCalls);
    }

    [Fact]
    public void App_requests_pass_0_and_the_empty_error_on_success_and_1_and_the_error_text_on_failure()
    {
        Initialised();
        // The brackets make the empty error visible in the note: "request 0 []".
        _scene.Run("fb:GameRequest('Come and cook', 'Brigade', function(code, err) note('request', code, '[' .. err .. ']') end)");
        Assert.True(_scene.Host.StepUntil(() => Calls.Length > 0, 30));
        Sim.appRequestError = "the player closed the dialog";
        _scene.Run("fb:GameRequest('Again', 'Brigade', function(code, err) note('request', code, err) end)");
        // The separator appears only when a second entry exists, so this waits for the second
        // answer and not the first.
        Assert.True(_scene.Host.StepUntil(() => Calls.Contains('|'), 30));
        Assert.Equal("request 0 []|request 1 the player closed the dialog", Calls);
        Assert.Equal([("Come and cook", "Brigade"), ("Again", "Brigade")], Sim.appRequests);
    }

    [Fact]
    public void Switched_off_the_bridge_does_no_start_up_work_and_answers_as_logged_out()
    {
        // The bridge from the set-up has already used the SDK. It is destroyed and the services
        // are reset, so that initCalls counts only the switched-off bridge.
        EngineObject.DestroyImmediate(_fb.sceneObject);
        PlatformServices.Reset();
        // Fields from a template are set before Awake runs; a component added by hand is set just after.
        var off = Template.Parse("""{ "name": "Off", "root": { "name": "Off", "components": [ { "type": "FaceBookMgr", "fields": { "effective": false } } ] } }""", "Off").Instantiate().GetComponent<FaceBookMgr>()!;
        _scene.Host.StepSeconds(1);
        Assert.Equal(0, Sim.initCalls);
        // It reports ready although the SDK was never started, so scripts that wait for IsInited
        // do not hang.
        Assert.True(off.IsInited());
        Assert.Equal("", off.GetCurrentToken());
        Assert.False(off.IsLoggedIn());
        _scene.Lua.SetGlobal("off", off);
        _scene.Run("off:LoginIn(hander) off:LoginOut()");
        Assert.Null(Sim.dialog);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_and_resuming_tries_again()
    {
        EngineObject.DestroyImmediate(_fb.sceneObject);
        PlatformServices.Reset();
        // Both settings must be in place before the bridge is added, because adding it begins the
        // initialisation.
        Sim.initFails = true;
        Sim.initSeconds = 0;
        var fb = _scene.Add<FaceBookMgr>("Failing");
        _scene.Host.StepFrames(2);
        Assert.Contains("================== FB INIT FAILED", _scene.Messages);
        Assert.Contains("Failed to Initialize the Facebook SDK", _scene.Messages);
        Assert.False(fb.IsInited());
        Sim.initFails = false;
        // Pausing and resuming stands for the app going to the background and coming back, which
        // is when the bridge tries again.
        _scene.Host.Pause(true);
        _scene.Host.Pause(false);
        _scene.Host.StepFrames(2);
        Assert.True(fb.IsInited());
        // Two attempts, but only the successful one activates the app.
        Assert.Equal(1, Sim.activations);
        Assert.Equal(2, Sim.initCalls);
    }
}

/// <summary>
/// Gives a value a name inside an expression; Calls needs this because it uses the table twice, for
/// its length and its entries.
/// </summary>
internal static class LetExtension
{
    public static TResult Let<T, TResult>(this T value, Func<T, TResult> f) => f(value);
}
