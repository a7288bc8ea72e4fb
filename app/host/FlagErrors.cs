using System.CommandLine;
using System.CommandLine.Parsing;

namespace Sweepshot.App.Host;

/// <summary>
/// A parse error in plain words: the flag it is about and what that flag expects ("--seed expects a whole
/// number, not 'abc'"), never the parser's type names.
/// </summary>
internal static class FlagErrors
{
    /// <summary>
    /// Ends a run before any option is read, for the whole program or one of its commands (<paramref name="command"/>:
    /// "" or, say, "lab compare"): a parse error as one line naming the flag (the whole help would bury it), and
    /// --help, --version and the like answered by the library. Null when the run goes on.
    /// </summary>
    public static int? Answered(ParseResult parsed, string command, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.Errors.Count > 0)
        {
            string name = command.Length == 0 ? "sweepshot" : $"sweepshot {command}";
            stderr.WriteLine($"{name}: {Line(parsed, command.Length == 0 ? "--help" : $"{command} --help")}");
            return AppHost.ExitUsage;
        }
        return parsed.Action is null ? null : parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>One line for the first thing wrong with the command line, ending with where to read more.</summary>
    public static string Line(ParseResult parsed, string help = "--help") => $"{Describe(parsed)} (see {help})";

    private static string Describe(ParseResult parsed)
    {
        foreach (ParseError e in parsed.Errors)
        {
            OptionResult? option = e.SymbolResult switch
            {
                OptionResult o => o,
                ArgumentResult { Parent: OptionResult o } => o,
                _ => null,
            };
            if (option is not null) return About(option, e.Message);
        }
        if (parsed.UnmatchedTokens is [var token, ..])
            return token.StartsWith('-') ? $"unknown flag '{token}'" : $"unexpected '{token}': every value follows its flag";
        return parsed.Errors[0].Message;
    }

    private static string About(OptionResult result, string message)
    {
        Option option = result.Option;
        // A rule of our own already says it in our words and names the flag.
        if (message.StartsWith(option.Name, StringComparison.Ordinal)) return message;
        string expects = Expects(option);
        // "--seed --headless": the next flag was taken for the missing value.
        return result.Tokens is [var given, ..] && !IsFlag(result, given.Value)
            ? $"{option.Name} expects {expects}, not '{given.Value}'"
            : $"{option.Name} needs {expects} after it";
    }

    private static bool IsFlag(OptionResult result, string token) =>
        result.Parent is CommandResult command && command.Command.Options.Any(o => o.Name == token || o.Aliases.Contains(token));

    /// <summary>What a flag's value is, in words: from its type and the name its help shows for the value.</summary>
    public static string Expects(Option option)
    {
        if (option.ValueType == typeof(int) || option.ValueType == typeof(int?)) return option.HelpName == "N" ? "a whole number (N)" : "a whole number";
        if (option.ValueType == typeof(double)) return "a number";
        string name = option.HelpName ?? "";
        if (name.Contains('|', StringComparison.Ordinal)) return "one of " + string.Join(", ", name.Split('|'));
        return name switch
        {
            "DIR" => "a folder (DIR)",
            "FILE" => "a file (FILE)",
            "ADDR" => "an IP address (ADDR)",
            _ => "a value",
        };
    }
}
