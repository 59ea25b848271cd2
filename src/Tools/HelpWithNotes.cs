using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Brigade.Tools;

/// <summary>
/// The standard help, followed by a command's notes when it has some (the pack command's content
/// conventions). Notes kept out of the description stay out of the root's list of commands and come after
/// the arguments and options they explain.
/// </summary>
internal sealed class HelpWithNotes(HelpAction standard, IReadOnlyDictionary<Command, string> notes) : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        var code = standard.Invoke(parseResult);
        if (notes.TryGetValue(parseResult.CommandResult.Command, out var text))
        {
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine(text.TrimEnd());
            output.WriteLine();
        }
        return code;
    }
}
