using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

/// <summary>Developer mode from the scripts' side: plain files stand in for bundled modules, in the same sandbox.</summary>
public sealed class DevLuaSourceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brigade-devlua-").FullName;

    public void Dispose()
    {
        DevLuaSource.folders = [];
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_plain_entry_module_and_what_it_requires_run_sandboxed_and_a_restart_reads_the_edited_file()
    {
        File.WriteAllText(Path.Combine(_folder, "AutoUpdateInit.lua"),
            "CS.EngineProbe.Add('plain entry: ' .. require('Extra').word .. ', io ' .. tostring(io))");
        File.WriteAllText(Path.Combine(_folder, "Extra.lua"), "return { word = 'first' }");
        // The host starts from a clean slate (developer mode off): the folders are set once it is there.
        using var run = new EngineRun("CS.EngineProbe.Add('bundled entry')", addEngine: false);
        DevLuaSource.folders = [_folder];
        run.AddEngine();
        run.Frame();
        Assert.Equal(["plain entry: first, io nil"], run.Calls);

        File.WriteAllText(Path.Combine(_folder, "Extra.lua"), "return { word = 'edited' }");
        GameEngine.RestartGame();
        for (var i = 0; i < GameEngine.RestartFrames + 2; i++) run.Frame();
        Assert.Equal(["plain entry: first, io nil", "plain entry: edited, io nil"], run.Calls);
    }

    [Fact]
    public void Without_a_plain_file_the_bundled_module_runs()
    {
        using var run = new EngineRun("CS.EngineProbe.Add('bundled entry')", addEngine: false);
        DevLuaSource.folders = [_folder];
        run.AddEngine();
        run.Frame();
        Assert.Equal(["bundled entry"], run.Calls);
    }
}
