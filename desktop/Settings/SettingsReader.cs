/*
 * Collects setting texts from the three sources and turns them into one checked DesktopSettings,
 * or into a help text. Each source is first flattened into a dictionary whose keys have gone
 * through SettingInfo.Normalise, and ValueOf then searches those dictionaries in order of
 * precedence. The command line and the environment have to be read before the settings file,
 * because either may say which file to read. Read converts the texts through its local functions
 * GetPath and Parsed, which hand over to the Parse methods further down. A value that is refused
 * ends the reading with a SettingsException.
 */
using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Microsoft.Extensions.Configuration;

namespace Keepsake.Desktop.Settings;

/// <summary>
/// Reads the program's settings from, in rising precedence, the settings file (<c>keepsake.json</c>
/// next to the executable, or the one given by <c>--settings</c>), environment variables starting with
/// <c>KEEPSAKE_</c>, and the command line (<see cref="SettingsCommandLine"/>). A setting that is unknown or cannot be used stops the
/// program with a message that names it, rather than being ignored.
/// </summary>
public static class SettingsReader
{
    /// <summary>
    /// SettingInfo.Environment puts this before a setting's name and ReadEnvironment looks for it,
    /// so the help and the reading share one spelling. The match is case-sensitive.
    /// </summary>
    public const string EnvironmentPrefix = "KEEPSAKE_";
    public const string DefaultSettingsFileName = "keepsake.json";

    /// <summary>
    /// The table behind the option names, the accepted keys and the help, which lists the entries
    /// in this order. Capitals in a key place the dashes and underscores: "DataFolder" gives
    /// --data-folder and KEEPSAKE_DATA_FOLDER. Keys must stay distinct after Normalise, or building
    /// the lookups throws. A new entry is accepted from every source at once but has no effect
    /// until Read asks for it. Defaults quoted in the help are plain text, to be changed together
    /// with the values in the code.
    /// </summary>
    public static readonly IReadOnlyList<SettingInfo> Known =
    [
        new("Server", "embedded|URL", "\"embedded\" starts the companion rewards server in-process with its demo event; otherwise the http(s) base address of a running server. Default: embedded"),
        new("DataFolder", "PATH", "Folder of cached pictures, photos, the log and the embedded server's database. Default: $XDG_DATA_HOME/keepsake or ~/.local/share/keepsake"),
        new("ConfigFolder", "PATH", "Folder of the preference store (preferences.json). Default: $XDG_CONFIG_HOME/keepsake or ~/.config/keepsake"),
        new("Camera", "auto|webcam|image|video|demo", "Camera source: a webcam where present (auto), a picture or video file, or the demo feed of check-in codes. Default: auto"),
        new("CameraPath", "PATH", "The picture or video file of the image and video camera sources"),
        new("AnswerDeadline", "SECONDS", "Time for a whole answer of the rewards server (count, links, check-in, sync), body included; past it the request fails as if there were no connection. Default: 15"),
        new("PictureDeadline", "SECONDS", "Time for a whole reward picture, body included. Default: 30"),
        new("Platform", "android|ios|other", "Platform identity the app runs as. Default: other"),
        new("Width", "PIXELS", "Window width. Default: 450"),
        new("Height", "PIXELS", "Window height. Default: 800"),
        new("Frames", "N", "With --headless: frames to run before exiting (one frame is 1/45 s)"),
        new("Diagnostics", "on|off", "Shows the developer's tools: the profile's \"Diagnostics\" link to the diagnostics screens and the scanner's view-size controls (a tap on its title). Default: off"),
        new("Tour", "FOLDER", "Play a visitor's journey in the window (sign-in, PIN, scan, win, history, profile) on a fresh record, write a screenshot of each page into FOLDER and exit; non-zero when a step fails"),
        new("TourPages", "N", "With --tour: play only its first N pages (a quick check that the window runs). Default: every page"),
        new("Settings", "FILE", $"Settings file to read instead of {DefaultSettingsFileName} next to the executable"),
    ];

    private static readonly string[] HelpFlags = ["--help", "-h", "-?"];

    /// <summary>Reads the settings of this process: its command line, environment and home folder.</summary>
    public static SettingsRequest ReadForProcess(string[] args) =>
        Read(args, EnvironmentOf(Environment.GetEnvironmentVariables()), AppContext.BaseDirectory);

