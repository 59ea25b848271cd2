/*
 * Exercises the two halves of Lua developer mode against real temporary folders. DevLuaSource
 * turns a module name into file bytes by searching its static folder list in order, and
 * LuaFileWatcher collects file changes until they pause, then reports one path through Poll. Each
 * test builds its folders under a fresh root, and Dispose clears the static list and deletes that
 * root.
 */
using Brigade.Shell;

namespace Brigade.Desktop.Tests;

/// <summary>Developer mode: plain modules from folders before the bundles, and one restart per burst of edits.</summary>
public sealed class LuaDevModeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brigade-devlua-").FullName;

    public void Dispose()
    {
        // The folder list is static and outlives this instance, so it is emptied before the
        // folders it names are deleted; otherwise a later test would search them.
        DevLuaSource.folders = [];
        Directory.Delete(_root, recursive: true);
    }

    private string Folder(string name, params (string File, string Text)[] files)
    {
        var folder = Path.Combine(_root, name);
        foreach (var (file, text) in files)
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // With no files given the loop creates nothing, so this line makes the empty folder. It
        // does nothing if the folder already exists.
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void The_first_folder_that_has_a_module_gives_it_and_dotted_names_are_subfolders()
    {
        var first = Folder("first", ("Game.lua", "return 1"));
        var second = Folder("second", ("Game.lua", "return 2"), ("Release.lua", "return 'r'"), (Path.Combine("ui", "Menu.lua"), "return 'm'"));
        DevLuaSource.folders = [first, second];

        // Both folders hold Game.lua, so the result shows that the earlier one wins. Release
        // exists only in the second, which shows that the search goes on after a miss.
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(DevLuaSource.TryLoad("Game")!));
        Assert.Equal("return 'r'", System.Text.Encoding.UTF8.GetString(DevLuaSource.TryLoad("Release")!));
        Assert.Equal("return 'm'", System.Text.Encoding.UTF8.GetString(DevLuaSource.TryLoad("ui.Menu")!));
        Assert.Null(DevLuaSource.TryLoad("Missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("a..b")]
    [InlineData("")]
    public void A_name_that_is_no_module_name_never_becomes_a_path(string name)
    {
        Folder("outside", ("secret.lua", "return 'secret'"));
        var inside = Folder("inside");
        DevLuaSource.folders = [inside];
        // FileFor is checked separately because TryLoad also returns null for a valid name whose
        // file is absent, as "Missing" does above. A null here shows that the name itself was
        // refused.
        Assert.Null(DevLuaSource.FileFor(inside, name));
        Assert.Null(DevLuaSource.TryLoad(name));
    }

    [Fact]
    public void A_burst_of_changes_asks_for_one_restart_once_the_files_are_quiet()
    {
        var now = 10.0;
        // The clock is the local variable and real watching is off, so time and changes move only
        // when the test moves them.
        using var watcher = new LuaFileWatcher([], () => now, watch: false);
        Assert.Null(watcher.Poll());

        watcher.Changed("/x/Game.lua");
        now += 0.1;
        watcher.Changed("/x/Game.lua");          // the editor writes again
        now += 0.2;
        Assert.Null(watcher.Poll());              // 0.2 s after the last write: not yet
        // The last write was at 10.1 and the clock stood at 10.3. Adding the full quiet time puts
        // the gap 0.2 s beyond the limit, clear of rounding at the boundary.
        now += LuaFileWatcher.QuietSeconds;
        Assert.Equal("/x/Game.lua", watcher.Poll());
        Assert.Null(watcher.Poll());              // once per burst
    }

    [Fact]
    public void A_saved_file_in_a_watched_folder_is_seen()
    {
        var folder = Folder("watched", ("Game.lua", "return 1"));
        // The watcher must exist before the write, or the change would come too early to be
        // noticed.
        using var watcher = new LuaFileWatcher([folder]);
        File.WriteAllText(Path.Combine(folder, "Game.lua"), "return 2");
        string? seen = null;
        // File events arrive on another thread; allow them a few seconds on a busy machine.
        for (var i = 0; i < 100 && seen == null; i++)
        {
            Thread.Sleep(50);
            seen = watcher.Poll();
        }
        Assert.Equal(Path.Combine(folder, "Game.lua"), seen);
    }
}
