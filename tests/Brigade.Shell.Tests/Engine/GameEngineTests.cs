/*
 * Drives `GameEngine` through its whole life in a headless host: start-up, forwarding of events to
 * Lua, restart, tear-down and failure. A run loads its entry module and reads the script's
 * callbacks in the first frame after the engine is added, so tests step one frame before they send
 * events. Scripts report through `EngineProbe`, whose static list survives a restart, and `Frame`
 * returns only the calls of that frame. Time advances only by the delta given to a step, which
 * makes the expected frame counts and seconds exact.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public class GameEngineStartTests
{
    /// <summary>
    /// `math.type` tells integers from floats but gives nil for anything that is not a number, so
    /// booleans fall through to `type`. A version passed as a float would therefore show up as
    /// ":float".
    /// </summary>
    private const string RecordGlobals = """
        local names = { "_ENGINE_VERSION_", "_ANDROID_", "_PUBLISH_VERSION_", "_USE_IRON_SOURCE_AD_PLAYER_",
          "_USE_LOCAL_PUSH_", "_OPEN_FIREBASE_SDK_", "_OPEN_FACEBOOK_SDK_", "_OPEN_APPSFLYER_SDK_" }
        for _, n in ipairs(names) do
          local v = _G[n]
          CS.EngineProbe.Add(n .. "=" .. tostring(v) .. ":" .. (math.type(v) or type(v)))
        end
        """;

    [Fact]
    public void Start_up_logs_the_device_raises_the_threshold_and_sets_the_globals_before_the_entry_module()
    {
        using var run = new EngineRun(RecordGlobals, version: "2.10.0", addEngine: false);
        // Has to precede `AddEngine`, since the identifier is logged while the component is being
        // added and not in the first frame.
        DeviceInfo.OverrideIdentifier("device-42");
        run.AddEngine();
        Assert.Contains(run.Logs, e => e.level == LogLevel.Info && e.message == "UDID:device-42");
        Assert.Equal(LogLevel.Warning, Log.threshold);
        // The screen may still sleep here; the setting changes only in the first frame, once the
        // entry module has run.
        Assert.NotEqual(Screen.NeverSleep, Screen.sleepTimeout);

        run.Frame();

        // Globals recorded by the entry module itself must have been set before it ran. Version
        // "2.10.0" gives 2 * 1000000 + 10 * 1000 + 0 = 2010000.
        Assert.Equal(
        [
            "_ENGINE_VERSION_=2010000:integer", "_ANDROID_=true:boolean", "_PUBLISH_VERSION_=true:boolean",
            "_USE_IRON_SOURCE_AD_PLAYER_=true:boolean", "_USE_LOCAL_PUSH_=true:boolean", "_OPEN_FIREBASE_SDK_=true:boolean",
            "_OPEN_FACEBOOK_SDK_=true:boolean", "_OPEN_APPSFLYER_SDK_=true:boolean",
        ], run.Calls.Where(c => c.StartsWith('_')).Distinct());
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("2.10.0", 2010000)]
    [InlineData("1.2.3", 1002003)]
    [InlineData("0.0.7", 7)]
    public void EngineVersion_is_the_application_version_as_one_number(string version, int expected)
    {
        // No engine is added, so the number has to come from the configured application version
        // and not from a started shell. For "1.2.3" that is 1 * 1000000 + 2 * 1000 + 3 = 1002003.
        using var run = new EngineRun("", version: version, addEngine: false);
        Assert.Equal(expected, GameEngine.EngineVersion());
        Assert.False(GameEngine.IsDebugMode());
    }

    [Fact]
    public void Scripts_only_get_modules_from_the_shell_and_not_from_the_file_system()
    {
        using var run = new EngineRun("CS.EngineProbe.Add(package.path .. '|' .. package.cpath)");
        run.Frame();
        // Both search paths are empty, leaving just the separator, so `require` has no file
        // pattern to try and depends on the shell's loader.
        Assert.Equal(["|"], run.Calls);
    }

    [Fact]
    public void Game_scripts_run_under_the_limits_the_settings_give_and_the_engine_goes_on()
    {
        // `spin` becomes true after `update` is defined but before it is first called, so the
        // first tick is recorded and then loops until the budget of 100000 instructions stops it.
        using var run = new EngineRun("""
            function update() CS.EngineProbe.Add('tick') while spin do end end
            spin = true
            """, extraSettings: "\"luaInstructionBudget\": 100000, \"luaHeapLimitMB\": 32");
        run.Frame();
        var env = GameEngine.m_luaEnv!;
        Assert.Equal(100000, env.options.instructionBudget);
        Assert.Equal(32L * 1024 * 1024, env.options.heapLimitBytes);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Warning && e.message.Contains("instruction budget of 100000 instructions"));
        // Ends the endless loop for the next frame and tests the heap limit in one chunk: 40 MiB
        // are asked for where 32 MiB are allowed. `pcall` catches the failure and `select(2, ...)`
        // picks its message.
        Assert.Equal("not enough memory", env.DoString("spin = false return select(2, pcall(string.rep, 'x', 40 * 1024 * 1024))")[0]);
        run.Frame();
        // The second tick shows that a script stopped by its budget is called again in the next
        // frame.
        Assert.Equal(["tick", "tick"], run.Calls);
    }
}

public class GameEngineForwardingTests
{
    /// <summary>
    /// Defines the full set of callbacks, which echo their arguments. Floats are printed with two
    /// decimals to keep comparisons exact, a missing hit object is printed as "nil", and
    /// `math.type` shows that the network code arrives as an integer.
    /// </summary>
    private const string AllCallbacks = """
        local P = CS.EngineProbe
        local function f(v) return string.format("%.2f", v) end
        function update(dt) P.Add("update " .. f(dt)) end
        local function touch(kind)
          return function(x, y, z, hit) P.Add(kind .. " " .. f(x) .. " " .. f(y) .. " " .. f(z) .. " " .. (hit and hit.name or "nil")) end
        end
        OnTouchPress, OnTouchMove, OnTouchHold, OnTouchRelease = touch("press"), touch("move"), touch("hold"), touch("release")
        function GetText(key) return "text of " .. key end
        function OnNetworkMsg(msg, code, again) P.Add("net " .. msg .. " " .. math.type(code) .. " " .. code .. " " .. tostring(again)) end
        function OnAppRunStateChanged(running) P.Add("running " .. tostring(running)) end
        function OnBackKey() P.Add("back") end
        """;

    [Fact]
    public void Every_callback_gets_its_values_through_the_shell()
    {
        using var run = new EngineRun(AllCallbacks);
        run.Frame();
        var chef = new SceneObject("Chef");

        GameEngine.HandleTouchPress(1.5f, -2f, 0.25f, chef);
        GameEngine.HandleTouchMove(3f, 4f, 5f, null);
        GameEngine.HandleTouchHold(0f, 0f, 0f, chef);
        GameEngine.HandleTouchRelease(-1f, -1f, -10f, null);
        GameEngine.OnNetworkMsg("login", 7, true);

        // The first call is "update 0.00" from the frame that loaded the script, so it is skipped.
        Assert.Equal(
        [
            "press 1.50 -2.00 0.25 Chef", "move 3.00 4.00 5.00 nil", "hold 0.00 0.00 0.00 Chef",
            "release -1.00 -1.00 -10.00 nil", "net login integer 7 true",
        ], run.Calls.Skip(1));
        Assert.Equal("text of shop.title", GameEngine.GetText("shop.title"));
    }

    [Fact]
    public void Server_events_from_the_connection_bridge_reach_the_scripts()
    {
        using var run = new EngineRun(AllCallbacks);
        run.Frame();
        // Goes through the delegate that the connection code calls, not through `GameEngine`
        // directly, so it also proves that the shell has hooked itself up to it.
        Network.NetworkCallbackFunc("kicked", -3, false);
        Assert.Equal("net kicked integer -3 false", run.Calls.Last());
    }

    [Fact]
    public void Callbacks_are_read_once_per_host_and_again_only_when_the_script_asks()
    {
        // Defines `OnNetworkMsg` only when `later` is called, after the callbacks have been read,
        // and swaps both functions in `replace`. This separates callbacks read at registration
        // from the one looked up at its first event.
        using var run = new EngineRun("""
            local P = CS.EngineProbe
            function update() P.Add("first update") end
            function later()
              function OnNetworkMsg(msg) P.Add("first net " .. msg) end
            end
            function replace()
              function update() P.Add("second update") end
              function OnNetworkMsg(msg) P.Add("second net " .. msg) end
            end
            """);
        run.Frame();

        // "OnNetworkMsg" is looked up at the first event, not when the callbacks were read.
        run.Lua("later()");
        GameEngine.OnNetworkMsg("a", 0, false);
        run.Lua("replace()");
        // Both handles keep the function they found first, so redefining the globals changes
        // neither this event nor the following update.
        GameEngine.OnNetworkMsg("b", 0, false);
        run.Frame();
        Assert.Equal(["first update", "first net a", "first net b", "first update"], run.Calls);

        run.Lua("CS.GameEngine.RegistAllEvent()");
        GameEngine.OnNetworkMsg("c", 0, false);
        run.Frame();
        // Registering again picks up the new `update`, but `OnNetworkMsg` keeps the function found
        // at its first event. Skipping four drops the calls checked above.
        Assert.Equal(["first net c", "second update"], run.Calls.Skip(4));
    }

    [Fact]
    public void Update_gets_the_real_time_since_the_previous_tick()
    {
        using var run = new EngineRun(AllCallbacks);
        // The first tick has no previous one to measure from, so it gets 0.00 although the frame
        // took 0.1 seconds.
        Assert.Equal(["update 0.00"], run.Frame(0.1f));
        Assert.Equal(["update 0.25"], run.Frame(0.25f));
        // A long frame is passed on in full; 1.5 seconds are not capped.
        Assert.Equal(["update 1.50"], run.Frame(1.5f));
    }

    [Fact]
    public void Without_callbacks_nothing_is_forwarded_and_texts_are_empty()
    {
        using var run = new EngineRun("local nothing = true");
        Assert.Equal("", GameEngine.GetText("before the first frame"));
        run.Host.StepFrames(3);
        GameEngine.HandleTouchPress(1f, 2f, 3f, null);
        GameEngine.OnNetworkMsg("m", 1, false);
        Assert.NotNull(GameEngine.m_luaEnv);
        Assert.Equal("", GameEngine.GetText("any"));
        // Callbacks are optional: a script without any does not even cause a warning.
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void GetText_is_empty_before_the_Lua_side_exists_and_when_the_script_answers_nil()
    {
        // The two reasons for an empty text are checked in turn: no Lua environment yet, then a
        // callback that answers nil.
        using var run = new EngineRun("function GetText(key) return nil end", addEngine: false);
        Assert.Equal("", GameEngine.GetText("key"));
        run.AddEngine();
        run.Frame();
        Assert.Equal("", GameEngine.GetText("key"));
    }

    /// <summary>
    /// A number counts as text and nil as "no text", both without complaint. A table or a boolean
    /// also gives an empty text but is logged as an error that names the key, so a script mistake
    /// can be traced.
    /// </summary>
    [Theory]
    [InlineData("'Küche'", "Küche", false)]
    [InlineData("7", "7", false)]
    [InlineData("nil", "", false)]
    [InlineData("{}", "", true)]
    [InlineData("true", "", true)]
    public void GetText_gives_the_scripts_text_and_an_empty_text_for_an_answer_that_is_not_one(string answer, string expected, bool reported)
    {
        using var run = new EngineRun("function GetText(key) return " + answer + " end");
        run.Frame();
        Assert.Equal(expected, GameEngine.GetText("menu.title"));
        Assert.Equal(reported, run.Logs.Any(e => e.level == LogLevel.Error && e.message.Contains("\"menu.title\"")));
    }

    /// <summary>
    /// Pausing and losing focus usually come together, in either order, yet Lua must hear of one
    /// change. "pause focusLost" reports false once, a quit after a pause adds nothing, and
    /// resuming a shell that is already running reports nothing.
    /// </summary>
    [Theory]
    [InlineData("pause", "running false")]
    [InlineData("pause focusLost", "running false")]
    [InlineData("pause focusLost resume focusGained", "running false|running true")]
    [InlineData("focusLost pause focusGained resume", "running false|running true")]
    [InlineData("pause quit", "running false")]
    [InlineData("quit", "running false")]
    [InlineData("resume focusGained", "")]
    public void Run_state_changes_reach_Lua_once_per_change(string events, string expected)
    {
        using var run = new EngineRun(AllCallbacks);
        run.Frame();
        // Drops the update of the loading frame; no frame is stepped afterwards, so only run state
        // calls can follow.
        run.Calls.Clear();
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "pause": run.Host.Pause(true); break;
                case "resume": run.Host.Pause(false); break;
                case "focusLost": run.Host.Focus(false); break;
                case "focusGained": run.Host.Focus(true); break;
                case "quit": run.Host.Quit(); break;
            }
        }

        Assert.Equal(expected, string.Join("|", run.Calls));
    }

    /// <summary>
    /// `perPress` is the number of "back" calls expected for one press: 1 on Android and 0
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, 0)]
    [InlineData(RuntimePlatform.Android, 1)]
    public void The_back_key_reaches_Lua_only_on_Android_once_per_press(RuntimePlatform platform, int perPress)
    {
        using var run = new EngineRun(AllCallbacks + "\nfunction update() end", platform);
        run.Frame();
        for (var press = 0; press < 2; press++)
        {
            // The key stays down for three frames, so a handler that fired for as long as the key
            // is held would report more than once per press.
            run.Host.KeyDown(KeyCode.Escape);
            run.Host.StepFrames(3);
            run.Host.KeyUp(KeyCode.Escape);
            run.Host.StepFrames(2);
        }

        Assert.Equal(2 * perPress, run.Calls.Count(c => c == "back"));
    }

    [Fact]
    public void Scripts_can_read_and_replace_the_back_key_handler_after_registration()
    {
        // Replaces the handler from the first `update`, which runs after registration; replacing
        // it in the entry module would be too early, as the shell has not read the callbacks yet.
        using var run = new EngineRun(AllCallbacks + "\n" + """
            local replaced = false
            function update()
              if not replaced then
                replaced = true
                CS.EngineProbe.Add("handler " .. tostring(CS.GameEngine.m_onBackKey ~= nil))
                CS.GameEngine.m_onBackKey = function() CS.EngineProbe.Add("replaced back") end
              end
            end
            """, RuntimePlatform.Android);
        run.Frame();
        run.Host.PressKey(KeyCode.Escape);
        // The script's own `OnBackKey` would report "back"; its absence shows that the shell calls
        // whatever the field holds at the time of the press.
        Assert.Equal(["handler true", "replaced back"], run.Calls);
    }

    [Fact]
    public void Destroying_the_component_tears_the_Lua_side_down()
    {
        using var run = new EngineRun(AllCallbacks);
        run.Frame();
        // Keeps a reference to the environment, because the static field is null after the
        // tear-down and could not show whether the old one was disposed.
        var env = GameEngine.m_luaEnv!;
        EngineObject.Destroy(run.Engine!.sceneObject);
        // The tear-down is checked after a further frame, in which the destruction requested above
        // has taken effect.
        run.Frame();
        Assert.Null(GameEngine.m_luaEnv);
        Assert.True(env.isDisposed);
        Assert.Equal("", GameEngine.GetText("k"));
        GameEngine.OnNetworkMsg("late", 1, false);
        Assert.DoesNotContain(run.Calls, c => c.StartsWith("net", StringComparison.Ordinal));
    }
}

public class GameEngineRestartTests
{
    /// <summary>
    /// Clears the request before calling `RestartGame`: the flag lives in C# and outlasts the Lua
    /// state, so the rebuilt script would otherwise restart again. "returned" shows that the call
    /// comes back to the running script, which finishes its update before its state is disposed.
    /// </summary>
    private const string Restarting = """
        local P = CS.EngineProbe
        P.Add("entry")
        function update(dt)
          P.Add(string.format("update %.2f", dt))
          if P.RestartRequested then
            P.RestartRequested = false
            CS.GameEngine.RestartGame()
            P.Add("returned")
          end
        end
        function OnNetworkMsg(msg) P.Add("net " .. msg) end
        """;

    [Fact]
    public void A_restart_from_inside_update_waits_five_frames_rebuilds_on_the_sixth_and_ticks_on_the_seventh()
    {
        using var run = new EngineRun(Restarting);
        var releases = 0;
        Platform.Core.Resources.ReleasingUnusedAssets += () => releases++;
        Assert.Equal(["entry", "update 0.00"], run.Frame());
        Assert.Equal(["update 0.10"], run.Frame());
        var first = GameEngine.m_luaEnv;
        // The loader is remembered to check after the rebuild that the new environment got the
        // same one, exactly once.
        var loader = Assert.Single(first!.Loaders);
        AssetBundleManager.m_useExternalStore = true;

        // The map controller is reset by the rebuild: the map rectangle returns to its default.
        TouchMgr.SetMapSize(0, 0, 4000, 3000);
        EngineProbe.RestartRequested = true;
        Assert.Equal(["update 0.10", "returned"], run.Frame());
        // The old environment is gone by the end of the frame that asked for the restart, not when
        // the countdown runs out.
        Assert.Null(GameEngine.m_luaEnv);
        Assert.True(first!.isDisposed);
        Assert.Equal(1, releases);

        // Five frames pass without an environment or any Lua call. The map width still has the
        // value set above, so resetting it belongs to the rebuild and not to the tear-down.
        for (var i = 0; i < 5; i++)
        {
            Assert.Empty(run.Frame());
            Assert.Null(GameEngine.m_luaEnv);
            Assert.Equal(40f, TouchMgr._mapW);
        }

        // The rebuild frame runs the entry module but no update, unlike the very first frame,
        // which did both.
        Assert.Equal(["entry"], run.Frame());
        Assert.Equal(10f, TouchMgr._mapW);
        Assert.NotNull(GameEngine.m_luaEnv);
        Assert.NotSame(first, GameEngine.m_luaEnv);
        Assert.Same(loader, Assert.Single(GameEngine.m_luaEnv!.Loaders));
        Assert.False(AssetBundleManager.m_useExternalStore);

        // Measured from the end of the rebuild, not from the last tick before the restart.
        Assert.Equal(["update 0.10"], run.Frame());
        // -1 marks that no restart is under way.
        Assert.Equal(-1, GameEngine.m_restartFrame);
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Error);
    }

    [Fact]
    public void A_server_event_during_the_restart_is_dropped_and_the_next_one_reaches_the_new_scripts()
    {
        using var run = new EngineRun(Restarting);
        run.Frame();
        GameEngine.OnNetworkMsg("before", 0, false);
        EngineProbe.RestartRequested = true;
        run.Frame();
        // Sends an event in each of the five frames without an environment. None turns up later,
        // so events are dropped and not queued for the new scripts.
        for (var i = 0; i < 5; i++)
        {
            GameEngine.OnNetworkMsg("during " + i, 0, false);
            run.Frame();
        }

        run.Frame();
        GameEngine.OnNetworkMsg("after", 0, true);
        Assert.Equal(["net before", "net after"], run.Calls.Where(c => c.StartsWith("net", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Continues `Restarting` and uses its local `P` and its `OnNetworkMsg`. The empty first line
    /// is needed: without it the last `end` above and the next `local` would run together.
    /// </summary>
    private const string Listening = Restarting + """

        local function touch(kind) return function() P.Add(kind) end end
        OnTouchPress, OnTouchMove, OnTouchHold, OnTouchRelease = touch("press"), touch("move"), touch("hold"), touch("release")
        function GetText(key) P.Add("text") return key end
        function OnBackKey() P.Add("back") end
        function OnAppRunStateChanged(running) P.Add("running " .. tostring(running)) end
        """;

    /// <summary>
    /// Sends one event by its short name. Touches, texts and network messages call the shell
    /// directly, while "back" and "pause" go through the host as real input would.
    /// </summary>
    private static void Forward(EngineRun run, string entry)
    {
        switch (entry)
        {
            case "press": GameEngine.HandleTouchPress(1, 2, 3, null); break;
            case "move": GameEngine.HandleTouchMove(1, 2, 3, null); break;
            case "hold": GameEngine.HandleTouchHold(1, 2, 3, null); break;
            case "release": GameEngine.HandleTouchRelease(1, 2, 3, null); break;
            case "text": GameEngine.GetText("shop.title"); break;
            case "net": GameEngine.OnNetworkMsg("m", 1, false); break;
            case "back": run.Host.KeyDown(KeyCode.Escape); break;
            case "pause": run.Host.Pause(true); break;
        }
    }

    [Theory]
    [InlineData("press", "press")]
    [InlineData("move", "move")]
    [InlineData("hold", "hold")]
    [InlineData("release", "release")]
    [InlineData("text", "text")]
    [InlineData("net", "net m")]
    [InlineData("back", "back")]
    [InlineData("pause", "running false")]
    public void While_restarting_nothing_reaches_the_dropped_scripts_and_the_rebuilt_ones_get_it_again(string entry, string call)
    {
        // Android is needed for the "back" row, since the key is not forwarded on other platforms.
        using var run = new EngineRun(Listening, RuntimePlatform.Android);
        run.Frame();
        EngineProbe.RestartRequested = true;
        run.Frame();
        for (var i = 0; i < 5; i++)
        {
            Forward(run, entry);
            Assert.Equal("", GameEngine.GetText("shop.title"));
            Assert.Empty(run.Frame());
            // Releases the key and resumes after every round, so that the next round brings a
            // fresh press and a real change of state instead of a repeat that would be ignored
            // anyway.
            run.Host.KeyUp(KeyCode.Escape);
            run.Host.Pause(false);
        }

        Assert.Equal(["entry"], run.Frame());
        run.Calls.Clear();
        Forward(run, entry);
        // The back key is only noticed when a frame runs. That frame also records an update, which
        // is why the check looks for the call among others.
        run.Frame();
        Assert.Contains(call, run.Calls);
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Error);
    }

    [Fact]
    public void The_clean_up_tick_releases_the_Lua_values_of_handles_dropped_since_the_last_one()
    {
        using var run = new EngineRun(Restarting, delta: 1f);
        run.Host.StepFrames(29);
        var env = GameEngine.m_luaEnv!;
        // Disposing the handle does not free the Lua value at once; it only adds it to the pending
        // count, which the clean-up tick brings back to zero.
        env.NewTable().Dispose();
        Assert.Equal(1, env.PendingUnrefCount);

        run.Frame();    // exactly 30 s: not yet past the interval
        Assert.Equal(1, env.PendingUnrefCount);
        run.Frame();
        Assert.Equal(0, env.PendingUnrefCount);
    }

    [Fact]
    public void The_clean_up_tick_comes_on_the_first_frame_past_thirty_seconds_and_runs_on_across_restarts()
    {
        using var run = new EngineRun(Restarting, addEngine: false, delta: 1f);
        // Lets 35 seconds pass without an engine. The last clean-up time is still 0, so the
        // engine's first frame, at 36 seconds, is already past the interval.
        run.Host.StepFrames(35);
        run.AddEngine();
        run.Frame();
        Assert.Equal(36f, GameEngine.m_lastGCTime);

        run.Host.StepFrames(13);
        Assert.Equal(36f, GameEngine.m_lastGCTime);
        EngineProbe.RestartRequested = true;
        run.Frame();                // 50: restart asked
        run.Host.StepFrames(6);     // 51–55 count down, 56 rebuilds
        // Skipping two drops the first "entry" and its update, so an "entry" found here can only
        // come from the rebuild.
        Assert.Contains("entry", run.Calls.Skip(2));
        run.Host.StepFrames(10);    // up to 66: exactly 30 s after the last tick is not yet past it
        Assert.Equal(36f, GameEngine.m_lastGCTime);
        run.Frame();
        // 67 - 36 = 31 is the first value over 30. Had the restart at 50 to 56 seconds set the
        // time anew, the tick would have come much later.
        Assert.Equal(67f, GameEngine.m_lastGCTime);
    }
}

public class GameEngineTearDownTests
{
    /// <summary>
    /// Both requests are made from inside `update`, the hardest moment for a tear-down because Lua
    /// is still running. "cleared" is recorded after `ClearAll`, so the script must be able to
    /// finish its call.
    /// </summary>
    private const string Script = """
        function update()
          if CS.EngineProbe.RestartRequested then
            CS.EngineProbe.RestartRequested = false
            CS.GameEngine.RestartGame()
          end
          if clearNow then
            clearNow = false
            CS.GameEngine.ClearAll()
            CS.EngineProbe.Add("cleared")
          end
        end
        """;

    /// <summary>
    /// Writes a bundle with a single small texture, "crate", into the packaged resource folder and
    /// returns its path, so it can be loaded by name through the manager or by path directly.
    /// </summary>
    private static string Packaged(EngineRun run, string name)
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(200, 100, 50, 255);
        var writer = new AssetBundleWriter();
        writer.AddTexture("crate", texture.EncodeToPNG());
        var folder = Path.Combine(run.App.AppFolder, "StreamingAssets", "res");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, writer.ToBytes());
        return path;
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("ClearAll from Lua")]
    [InlineData("component destroyed")]
    public void Tearing_down_unloads_every_loaded_bundle_with_what_was_taken_from_it(string how)
    {
        using var run = new EngineRun(Script);
        run.Frame();
        Packaged(run, "props.ab");
        var managed = AssetBundleManager.LoadAB("props.ab")!;
        var managedTexture = (Texture2D)managed.LoadAsset("crate", AssetBundleAssetKind.Texture)!;
        // Loaded past the manager's cache: the tear-down unloads it all the same.
        var direct = AssetBundle.LoadFromFile(Packaged(run, "direct.ab"))!;
        var directTexture = (Texture2D)direct.LoadAsset("crate", AssetBundleAssetKind.Texture)!;

        // Each way ends with a stepped frame, after which the same checks apply to all three.
        switch (how)
        {
            case "restart": EngineProbe.RestartRequested = true; run.Frame(); break;
            case "ClearAll from Lua": run.Lua("clearNow = true"); Assert.Equal(["cleared"], run.Frame()); break;
            default: EngineObject.Destroy(run.Engine!.sceneObject); run.Frame(); break;
        }

        Assert.Null(GameEngine.m_luaEnv);
        Assert.True(managed.isUnloaded);
        Assert.True(direct.isUnloaded);
        // The textures are destroyed along with their bundles, so nothing taken from a bundle may
        // be used after a tear-down.
        Assert.True(managedTexture.isDestroyed);
        Assert.True(directTexture.isDestroyed);
        Assert.Empty(AssetBundleManager.loadedABs);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}

public class GameEngineFailureTests
{
    [Fact]
    public void An_error_in_the_entry_module_is_reported_the_callbacks_are_not_read_and_frames_go_on()
    {
        // The functions are defined before the error, so they do exist as globals. That they are
        // never called shows that the shell skips reading callbacks when the entry module fails.
        using var run = new EngineRun("""
            function update() CS.EngineProbe.Add("update") end
            function GetText() return "t" end
            error("kitchen on fire")
            """);
        var sleep = Screen.sleepTimeout;
        run.Host.StepFrames(4);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("kitchen on fire"));
        Assert.Empty(run.Calls);
        Assert.Equal("", GameEngine.GetText("k"));
        Assert.NotNull(GameEngine.m_luaEnv);
        // The sleep setting is left alone as well, since it is changed only after the entry module
        // has run without error.
        Assert.Equal(sleep, Screen.sleepTimeout);
    }

    [Fact]
    public void An_error_in_update_skips_the_rest_of_that_frame_and_the_next_frame_runs()
    {
        // The failure flag is cleared before the error is raised, so exactly one update fails.
        using var run = new EngineRun("""
            local P = CS.EngineProbe
            function update(dt)
              P.Add("update")
              if P.FailRequested then P.FailRequested = false error("burnt") end
            end
            function OnBackKey() P.Add("back") end
            """, RuntimePlatform.Android, delta: 20f);
        run.Frame();                       // 20 s
        EngineProbe.FailRequested = true;
        run.Host.KeyDown(KeyCode.Escape);
        Assert.Equal(["update"], run.Frame());   // 40 s: clean-up due and back key down, both skipped
        // The time is still 0 although 40 seconds exceed the interval: the clean-up comes after
        // `update` in a frame and was skipped with the rest.
        Assert.Equal(0f, GameEngine.m_lastGCTime);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("burnt"));

        run.Host.KeyUp(KeyCode.Escape);
        Assert.Equal(["update"], run.Frame());   // 60 s
        // The skipped clean-up is not lost; it stays due and runs in the next frame whose update
        // succeeds.
        Assert.Equal(60f, GameEngine.m_lastGCTime);
        run.Host.PressKey(KeyCode.Escape);
        Assert.Contains("back", run.Calls);
    }

    /// <summary>
    /// Each row turns the plain source into the text of a damaged entry file. Two rows start from a
    /// real encryption, with a wrong key or a changed last byte; the others ignore the source.
    /// </summary>
    public static TheoryData<string, Func<string, string>> DamagedEntries => new()
    {
        { "wrong key", source => EncryptWith("ffffffffffffffffffffffffffffffff", source) },
        { "damaged Base64", _ => "this is not *Base64*" },
        { "not whole blocks", _ => Convert.ToBase64String(new byte[15]) },
        { "bad padding", source => FlipLastByte(EncryptWith(TestApp.SourceKey, source)) },
        { "empty file", _ => "" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_entry_module_that_cannot_be_decrypted_fails_the_require_naming_the_module(string what, Func<string, string> damage)
    {
        // The label only names the row in the test results.
        _ = what;
        using var run = new EngineRun(null);
        File.WriteAllText(run.App.EntryFile, damage("function update() CS.EngineProbe.Add('update') end"));
        run.AddEngine();
        run.Host.StepFrames(3);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("AutoUpdateInit"));
        Assert.Empty(run.Calls);

        // Requiring the module again from Lua fails again, so the failed attempt left nothing
        // behind that would count as loaded. `pcall` returns false and the message, which must
        // name the module.
        var results = GameEngine.m_luaEnv!.DoString("return pcall(require, 'AutoUpdateInit')");
        Assert.Equal(false, results[0]);
        Assert.Contains("AutoUpdateInit", (string)results[1]!);
    }

    [Fact]
    public void A_missing_entry_file_fails_the_require_and_the_shell_runs_on()
    {
        using var run = new EngineRun(null);
        run.Host.StepFrames(3);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("AutoUpdateInit"));
        Assert.NotNull(GameEngine.m_luaEnv);
    }

    [Fact]
    public void The_entry_name_in_other_case_is_not_the_entry_module()
    {
        using var run = new EngineRun("CS.EngineProbe.Add('entry')");
        run.Frame();
        var results = GameEngine.m_luaEnv!.DoString("return pcall(require, 'autoupdateinit')");
        Assert.Equal(false, results[0]);
        Assert.Contains("'autoupdateinit'", (string)results[1]!);
        // The entry module ran once, in the first frame; the differently spelled name did not run
        // it a second time.
        Assert.Equal(["entry"], run.Calls);
    }

    private static string EncryptWith(string key, string source)
    {
        // The key is static, so it is reset right after use; the shell under test then has to take
        // its key from the settings and not from this helper.
        LuaCrypt.SetKey(key);
        var text = LuaCrypt.LuaEncrypt(source);
        LuaCrypt.Reset();
        return text;
    }

    private static string FlipLastByte(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        // XOR with a value other than zero always changes the byte, while the length and the
        // Base64 form stay valid, so the damage shows only in decryption.
        bytes[^1] ^= 0x5a;
        return Convert.ToBase64String(bytes);
    }
}
