using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace ToolCommandLine;

/// <summary>
/// Runs a tool's command line: <c>--help</c> prints the generated help (exit 0); a bad command line is one line on
/// the error output naming the first thing wrong, with the usage, and exit code <see cref="BadCommandLine"/>;
/// anything else runs the action of the command it names, with the given output and error writers.
/// </summary>
public static class ToolCommand
{
    public const int BadCommandLine = 2;

    private const int HelpWidth = 120;

    // A path may start with "@", which would otherwise name a file of more arguments.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    public static int Run(Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(new HelpOption { Action = new HelpAction { MaxWidth = HelpWidth } });
        NeedSubcommands(root);
        var result = root.Parse(args, Configuration);
        if (result.Errors.Count > 0)
            return Refuse(result.CommandResult.Command, result.Errors[0].Message, error);
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // The tools catch what they can report; anything else is a fault and keeps its stack.
            EnableDefaultExceptionHandler = false,
            // A server handles its own signals.
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>Writes the one line of a bad command line for <paramref name="command"/>; returns <see cref="BadCommandLine"/>.</summary>
    public static int Refuse(Command command, string message, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(error);
        // One line, whatever the parser's own message looks like.
        string line = message.ReplaceLineEndings(" ").Replace('\t', ' ');
        error.WriteLine($"{PathOf(command)}: {line} ({Usage(command)}; --help lists them)");
        return BadCommandLine;
    }

    /// <summary>
    /// "usage: " and each form <paramref name="command"/> and its sub-commands take, separated by " | ": the path,
    /// then each option ("[...]" unless required) and each argument.
    /// </summary>
    public static string Usage(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        return "usage: " + string.Join(" | ", Forms(command));
    }

    private static IEnumerable<string> Forms(Command command)
    {
        if (command.Action is not null and not SubcommandNeeded)
            yield return Form(command);
        foreach (var sub in command.Subcommands)
        {
            foreach (string form in Forms(sub))
                yield return form;
        }
    }

    // Required arguments, then the options, then the optional arguments: "sign --key KEY.pem [--out FOLDER] [MODULE...]".
    private static string Form(Command command)
    {
        var words = new List<string> { PathOf(command) };
        words.AddRange(command.Arguments.Where(a => a.Arity.MinimumNumberOfValues > 0).Select(Word));
        foreach (var option in command.Options)
        {
            if (option is HelpOption)
                continue;
            string word = option.ValueType == typeof(bool) ? option.Name : option.Name + " " + (option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant());
            words.Add(option.Required ? word : "[" + word + "]");
        }
        words.AddRange(command.Arguments.Where(a => a.Arity.MinimumNumberOfValues == 0).Select(a => "[" + Word(a) + "]"));
        return string.Join(' ', words);
    }

    private static string Word(Argument argument) => argument.Arity.MaximumNumberOfValues > 1 ? argument.Name + "..." : argument.Name;

    private static string PathOf(Command command)
    {
        var names = new List<string>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
            names.Insert(0, c.Name);
        return string.Join(' ', names);
    }

    // A command whose sub-commands do the work: given alone, it names them.
    private static void NeedSubcommands(Command command)
    {
        if (command.Subcommands.Count > 0)
            command.Action ??= new SubcommandNeeded();
        foreach (var sub in command.Subcommands)
            NeedSubcommands(sub);
    }

    private sealed class SubcommandNeeded : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var command = parseResult.CommandResult.Command;
            var names = command.Subcommands.Select(c => c.Name).ToList();
            string choice = names.Count == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
            return Refuse(command, "needs a command: " + choice + ".", parseResult.InvocationConfiguration.Error);
        }
    }
}
