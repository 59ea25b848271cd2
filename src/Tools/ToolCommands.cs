using System.CommandLine;
using System.CommandLine.Help;

namespace Brigade.Tools;

/// <summary>Every subcommand of the brigade tool; each command lives in its own file and is listed here.</summary>
internal static class ToolCommands
{
    /// <summary>The brigade command: every subcommand, and help that ends with a command's notes.</summary>
    public static RootCommand Root()
    {
        var root = new RootCommand("brigade: content packing, serving and development tools for the Brigade shell");
        foreach (var command in All()) root.Subcommands.Add(command);
        var notes = root.Subcommands.Where(c => c.Name == "pack").ToDictionary(c => c, _ => PackCommand.Conventions);
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new HelpWithNotes((HelpAction)help.Action!, notes);
        return root;
    }

    public static IEnumerable<Command> All()
    {
        yield return CryptCommand.Create();
        yield return ServeCommand.Create();
        yield return GameServerCommand.Create();
        yield return LuaStubsCommand.Create();
        yield return PackCommand.Create();
        yield return KeygenCommand.Create();
        yield return HeadlessCommand.Create();
        yield return SoakCommand.Create();
    }
}