    /// <summary>
    /// Reads settings from the given command line and environment (variables by name; HOME and the XDG
    /// folders are taken from it too) with the default settings file looked for in <paramref name="executableFolder"/>.
    /// </summary>
    public static SettingsRequest Read(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment, string executableFolder)
    {
        // Comes before any parsing, so help still appears when another argument is wrong or the
        // settings file is broken. SettingsCommandLine does not know these flags and would refuse
        // them.
        if (args.Any(a => HelpFlags.Contains(a, StringComparer.Ordinal)))
        {
            return SettingsRequest.Help(HelpText());
        }

        var (commandLine, headless) = SettingsCommandLine.Read(args);
        var fromEnvironment = ReadEnvironment(environment);

        // The file is passed as null because it has not been read yet; only the command line and
        // the environment can name it.
        var settingsFile = ValueOf("Settings", commandLine, fromEnvironment, null);
        var file = ReadFile(settingsFile?.Value, executableFolder, out var fileRead);

        string? GetPath(string key)
        {
            // The source matters here as well as the text, since it decides the folder a relative
            // path starts from. When the source is the file, fileRead is set, because ReadFile
            // returns values only after setting it.
            var found = ValueOf(key, commandLine, fromEnvironment, file);
            // An empty value means "not given", yet it still hides lower sources: with
            // "--data-folder=" the folder named in the settings file is skipped and the built-in
            // default applies.
            if (found is null || found.Value.Value.Length == 0)
            {
                return null;
            }
            // A path in the settings file is relative to the file, as a reader of that file expects.
            var baseFolder = found.Value.Source == Source.File ? Path.GetDirectoryName(fileRead)! : Directory.GetCurrentDirectory();
            // "~" is expanded first; otherwise "~/pics" would become a folder called "~" below the
            // base folder. An absolute path ignores the base folder.
            return Path.GetFullPath(ExpandHome(found.Value.Value, environment), baseFolder);
        }

        // A value that cannot be used is reported with where it came from, so the user knows what to change.
        T Parsed<T>(string key, Func<string?, T> parse)
        {
            // With no value in any source, parse receives null and chooses the default itself. An
            // error raised then passes through unchanged, as there is no source to name.
            var found = ValueOf(key, commandLine, fromEnvironment, file);
            try
            {
                return parse(found?.Value);
            }
            catch (SettingsException ex) when (found is not null)
            {
                // The full stop is moved behind the source: "Width must be a whole number from 100
                // to 16384, not 'x'." ends as "not 'x' (from the command line, --width)."
                throw new SettingsException($"{ex.Message.TrimEnd('.')} ({Where(key, found.Value.Source, fileRead)}).");
            }
        }

        // An empty HOME counts as unset here, and the user profile folder takes its place.
        var home = environment.GetValueOrDefault("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Parsed ahead of the other settings because it feeds two properties: "--frames 10" alone
        // also makes the run headless. Null has to stay distinct from a number, as it means no
        // limit.
        var frames = Parsed("Frames", f => f is null ? (int?)null : ParseInt("Frames", f, 1, int.MaxValue));
        // The initialisers run in the order written, so with several unusable values the first in
        // this order is the one reported.
        var settings = new DesktopSettings
        {
            Server = Parsed("Server", ParseServer),
            DataFolder = GetPath("DataFolder") ?? Path.Combine(XdgFolder(environment, "XDG_DATA_HOME", home, ".local/share"), "keepsake"),
            ConfigFolder = GetPath("ConfigFolder") ?? Path.Combine(XdgFolder(environment, "XDG_CONFIG_HOME", home, ".config"), "keepsake"),
            Camera = Parsed("Camera", c => ParseEnum("Camera", c, CameraSource.Auto)),
            CameraPath = GetPath("CameraPath"),
            AnswerDeadline = Parsed("AnswerDeadline", a => a is null ? WebClientOptions.DefaultAnswerDeadline : ParseSeconds("AnswerDeadline", a)),
            PictureDeadline = Parsed("PictureDeadline", p => p is null ? WebClientOptions.DefaultPictureDeadline : ParseSeconds("PictureDeadline", p)),
            Platform = Parsed("Platform", ParsePlatform),
            WindowWidth = Parsed("Width", w => w is null ? 450 : ParseInt("Width", w, 100, 16384)),
            WindowHeight = Parsed("Height", ht => ht is null ? 800 : ParseInt("Height", ht, 100, 16384)),
            Headless = headless || frames is not null,
            Frames = frames,
            Tour = GetPath("Tour"),
            Diagnostics = Parsed("Diagnostics", ParseOnOff),
            TourPages = Parsed("TourPages", t => t is null ? (int?)null : ParseInt("TourPages", t, 1, int.MaxValue)),
            SettingsFile = fileRead,
        };
        // Tests the finished Headless property rather than the flag, so that --frames, which
        // implies it, is caught too.
        if (settings.Tour is not null && settings.Headless)
        {
            throw new SettingsException("--tour plays the journey in the window; it cannot run with --headless or --frames.");
        }

        // Parsed is used only for its error wrapping; the value it passes is ignored and
        // CheckCamera looks at the finished settings. The key picks the source to blame:
        // CameraPath if one was given, otherwise Camera. "--camera image" without a path therefore
        // ends in "(from the command line, --camera)".
        Parsed(ValueOf("CameraPath", commandLine, fromEnvironment, file) is null ? "Camera" : "CameraPath", _ => CheckCamera(settings));
        return SettingsRequest.Run(settings);
    }

    /// <summary>
    /// The settings part is generated from Known, so a new entry shows up by itself; the flags that
    /// take no value are not in that table and are written out by hand.
    /// </summary>
    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Keepsake: collect event rewards by checking in with QR codes.",
            "",
            "Usage: Keepsake.Desktop [options]",
            "",
            "Options (each also as an environment variable, or as a key of the settings file):",
        };
        foreach (var s in Known)
        {
            lines.Add($"  {s.Option} {s.Value}");
            lines.Add($"      {s.Help}");
            // Only the first letter is lowered, "DataFolder" to "dataFolder". That is a matter of
            // style, since file keys compare in normalised form.
            lines.Add($"      environment: {s.Environment}; settings file key: \"{char.ToLowerInvariant(s.Key[0])}{s.Key[1..]}\"");
        }
        // Having no entry in Known, the flag exists on the command line only: KEEPSAKE_HEADLESS is
        // ignored and a "headless" key in the settings file is refused as unknown.
        lines.Add($"  {SettingsCommandLine.HeadlessFlag}");
        lines.Add("      Run without a window, printing the log; with --frames N stop after N frames.");
        lines.Add("  --help, -h");
        lines.Add("      Show this help and exit.");
        lines.Add("");
        lines.Add("The command line overrides the environment, which overrides the settings file.");
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    /// <summary>
    /// The runtime hands out the environment as an untyped dictionary; pairs that are not two
    /// strings are dropped. Names compare by exact case, so two that differ only in case stay
    /// separate.
    /// </summary>
    public static IReadOnlyDictionary<string, string> EnvironmentOf(System.Collections.IDictionary variables)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in variables)
        {
            if (entry.Key is string key && entry.Value is string value)
            {
                result[key] = value;
            }
        }
        return result;
    }

    /// <summary>
    /// Travels with each value found, for two uses: the wording of errors in Where and the base
    /// folder of relative paths in GetPath.
    /// </summary>
    private enum Source { CommandLine, Environment, File }

    /// <summary>
    /// The first source that has the key wins, even if its value is empty; callers decide what
    /// empty means. The dictionaries must be keyed by normalised names, as the key is normalised
    /// before the lookup. Null means that no source has it.
    /// </summary>
    private static (string Value, Source Source)? ValueOf(string key, Dictionary<string, string> commandLine,
        Dictionary<string, string> environment, Dictionary<string, string>? file)
    {
        var normal = SettingInfo.Normalise(key);
        if (commandLine.TryGetValue(normal, out var c))
        {
            return (c, Source.CommandLine);
        }

        if (environment.TryGetValue(normal, out var e))
        {
            return (e, Source.Environment);
        }

        if (file is not null && file.TryGetValue(normal, out var f))
        {
            return (f, Source.File);
        }

        return null;
    }

    private static Dictionary<string, string> ReadEnvironment(IReadOnlyDictionary<string, string> environment)
    {
        // Unknown KEEPSAKE_ variables are left alone: other tools of the project may use the prefix.
        var known = Known.ToDictionary(s => SettingInfo.Normalise(s.Key));
        var result = new Dictionary<string, string>();
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            // "KEEPSAKE_DATA_FOLDER" loses its prefix and becomes "datafolder", the form ValueOf
            // looks up. KEEPSAKE_DATAFOLDER ends as the same key, and the one enumerated last
            // wins.
            var normal = SettingInfo.Normalise(name[EnvironmentPrefix.Length..]);
            if (known.ContainsKey(normal))
            {
                result[normal] = value;
            }
        }
        return result;
    }

    /// <summary>
    /// Returns null when the default file is absent, which is normal; a file asked for by name must
    /// exist. An empty name counts as none, and a relative one starts from the current directory.
    /// </summary>
    private static Dictionary<string, string>? ReadFile(string? given, string executableFolder, out string? fileRead)
    {
        fileRead = null;
        var path = given is { Length: > 0 } ? Path.GetFullPath(given) : Path.Combine(executableFolder, DefaultSettingsFileName);
        if (!File.Exists(path))
        {
            if (given is { Length: > 0 })
            {
                throw new SettingsException($"The settings file '{path}' does not exist.");
            }

            return null;
        }
        IConfiguration configuration;
        try
        {
            // Build loads the file at once, so parse errors surface inside this try. A file that
            // vanishes after the check above throws a FileNotFoundException, which is an
            // IOException and is reported as unreadable.
            configuration = new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException(JsonFault(ex) is { } json
                ? $"The settings file '{path}' is not valid JSON at line {json.LineNumber + 1}, position {json.BytePositionInLine + 1}: {JsonReason(json)}"
                : $"The settings file '{path}' cannot be read: {ex.Message}");
        }
        // Set only after a successful load, so a non-null fileRead means its values are in use.
        fileRead = path;
        var values = Collect(configuration, $"key of {path}", key => $"\"{key}\"");
        // By now the file has been chosen, so the key could change nothing; it is refused rather
        // than ignored.
        if (values.ContainsKey(SettingInfo.Normalise("Settings")))
        {
            throw new SettingsException($"The settings file '{path}' cannot name another settings file.");
        }

        return values;
    }

    /// <summary>The JSON reader's own error, which knows the line and position, found under the configuration's wrappers.</summary>
    private static System.Text.Json.JsonException? JsonFault(Exception ex)
    {
        // Goes from the outermost exception inwards and takes the first JSON error that carries
        // both numbers. Null sends ReadFile to its general "cannot be read" message.
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is System.Text.Json.JsonException { LineNumber: not null, BytePositionInLine: not null } json)
            {
                return json;
            }
        }
        return null;
    }

    // The reader's message ends in its own zero-based "LineNumber: 3 | BytePositionInLine: 2", given above as people count.
    private static string JsonReason(System.Text.Json.JsonException json)
    {
        var message = json.Message;
        // Cuts at " Path:" if present, otherwise at " LineNumber:"; the path is tried first
        // because it stands before the line number. "Bad token. LineNumber: 3 |
        // BytePositionInLine: 2." becomes "Bad token." With neither marker the whole message is
        // kept.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal) is >= 0 and var p ? p : message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// Stricter than ReadEnvironment: an unknown key throws here instead of being skipped.
    /// </summary>
    private static Dictionary<string, string> Collect(IConfiguration configuration, string what, Func<string, string> display)
    {
        var known = Known.Select(s => SettingInfo.Normalise(s.Key)).ToHashSet();
        var result = new Dictionary<string, string>();
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            // The enumeration also yields parent sections, which have no value of their own. For
            // "camera": {"path": "x"} the entry "camera" is skipped, while "camera:path" goes on
            // and is refused, because Normalise keeps the colon.
            if (value is null)
            {
                continue;
            }

            var normal = SettingInfo.Normalise(key);
            if (!known.Contains(normal))
            {
                throw new SettingsException($"Unknown {what} {display(key)}. Run with --help to list the settings.");
            }

            result[normal] = value;
        }
        return result;
    }

    private static string ParseServer(string? value)
    {
        // Returns the constant itself for any casing or surrounding spaces, because
        // UsesEmbeddedServer compares exactly. An empty text is not a default here and ends in the
        // error below.
        if (value is null || value.Trim().Equals(DesktopSettings.EmbeddedServer, StringComparison.OrdinalIgnoreCase))
        {
            return DesktopSettings.EmbeddedServer;
        }

        var text = value.Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0)
        {
            // Trailing slashes go, so a base ending in "/app/" is kept as "/app". The user's own
            // text is returned, not the form Uri would give it.
            return text.TrimEnd('/');
        }

        throw new SettingsException($"Server must be \"embedded\" or an http(s) base address without query, not '{value}'.");
    }

    /// <summary>
    /// Blank counts as off, like a missing value. The message names Diagnostics, the one setting
    /// parsed through here.
    /// </summary>
    private static bool ParseOnOff(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "off" or "false" or "0" => false,
        "on" or "true" or "1" => true,
        _ => throw new SettingsException($"Diagnostics must be on or off, not '{value}'."),
    };

    /// <summary>
    /// Written out rather than left to ParseEnum because the accepted words are not all enum names:
    /// "ios" stands for IPhonePlayer.
    /// </summary>
    private static RuntimePlatform ParsePlatform(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "other" => RuntimePlatform.Other,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => throw new SettingsException($"Platform must be android, ios or other, not '{value}'."),
    };

    private static T ParseEnum<T>(string key, string? value, T fallback) where T : struct, Enum
    {
        if (value is null || value.Trim().Length == 0)
        {
            return fallback;
        }

        // Enum.TryParse also reads numbers, so "2" would pass as CameraSource.Image; the
        // int.TryParse test refuses it.
        if (Enum.TryParse<T>(value.Trim(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(value, out _))
        {
            return parsed;
        }

        var names = string.Join("|", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
        throw new SettingsException($"{key} must be one of {names}, not '{value}'.");
    }

    private static int ParseInt(string key, string value, int min, int max)
    {
        // Both bounds are accepted. Text beyond the range of int, such as 3000000000, fails to
        // parse and gets the same message as a number out of range. Separators and decimals are
        // refused.
        if (int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
        {
            return n;
        }

        throw new SettingsException($"{key} must be a whole number from {min} to {max}, not '{value}'.");
    }

    /// <summary>A time in seconds, fractions allowed (tests and slow links ask for less or more than whole seconds).</summary>
    private static TimeSpan ParseSeconds(string key, string value)
    {
        // The invariant culture makes "1.5" one and a half seconds under any locale; "1,5" is
        // refused. NaN fails both comparisons and infinity the upper one, so neither reaches
        // TimeSpan.FromSeconds, which would throw.
        if (double.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0.1 && seconds <= 3600)
        {
            return TimeSpan.FromSeconds(seconds);
        }

        throw new SettingsException($"{key} must be a number of seconds from 0.1 to 3600, not '{value}'.");
    }

    /// <summary>
    /// The result carries no information; it is there to fit the delegate Parsed takes, and a
    /// failed check throws. For sources other than image and video, a given path is not checked.
    /// </summary>
    private static bool CheckCamera(DesktopSettings settings)
    {
        if (settings.Camera is not (CameraSource.Image or CameraSource.Video))
        {
            return true;
        }

        var kind = settings.Camera.ToString().ToLowerInvariant();
        if (settings.CameraPath is null)
        {
            throw new SettingsException($"The {kind} camera source needs a file: give --camera-path.");
        }

        // Tests existence only; whether the file can be read as a picture or video is not looked
        // at here.
        if (!File.Exists(settings.CameraPath))
        {
            throw new SettingsException($"The {kind} camera file '{settings.CameraPath}' does not exist.");
        }

        return true;
    }

    private static string Where(string key, Source source, string? file)
    {
        // The key must be spelled exactly as in Known, without normalising; First throws when
        // there is no match.
        var info = Known.First(s => s.Key == key);
        return source switch
        {
            Source.CommandLine => $"from the command line, {info.Option}",
            Source.Environment => $"from the environment variable {info.Environment}",
            _ => $"from the key \"{char.ToLowerInvariant(key[0])}{key[1..]}\" of the settings file {file}",
        };
    }

    private static string XdgFolder(IReadOnlyDictionary<string, string> environment, string variable, string home, string fallback)
    {
        // The XDG rules ignore a relative value.
        var value = environment.GetValueOrDefault(variable);
        // XDG_DATA_HOME=/srv/data gives /srv/data, while "data", an empty text or no variable
        // gives .local/share under home. The caller adds the "keepsake" folder.
        return value is { Length: > 0 } && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    /// <summary>
    /// path[1..] drops the tilde but keeps the slash, so "~/pics" with HOME=/home/me gives
    /// /home/me/pics. A form such as "~other/pics" is left as it is.
    /// </summary>
    private static string ExpandHome(string path, IReadOnlyDictionary<string, string> environment) =>
        path == "~" || path.StartsWith("~/", StringComparison.Ordinal)
            ? (environment.GetValueOrDefault("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)) + path[1..]
            : path;
}
