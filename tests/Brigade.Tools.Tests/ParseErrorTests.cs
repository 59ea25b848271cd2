/*
 * Checks how a mistyped command line is described and that lua-stubs refuses an output folder it
 * would have to create. The first test only parses, so no command runs; the second calls the
 * command's Run method directly.
 */
using System.CommandLine;

namespace Brigade.Tools.Tests;

public sealed class ParseErrorTests
{
    /// <summary>
    /// Each line is split at single spaces, so a case cannot contain a quoted argument. The last
    /// column is the command path that belongs with the message.
    /// </summary>
    [Theory]
    [InlineData("serve /tmp --port abc", "--port takes a whole number, not 'abc'", "brigade serve")]
    [InlineData("game-server --tick-ms soon", "--tick-ms takes a whole number, not 'soon'", "brigade game-server")]
    [InlineData("pack --bogus sample/content --app x", "unknown option '--bogus'", "brigade pack")]
    [InlineData("serve /tmp --bogus", "unknown option '--bogus'", "brigade serve")]
    [InlineData("pack sample/content", "Option '--app' is required", "brigade pack")]
    public void A_wrong_command_line_is_one_line_naming_the_wrong_word(string line, string message, string command)
    {
        var parse = ToolCommands.Root().Parse(line.Split(' '));

        Assert.NotEmpty(parse.Errors);
        Assert.Equal(message, ToolParseErrors.Describe(parse));
        Assert.Equal(command, ToolParseErrors.CommandPath(parse));
    }

    [Fact]
    public void Lua_stubs_into_a_folder_whose_parent_does_not_exist_is_refused_without_creating_it()
    {
        // The random part keeps the name from existing already.
        var missing = Path.Combine(Path.GetTempPath(), "brigade-no-such-" + Guid.NewGuid().ToString("N"), "deeper");
        var error = new StringWriter();

        Assert.Equal(1, LuaStubsCommand.Run(Path.Combine(missing, "cs.lua"), TextWriter.Null, error));

        Assert.Contains("does not exist", error.ToString());
        Assert.False(Directory.Exists(missing));
    }
}
