/*
 * Runs the command line in-process with help options and checks how the text is divided: the root
 * help stays a short command list, and the content folder conventions appear under pack. The tests
 * get their text from Help, which also requires exit code 0.
 */
using System.CommandLine;

namespace Brigade.Tools.Tests;

public sealed class HelpTests
{
    [Fact]
    public void The_command_list_stays_one_line_per_command_and_points_to_the_conventions()
    {
        var help = Help("--help");

        // Cuts from the heading to the end, drops the heading and keeps the first word of each
        // line. A description that wraps would add an entry of its own and break the comparison,
        // as would a new, renamed or reordered command.
        var commands = help[help.IndexOf("Commands:", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.RemoveEmptyEntries)[1..];
        Assert.Equal(["crypt", "serve", "game-server", "lua-stubs", "pack", "keygen", "headless", "soak"], commands.Select(line => line.Trim().Split(' ')[0]));
        Assert.Contains("brigade pack --help", help, StringComparison.Ordinal);
        Assert.DoesNotContain("spriteatlas/", help, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("lua/AutoUpdateInit.lua")]
    [InlineData("lua/**/Name.lua")]
    [InlineData("spriteatlas/Tag/*.png|jpg")]
    [InlineData("**/Name.menu.json")]
    [InlineData("**/Name.mat.json")]
    [InlineData("**/Name.json")]
    [InlineData("**/Name.shader")]
    [InlineData("**/Name.txt|bytes|csv")]
    [InlineData("**/Name.png|jpg")]
    [InlineData("**/Name.wav|ogg")]
    [InlineData("**/Name.ttf|otf")]
    public void Pack_help_lists_each_content_convention_after_the_options(string convention)
    {
        var help = Help("pack", "--help");

        var options = help.IndexOf("Options:", StringComparison.Ordinal);
        Assert.True(options > 0, help);
        // IndexOf gives -1 for a missing convention, so this one comparison covers both presence
        // and position.
        Assert.True(help.IndexOf(convention, StringComparison.Ordinal) > options, help);
    }

    [Theory]
    [InlineData("serve")]
    [InlineData("crypt")]
    [InlineData("lua-stubs")]
    public void Other_commands_help_has_no_content_conventions(string command)
    {
        var help = Help(command, "--help");

        // Proves that help was really printed, since the absence check below would pass on empty
        // output too.
        Assert.Contains("Usage:", help, StringComparison.Ordinal);
        Assert.DoesNotContain("Content folder conventions", help, StringComparison.Ordinal);
    }

    private static string Help(params string[] args)
    {
        var output = new StringWriter();
        var code = ToolCommands.Root().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        Assert.Equal(0, code);
        // Carriage returns are removed so that splitting on line feeds works alike on each
        // platform.
        return output.ToString().Replace("\r", "", StringComparison.Ordinal);
    }
}
