using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text.RegularExpressions;

namespace Brigade.Tools;

/// <summary>Turns the command-line parser's errors into the one line a user needs: which word is wrong and why.</summary>
internal static partial class ToolParseErrors
{
    public static string Describe(ParseResult parse)
    {
        // An unknown option is the mistake; arguments after it only look misplaced because of it.
        // The parser may take an unknown option for the value of an argument, and then blame the next word.
        var unknown = parse.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-'))
                      ?? parse.Tokens.FirstOrDefault(t => t.Type == TokenType.Argument && t.Value.StartsWith("--", StringComparison.Ordinal))?.Value;
        if (unknown != null) return $"unknown option '{unknown}'";

        var first = parse.Errors[0].Message;
        var typed = NotOfType().Match(first);
        if (typed.Success)
        {
            var what = typed.Groups["type"].Value switch
            {
                "System.Int32" or "System.Int64" => "a whole number",
                "System.Double" or "System.Single" => "a number",
                "System.Boolean" => "true or false",
                _ => "a value of another kind",
            };
            return $"{typed.Groups["option"].Value} takes {what}, not '{typed.Groups["value"].Value}'";
        }
        return first.TrimEnd('.');
    }

    /// <summary>"brigade pack" for errors of the pack command.</summary>
    public static string CommandPath(ParseResult parse)
    {
        var names = new List<string>();
        for (var result = parse.CommandResult; result != null; result = result.Parent as CommandResult)
        {
            names.Insert(0, result.Command is RootCommand ? "brigade" : result.Command.Name);
        }
        return string.Join(' ', names);
    }

    [GeneratedRegex("Cannot parse argument '(?<value>.*)' for option '(?<option>[^']*)' as expected type '(?<type>[^']*)'")]
    private static partial Regex NotOfType();
}
