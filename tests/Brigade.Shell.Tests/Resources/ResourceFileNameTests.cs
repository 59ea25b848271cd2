/*
 * Pins down which names ResourceFileName accepts as plain file names, and what it logs when it
 * refuses one. Check answers true or false, and PathInside gives the joined path or null. The
 * LogCapture base supplies the Logged entries that the tests read.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class ResourceFileNameTests : LogCapture
{
    [Theory]
    [InlineData("fonts.ab")]
    [InlineData("prefabs.ui.shopmenu.ab")]
    [InlineData("version.xml")]
    [InlineData("Ünïcode 厨房.ab")]
    [InlineData(".hidden.ab")]
    public void Plain_file_names_pass(string name)
    {
        Assert.True(ResourceFileName.Check(name, "a test"));
        Assert.Empty(Logged.entries);
    }

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("..", "\"..\"")]
    [InlineData(".", "\".\"")]
    [InlineData("../x.ab", "separator")]
    [InlineData("a..b.ab", "\"..\"")]
    [InlineData("/etc/x.ab", "separator")]
    [InlineData("sub/x.ab", "separator")]
    [InlineData("..\\x.ab", "separator")]
    [InlineData("C:x.ab", "\":\"")]
    [InlineData("x\0.ab", "control")]
    [InlineData("x\n.ab", "control")]
    public void Anything_that_could_become_a_path_is_refused_with_a_clear_line(string? name, string reason)
    {
        Assert.False(ResourceFileName.Check(name, "the server manifest"));

        // One refusal gives exactly one log line, even for "../x.ab", which has both a separator
        // and "..".
        var line = Assert.Single(Logged.entries);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("the server manifest", line.message);
        Assert.Contains(reason, line.message);
        // The refused name may itself hold a line feed, as "x\n.ab" does, and must not split the
        // entry.
        Assert.DoesNotContain('\n', line.message);
    }

    [Fact]
    public void PathInside_joins_a_plain_name_and_refuses_the_rest()
    {
        var folder = Path.Combine(Path.GetTempPath(), "store");

        // The folder's trailing slash must not end up doubled in the joined path.
        Assert.Equal(Path.Combine(folder, "a.ab"), ResourceFileName.PathInside(folder + "/", "a.ab", "t"));
        Assert.Null(ResourceFileName.PathInside(folder, "../a.ab", "t"));
    }
}
