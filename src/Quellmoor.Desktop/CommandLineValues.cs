using System.CommandLine;
using System.Globalization;

namespace Quellmoor.Desktop;

/// <summary>
/// Switch values checked where they are read, so a wrong one is a single line in the player's words ("--frames takes
/// a whole number of at least 1, not \"abc\"") and never a type name or a stack trace.
/// </summary>
internal static class CommandLineValues
{
    public static Option<int?> WholeNumber(string name, string description, int min)
    {
        var option = new Option<int?>(name) { Description = description };
        option.CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
            result.AddError($"{name} takes a whole number of at least {min}, not \"{token}\"");
            return null;
        };
        return option;
    }

    public static Option<string?> Folder(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description };
        option.Validators.Add(result =>
        {
            var value = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (string.IsNullOrWhiteSpace(value)) result.AddError($"{name} needs a folder, not an empty text");
        });
        return option;
    }

    /// <summary>Parses and runs; a command line that does not parse is one line on stderr and <see cref="ExitCodes.Usage"/>.</summary>
    public static int Invoke(RootCommand root, string[] args)
    {
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        Console.Error.WriteLine("error: " + parsed.Errors[0].Message + " (see --help)");
        return ExitCodes.Usage;
    }
}
