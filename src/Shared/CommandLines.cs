using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tumble.Programs;

/// <summary>The exit codes of the three programs.</summary>
static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The program ran and failed: no display, a port in use, content that does not pack, a bundle that cannot be read.</summary>
    public const int Failure = 1;
    /// <summary>
    /// The command line cannot be used: an unknown option, a missing argument, a value out of bounds, a path that is
    /// missing or of the wrong kind, or an input file it names (replay, settings, replies) that does not parse.
    /// </summary>
    public const int Usage = 2;
}

/// <summary>An error the user caused, reported as one line and an exit code instead of a stack trace.</summary>
sealed class UserError(string message, int exitCode = ExitCodes.Usage) : Exception(message)
{
    public int exitCode { get; } = exitCode;
}

/// <summary>Runs a program's command line: help and version as usual, every user error as one line "PROGRAM: what".</summary>
static class CommandLines
{
    public static int Run(RootCommand root, string[] args) => RunAsync(root, args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(RootCommand root, string[] args)
    {
        var program = root.Name;
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is not System.CommandLine.Help.HelpAction)
        {
            Console.Error.WriteLine($"{program}: {Describe(parse)}; see {program} --help");
            return ExitCodes.Usage;
        }
        try
        {
            return await parse.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (UserError e)
        {
            Console.Error.WriteLine($"{program}: {e.Message}");
            return e.exitCode;
        }
    }

    /// <summary>The first parse error in words a user can act on.</summary>
    static string Describe(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        // An unknown option in front of the arguments is taken for an argument's value.
        foreach (var argument in command.Arguments)
            if (parse.GetResult(argument) is { } given)
                foreach (var token in given.Tokens)
                    if (LooksLikeOption(token.Value)) return $"unknown option '{token.Value}'";
        if (parse.UnmatchedTokens.Count > 0)
        {
            var first = parse.UnmatchedTokens[0];
            if (LooksLikeOption(first)) return $"unknown option '{first}'";
            return command.Subcommands.Count > 0 && command.Action == null
                ? $"unknown command '{first}' (one of {string.Join(", ", command.Subcommands.Select(c => c.Name))})"
                : $"unexpected argument '{first}'";
        }
        foreach (var argument in command.Arguments)
            if (parse.GetResult(argument) is not { Tokens.Count: > 0 } && !argument.HasDefaultValue)
                return $"missing {argument.Name}, {Lower(argument.Description ?? "").TrimEnd('.')}";
        if (command.Subcommands.Count > 0 && command.Action == null)
            return "missing command: " + string.Join(", ", command.Subcommands.Select(c => c.Name));
        var error = parse.Errors[0];
        if (error.SymbolResult is OptionResult { Tokens.Count: 0 } option) return $"{option.Option.Name}: a value is expected";
        return error.Message;
    }

    static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    static bool LooksLikeOption(string token) =>
        token.Length > 1 && token[0] == '-' && !double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>The option's single value text (for messages and custom parsing).</summary>
    static string Text(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>A whole-number option within [min, max]; anything else is one error naming the value and the range.</summary>
    public static Option<int> Int(string name, string helpName, string description, int min, int max, int? defaultValue = null)
    {
        var option = new Option<int>(name) { HelpName = helpName, Description = description };
        if (defaultValue is { } d) option.DefaultValueFactory = _ => d;
        option.CustomParser = r =>
        {
            var text = Text(r);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError(max == int.MaxValue
                ? $"{name}: '{text}' is not a whole number of {min} or more"
                : $"{name}: '{text}' is not a whole number from {min} to {max}");
            return 0;
        };
        return option;
    }

    /// <summary>A number option that must be finite and above zero (a time step, a duration).</summary>
    public static Option<float?> Positive(string name, string helpName, string description)
    {
        var option = new Option<float?>(name) { HelpName = helpName, Description = description };
        option.CustomParser = r =>
        {
            var text = Text(r);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0) return v;
            r.AddError($"{name}: '{text}' is not a number above 0 (seconds, for example 0.016)");
            return null;
        };
        return option;
    }

    /// <summary>Adds a check of a path option's value; a problem becomes the error "OPTION: '…' problem".</summary>
    public static void Check(Option<string?> option, Func<string, string?> problem) => option.Validators.Add(r =>
    {
        if (r.Tokens.Count > 0 && r.GetValueOrDefault<string?>() is { } value && problem(value) is { } p)
            r.AddError($"{option.Name}: '{r.Tokens[0].Value}' {p}");
    });

    /// <summary>Adds a check of an argument's value; an option the parser took for the value is reported as unknown.</summary>
    public static void Check(Argument<string> argument, Func<string, string?> problem) => argument.Validators.Add(r =>
    {
        if (r.Tokens.Count == 0) return;
        var value = r.Tokens[0].Value;
        if (LooksLikeOption(value) && !Path.Exists(value)) r.AddError($"unknown option '{value}'");
        else if (problem(value) is { } p) r.AddError($"{argument.Name} '{value}' {p}");
    });

    public static string? ExistingFile(string path) =>
        Directory.Exists(path) ? "is a folder; expected a file" : File.Exists(path) ? null : "does not exist; expected a file";

    public static string? ExistingFolder(string path) =>
        File.Exists(path) ? "is a file; expected a folder" : Directory.Exists(path) ? null : "does not exist; expected a folder";

    /// <summary>For a file the program writes: anything but an existing folder.</summary>
    public static string? NotAFolder(string path) => Directory.Exists(path) ? "is a folder; expected a file to write" : null;

    /// <summary>For a folder the program writes into: anything but an existing file.</summary>
    public static string? NotAFile(string path) => File.Exists(path) ? "is a file; expected a folder" : null;
}
