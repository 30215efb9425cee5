using System.CommandLine;

namespace Keepsake.Desktop.Settings;

/// <summary>
/// The program's command line, parsed with System.CommandLine: one option taking a value per known
/// setting and the <c>--headless</c> flag. Option names compare as settings keys do (without case,
/// dashes or underscores), and a value never starts with "--", so an option left without one is
/// reported rather than taking the next option as its value.
/// </summary>
internal static class SettingsCommandLine
{
    public const string HeadlessFlag = "--headless";

    private static readonly ParserConfiguration Parsing = new()
    {
        // A value such as "@home" is a value, not the name of a file of further arguments.
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    /// <summary>The values given, by normalised setting key, and whether the run is headless.</summary>
    public static (Dictionary<string, string> Values, bool Headless) Read(IReadOnlyList<string> args)
    {
        var settings = SettingsReader.Known.ToDictionary(s => SettingInfo.Normalise(s.Key), s => new Option<string>(s.Option)
        {
            Description = s.Help,
            HelpName = s.Value,
            Arity = ArgumentArity.ExactlyOne,
        });
        var headless = new Option<bool>(HeadlessFlag) { Arity = ArgumentArity.Zero };
        var command = new Command("Keepsake.Desktop") { headless };
        foreach (var option in settings.Values)
        {
            command.Options.Add(option);
        }

        var result = command.Parse(Tokens(args, settings), Parsing);
        if (result.Errors.Count > 0)
        {
            throw new SettingsException($"The command line cannot be read: {string.Join(" ", result.Errors.Select(e => e.Message))}");
        }

        var values = new Dictionary<string, string>();
        foreach (var (key, option) in settings)
        {
            if (result.GetResult(option) is { Implicit: false } given)
            {
                values[key] = given.Tokens[0].Value;
            }
        }
        return (values, result.GetValue(headless));
    }

    /// <summary>
    /// The arguments as the parser reads them: each option once, under its own name, with the last value
    /// given for it as the next token. Checked here, in order, so that the first thing wrong is the one reported.
    /// </summary>
    private static List<string> Tokens(IReadOnlyList<string> args, Dictionary<string, Option<string>> settings)
    {
        var tokens = new List<string>();
        var given = new Dictionary<Option<string>, string>();
        var headless = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == HeadlessFlag)
            {
                headless = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new SettingsException($"Unexpected argument '{arg}'. Run with --help to list the settings.");
            }

            var equals = arg.IndexOf('=');
            string value;
            if (equals >= 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new SettingsException($"The option '{arg}' needs a value. Run with --help to list the settings.");
            }
            var name = equals >= 0 ? arg[2..equals] : arg[2..];
            if (!settings.TryGetValue(SettingInfo.Normalise(name), out var option))
            {
                throw new SettingsException($"Unknown option --{name}. Run with --help to list the settings.");
            }

            given[option] = value;
        }
        if (headless)
        {
            tokens.Add(HeadlessFlag);
        }

        foreach (var (option, value) in given)
        {
            tokens.Add(option.Name);
            tokens.Add(value);
        }
        return tokens;
    }
}
