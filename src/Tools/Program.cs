using System.CommandLine;

namespace Brigade.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("brigade: content packing, serving and development tools for the Brigade shell");
        foreach (var command in ToolCommands.All())
        {
            root.Subcommands.Add(command);
        }
        return root.Parse(args).Invoke();
    }
}
