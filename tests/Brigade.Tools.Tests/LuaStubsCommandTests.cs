/*
 * Runs the command that writes Lua editor stubs and judges the file by its content: expected
 * classes and fields are there, Lua can load it, and its annotations refer to declared classes. A
 * second test checks the error for a path that can't be written. Each test works in its own
 * temporary folder, which Dispose deletes.
 */
using System.Text.RegularExpressions;
using Brigade.Platform;

namespace Brigade.Tools.Tests;

public sealed class LuaStubsCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lua-stubs-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Writes_loadable_stubs_for_the_engine_and_the_shell_classes()
    {
        // The "editor" folder doesn't exist yet, so Run has to create it and say so in its output.
        var path = Path.Combine(_root, "editor", "cs.lua");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, LuaStubsCommand.Run(path, output, error));
        Assert.Equal("", error.ToString());
        Assert.Contains("wrote stubs for", output.ToString());
        Assert.Contains("created the folder " + Path.Combine(_root, "editor"), output.ToString());
        var text = File.ReadAllText(path);
        // An engine type and a shell class published by attribute.
        Assert.Contains("---@class CS.Vector3", text);
        Assert.Contains("---@field Network CS.Network", text);
        // A downloaded body is binary data, which scripts get as a string.
        Assert.Contains("---@field Bytes string read-only", text);
        using var host = new LuaHost();
        // Executes the stubs as a Lua chunk, so a syntax or runtime error in the generated text
        // fails the test here.
        host.DoString(text, "=stubs");

        // Every class an annotation names is declared, or the editor reports it as undefined.
        var declared = Regex.Matches(text, @"^---@(?:class|enum|alias) (CS[\w.]*)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToHashSet();
        // Looks at annotation lines alone and takes dotted names whole, so CS.A.B must itself be
        // declared and isn't covered by CS.A.
        var named = text.Split('\n').Where(line => line.StartsWith("---@", StringComparison.Ordinal))
            .SelectMany(line => Regex.Matches(line, @"\bCS\.[A-Za-z_][\w.]*").Select(m => m.Value))
            .ToHashSet();
        Assert.Empty(named.Where(n => !declared.Contains(n)).Order());
    }

    [Fact]
    public void An_unwritable_target_is_a_clear_error()
    {
        // An ordinary file stands where the target's folder would be, so the path can't be
        // created, whatever rights the test runs with.
        var blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "");
        var error = new StringWriter();
        Assert.Equal(1, LuaStubsCommand.Run(Path.Combine(blocker, "cs.lua"), new StringWriter(), error));
        Assert.StartsWith("error: cannot write", error.ToString());
    }
}
