/*
 * Pins what scripts and other components rely on when they talk to `GameEngine`: atlas requests,
 * the version check, readable fields, and errors that end up in the log. A test builds an
 * `EngineRun` with a small Lua entry module, steps frames so that the module loads and its
 * callbacks are read, then checks `run.Calls` for what Lua reported and `run.Logs` for what the
 * shell reported. Hooks such as `BundleAtlasLoader` and `CheckUpdateRoutine` are static and are
 * set after the run is constructed but before the frame that uses them.
 */
using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public class GameEngineContractTests
{
    [Fact]
    public void Late_atlas_requests_go_to_the_resource_manager_once_however_often_the_shell_starts()
    {
        using var run = new EngineRun("local started = true", addEngine: false);
        var asked = new List<(string Bundle, string Tag)>();
        // Replaces the real bundle loading with a recorder that answers with a one-sprite atlas.
        // The sprite must be called "pan", the name the late sprite below is looking for.
        AssetBundleManager.BundleAtlasLoader = (bundle, tag) =>
        {
            asked.Add((bundle, tag));
            var texture = new Texture2D(4, 4);
            return new SpriteAtlas(tag, [Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, "pan")]);
        };
        run.AddEngine();
        // The second engine would double the request if starting the shell added another atlas
        // handler; the single entry in `asked` rules that out.
        run.AddEngine();
        run.Frame();

        var sprite = Sprite.CreateLate("KitchenTools", "pan");
        Assert.True(SpriteAtlasManager.Resolve(sprite));
        // The tag is lower-cased for the bundle name only: "KitchenTools" gives
        // "spriteatlas.kitchentools.ab", while the atlas keeps its original tag.
        Assert.Equal([("spriteatlas.kitchentools.ab", "KitchenTools")], asked);
        Assert.True(sprite.isBound);
    }

    [Fact]
    public void An_atlas_request_without_a_bundle_does_not_call_back()
    {
        using var run = new EngineRun("local started = true");
        var called = false;
        AssetBundleManager.RequestAtlas("Missing", _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void BeginCheckVersion_runs_the_update_as_a_routine_of_the_component_that_reports_to_the_script()
    {
        using var run = new EngineRun("""
            function update()
              if not asked then
                asked = true
                local engine = CS.SceneObject.Find("Engine"):GetComponent("GameEngine")
                engine:BeginCheckVersion(function(status) CS.EngineProbe.Add("status " .. status) end)
              end
            end
            """);
        // Stands in for the real update check. The script calls `BeginCheckVersion` in its first
        // update, guarded by the global `asked` so that later frames do not start it again.
        GameEngine.CheckUpdateRoutine = Statuses;
        run.Host.StepFrames(4);
        Assert.Equal(["status checking", "status done"], run.Calls);

        static IEnumerator Statuses(LuaFunctionRef? callBack)
        {
            callBack!.Call("checking");
            // Hands control back to the component until a later frame; "status done" arrives only
            // if the component really drives the routine on.
            yield return null;
            callBack.Call("done");
        }
    }

    [Fact]
    public void BeginCheckVersion_without_a_callback_still_runs_the_check()
    {
        using var run = new EngineRun("""
            function update()
              if not asked then
                asked = true
                CS.SceneObject.Find("Engine"):GetComponent("GameEngine"):BeginCheckVersion(nil)
                CS.EngineProbe.Add("returned")
              end
            end
            """);
        var started = new List<string>();
        GameEngine.CheckUpdateRoutine = Steps;
        run.Host.StepFrames(4);
        Assert.Equal(["returned"], run.Calls);
        // "finished" comes after the yield, so the routine was resumed and not just started, even
        // though Lua passed nil and the routine received null.
        Assert.Equal(["started without callback", "finished"], started);
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Error);

        IEnumerator Steps(LuaFunctionRef? callBack)
        {
            started.Add(callBack is null ? "started without callback" : "started with callback");
            yield return null;
            started.Add("finished");
        }
    }

    [Fact]
    public void Scripts_read_the_shell_fields_they_are_given()
    {
        using var run = new EngineRun("""
            function update()
              if reported then return end
              reported = true
              local engine = CS.SceneObject.Find("Engine"):GetComponent("GameEngine")
              CS.EngineProbe.Add("env " .. tostring(CS.GameEngine.m_luaEnv ~= nil) .. " crypt " .. tostring(engine.isCrypt))
              engine.isCrypt = false
              CS.EngineProbe.Add("debug " .. tostring(CS.GameEngine.IsDebugMode()) .. " version " .. CS.GameEngine.EngineVersion())
              CS.EngineProbe.Add("text '" .. CS.GameEngine.GetText("none") .. "'")
            end
            """, version: "3.4.5");
        // One frame covers it all: the entry module loads and the first update reports. Version
        // "3.4.5" becomes 3 * 1000000 + 4 * 1000 + 5 = 3004005, and the text is empty because the
        // script defines no `GetText`.
        run.Frame();
        Assert.Equal(["env true crypt true", "debug false version 3004005", "text ''"], run.Calls);
        // The assignment made in Lua reached the C# component itself and not a copy of it.
        Assert.False(run.Engine!.isCrypt);
    }

    /// <summary>
    /// Pairs a script whose callback raises an error with the call that triggers it. The messages
    /// share the start "no ", which the test searches for in the log.
    /// </summary>
    public static TheoryData<string, Action<GameEngine>> FailingCallbacks => new()
    {
        { "function GetText() error('no text') end", _ => Assert.Equal("", GameEngine.GetText("k")) },
        { "function OnTouchPress() error('no touch') end", _ => GameEngine.HandleTouchPress(1, 2, 3, null) },
        { "function OnNetworkMsg() error('no net') end", _ => GameEngine.OnNetworkMsg("m", 1, false) },
        { "function OnAppRunStateChanged() error('no state') end", engine => engine.SetIsRuning(false) },
    };

    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    public void An_error_inside_a_callback_is_reported_and_the_shell_runs_on(string script, Action<GameEngine> call)
    {
        using var run = new EngineRun(script + "\nfunction update() CS.EngineProbe.Add('update') end");
        run.Frame();
        call(run.Engine!);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("no "));
        // A further frame still runs `update`, so the error stayed confined to the one callback.
        Assert.Equal(["update"], run.Frame());
    }

    [Fact]
    public void The_source_key_is_never_written_to_the_log()
    {
        // The block ends this run before the next one starts, because both would share the static
        // Lua state and `EngineProbe`.
        using (var run = new EngineRun("function update() error('fails every frame') end"))
        {
            run.Host.StepFrames(3);
            Assert.DoesNotContain(run.Logs, e => e.message.Contains(TestApp.SourceKey));
        }

        using var broken = new EngineRun(null);
        // Written directly instead of through `LuaCrypt`, so decryption has to fail and gives the
        // shell an occasion to log an error about the key.
        File.WriteAllText(broken.App.EntryFile, "bm90IGEgY2lwaGVyIHRleHQ=");
        broken.AddEngine();
        broken.Host.StepFrames(2);
        Assert.Contains(broken.Logs, e => e.level == LogLevel.Error);
        Assert.DoesNotContain(broken.Logs, e => e.message.Contains(TestApp.SourceKey));
    }

    [Fact]
    public void A_missing_source_key_setting_is_named_and_the_entry_module_fails_to_load()
    {
        using var run = new EngineRun("CS.EngineProbe.Add('entry')", addEngine: false);
        // Overwrites the settings with ones that lack the key; `Configure` must follow to read
        // them, and the engine comes last. The entry file itself is properly encrypted, so the
        // missing setting is the only cause of failure.
        File.WriteAllText(Path.Combine(run.App.AppFolder, "settings.json"), """{ "applicationVersion": "1.0.0" }""");
        Application.Configure(run.App.AppFolder, run.App.DataFolder, RuntimePlatform.WindowsPlayer);
        run.AddEngine();
        run.Host.StepFrames(2);
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("luaSourceKey"));
        Assert.Contains(run.Logs, e => e.level == LogLevel.Error && e.message.Contains("AutoUpdateInit"));
        Assert.Empty(run.Calls);
    }
}

public class GameEngineOddGlobalsTests
{
    [Fact]
    public void A_callback_global_that_is_not_a_function_leaves_that_handle_empty_and_the_others_work()
    {
        // Two globals have callback names but hold a number and a string. `OnTouchPress` is a real
        // function and must still be picked up after them.
        using var run = new EngineRun("""
            update = 42
            GetText = "not a function"
            function OnTouchPress() CS.EngineProbe.Add("press") end
            """);
        run.Host.StepFrames(2);
        GameEngine.HandleTouchPress(0, 0, 0, null);
        Assert.Equal(["press"], run.Calls);
        Assert.Equal("", GameEngine.GetText("k"));
        // A global of the wrong type is worth a warning that quotes its name, whereas a global
        // that is simply absent causes none.
        Assert.Contains(run.Logs, e => e.level == LogLevel.Warning && e.message.Contains("\"update\""));
    }
}
