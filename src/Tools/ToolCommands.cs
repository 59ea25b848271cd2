using System.CommandLine;

namespace Brigade.Tools;

/// <summary>Every subcommand of the brigade tool; each command lives in its own file and is listed here.</summary>
internal static class ToolCommands
{
    public static IEnumerable<Command> All()
    {
        yield return CryptCommand.Create();
        yield return ServeCommand.Create();
        yield return GameServerCommand.Create();
        yield return LuaStubsCommand.Create();
        yield return PackCommand.Create();
    }
}
