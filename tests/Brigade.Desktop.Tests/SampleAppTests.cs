/*
 * Runs the sample application in-process on a headless host and checks that its start scene leads
 * to the default scene with the Lua entry module at work. The content server is stalled before the
 * host starts, so the loading screen's text and bar can be read while the request is still
 * waiting.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Desktop.Tests;

public sealed class SampleAppTests : IDisposable
{
    private readonly SamplePack _pack = new();

    public void Dispose()
    {
        // The host is already disposed here, because its using ends with the test method. The
        // engine and Lua state is static and would outlive this instance, so it is reset for the
        // next test.
        GameEngine.Reset();
        LuaHost.Reset();
        _pack.Dispose();
    }

    [Fact]
    public void The_start_scene_switches_to_default_where_the_entry_module_runs_and_reports_its_ticks()
    {
        // The content server takes the gateway request and never answers: the loading screen stays up.
        _pack.StallContentServer();
        using var host = new HeadlessHost(1334, 750, _pack.AppFolder, _pack.DataFolder);
        Assert.True(SceneManager.LoadScene("start"));
        // Forty steps of 1/30 s simulate about 1.33 s.
        host.StepFrames(40, 1f / 30f);

        Assert.Equal("", string.Join("\n", host.logCapture.entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message)));
        Assert.Equal("default", SceneManager.activeScene.name);
        Assert.NotNull(GameEngine.m_luaEnv);
        var badge = SceneObject.Find("Entry Badge");
        Assert.NotNull(badge);
        Assert.NotNull(badge!.GetComponent<SpriteRenderer>()?.sprite);
        Assert.NotEqual(0f, badge.transform.localEulerAngles.z);

        // The badge turns every frame while the update runs: the Lua "update" is called.
        var angle = badge.transform.localEulerAngles.z;
        host.StepFrames(3, 1f / 30f);
        Assert.NotEqual(angle, badge.transform.localEulerAngles.z);
        Assert.Equal("Connecting to the content server", SceneObject.Find("Loading/Status")?.GetComponent<Text>()?.text);
        Assert.Equal(0.05f, SceneObject.Find("Loading/Progress/Fill")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.DoesNotContain(host.logCapture.entries, e => e.level >= LogLevel.Error);
    }
}
