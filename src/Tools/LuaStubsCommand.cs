using System.CommandLine;
using System.Text;
using Brigade.Platform;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade lua-stubs &lt;out-file&gt;</c>: writes LuaLS annotation stubs for every class published to Lua
/// (the engine's types and the shell's), for completion and type checks in script editors.
/// </summary>
internal static class LuaStubsCommand
{
    public static Command Create()
    {
        var outFile = new Argument<FileInfo>("out-file") { Description = "the Lua stub file to write (for example cs.lua in the editor's library path)" };
        var command = new Command("lua-stubs", "Write LuaLS annotation stubs for every C# class published to Lua scripts");
        command.Arguments.Add(outFile);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            return Run(parse.GetValue(outFile)!.FullName, config.Output, config.Error);
        });
        return command;
    }

    internal static int Run(string path, TextWriter output, TextWriter error)
    {
        try
        {
            // The shell's classes are published by attribute once its assembly is registered.
            Brigade.Shell.ShellAssembly.Register();
            var published = LuaPublication.All();
            var text = LuaStubWriter.Write(published);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder) && !File.Exists(folder))
            {
                // One new folder (an editor's library folder) is made and said; a path that is wrong further up is refused.
                if (!Directory.Exists(Path.GetDirectoryName(folder)))
                {
                    error.WriteLine($"error: the folder {folder} does not exist, nor its parent; create it first or name a file in an existing folder");
                    return 1;
                }
                Directory.CreateDirectory(folder);
                output.WriteLine($"created the folder {folder}");
            }
            File.WriteAllText(path, text, new UTF8Encoding(false));
            output.WriteLine($"wrote stubs for {LuaStubWriter.CountTypes(published)} classes ({published.Count} under CS) to {path}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {path}: {ex.Message}");
            return 1;
        }
    }
}
