/*
 * Checks how SettingsReader turns command-line arguments, environment variables and a JSON
 * settings file into a DesktopSettings, or refuses them with a SettingsException. Tests that
 * expect settings go through Read, those that expect a refusal through Refused, and the help test
 * calls the reader itself because help yields no settings. All of them pass the same environment
 * dictionary and temporary folder, and the reader looks for its default settings file in that
 * folder. A test therefore has to set variables and write files before it reads. xUnit builds a
 * new instance for each case, so such changes do not reach the next one.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tests.Services;

namespace Keepsake.Desktop.Tests.Settings;

public sealed class SettingsReaderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Handed to the reader in place of the process environment, so the expected paths do not
    /// depend on the machine. HOME is the base of the default folders and of a "~" in a settings
    /// file.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new() { ["HOME"] = "/home/visitor" };

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Settings is null when help was asked for; throwing here makes such a test fail at the read
    /// instead of at a later null.
    /// </summary>
    private DesktopSettings Read(params string[] args) =>
        SettingsReader.Read(args, _environment, _folder.Path).Settings ?? throw new InvalidOperationException("help was asked for");

    /// <summary>
    /// Assert.Throws wants exactly SettingsException, so a parsing or file exception that slips
    /// through the reader fails the test. The exception is returned so that its message can be
    /// checked.
    /// </summary>
    private SettingsException Refused(params string[] args) =>
        Assert.Throws<SettingsException>(() => SettingsReader.Read(args, _environment, _folder.Path));

    [Fact]
    public void Without_settings_the_defaults_follow_the_xdg_folders_under_home()
    {
        var settings = Read();

        Assert.True(settings.UsesEmbeddedServer);
        Assert.Equal("/home/visitor/.local/share/keepsake", settings.DataFolder);
        Assert.Equal("/home/visitor/.config/keepsake", settings.ConfigFolder);
        Assert.Equal("/home/visitor/.config/keepsake/preferences.json", settings.PreferencesFile);
        Assert.Equal("/home/visitor/.local/share/keepsake/keepsake.log", settings.LogFile);
        Assert.Equal((CameraSource.Auto, RuntimePlatform.Other), (settings.Camera, settings.Platform));
        Assert.Equal((450, 800), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal((TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(30)), (settings.AnswerDeadline, settings.PictureDeadline));
        Assert.False(settings.Headless);
        // The temporary folder is empty here, so null shows that an absent default file is no
        // error and is not reported as the one used.
        Assert.Null(settings.SettingsFile);
    }

    /// <summary>The root folder is a data folder like any other: its files are named with one slash.</summary>
    [Fact]
    public void The_root_as_data_folder_names_its_files_with_one_slash()
    {
        var settings = Read("--data-folder", "/");

        Assert.Equal("/", settings.DataFolder);
        Assert.Equal("/keepsake.log", settings.LogFile);
    }

    [Fact]
    public void Absolute_xdg_folders_are_used_and_relative_ones_ignored()
    {
        _environment["XDG_DATA_HOME"] = "/srv/data";
        // A relative value counts as not set: the config folder falls back to .config under HOME,
        // while the absolute data folder beside it is still used.
        _environment["XDG_CONFIG_HOME"] = "relative/config";

        var settings = Read();

        Assert.Equal("/srv/data/keepsake", settings.DataFolder);
        Assert.Equal("/home/visitor/.config/keepsake", settings.ConfigFolder);
    }

    [Fact]
    public void Every_setting_reads_from_the_command_line()
    {
        var image = _folder["codes.png"];
        // The reader refuses a camera path with no file behind it, so one must exist; a single
        // byte is enough, as the settings are accepted without a valid picture in it.
        File.WriteAllBytes(image, [1]);

        // The arguments also mix in variants: --config-folder joins its value with an equals sign,
        // "Image" has a capital, and the server's address ends in a slash that the result must not
        // keep.
        var settings = Read("--server", "http://127.0.0.1:5000/", "--data-folder", "/tmp/k-data", "--config-folder=/tmp/k-config",
            "--camera", "Image", "--camera-path", image, "--platform", "android", "--width", "540", "--height", "960",
            "--answer-deadline", "0.5", "--picture-deadline", "45", "--diagnostics", "on");

        Assert.Equal("http://127.0.0.1:5000", settings.Server);
        Assert.False(settings.UsesEmbeddedServer);
        Assert.Equal("/tmp/k-data", settings.DataFolder);
        Assert.Equal("/tmp/k-config", settings.ConfigFolder);
        Assert.Equal((CameraSource.Image, image), (settings.Camera, settings.CameraPath));
        Assert.Equal(RuntimePlatform.Android, settings.Platform);
        Assert.Equal((540, 960), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal((TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(45)), (settings.AnswerDeadline, settings.PictureDeadline));
        Assert.True(settings.Diagnostics);
        // A second read without arguments shows that diagnostics are off unless asked for.
        Assert.False(Read().Diagnostics, "a visitor's app shows no developer's tools");
    }

    /// <summary>
    /// Case, dashes and underscores make no difference to an option's name, so the first three
    /// spellings all reach DataFolder. In the last row /srv/a replaces /srv/old, as a repeated
    /// option is no error.
    /// </summary>
    [Theory]
    [InlineData("--data-folder", "/srv/a")]
    [InlineData("--dataFolder", "/srv/a")]
    [InlineData("--DATA_FOLDER", "/srv/a")]
    [InlineData("--data-folder=/srv/a")]
    [InlineData("--data-folder", "/srv/old", "--data-folder", "/srv/a")]
    public void Options_are_named_as_settings_keys_are_and_the_last_one_given_counts(params string[] args)
    {
        Assert.Equal("/srv/a", Read(args).DataFolder);
    }

    [Fact]
    public void A_value_starting_with_an_at_sign_is_a_value_not_a_file_of_arguments()
    {
        // GetFullPath works from the process's current folder, so this also pins that a relative
        // path on the command line starts there and not in the folder handed to the reader.
        Assert.Equal(Path.GetFullPath("@home"), Read("--data-folder", "@home").DataFolder);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        // Each level overrides part of the one below. Width is 600 in the file, 700 in the
        // environment and 800 on the command line, so 800 wins; platform goes from ios to other;
        // height and camera are only in the file and survive.
        File.WriteAllText(_folder[SettingsReader.DefaultSettingsFileName],
            """{ "platform": "ios", "width": 600, "height": 1000, "camera": "demo" }""");
        _environment["KEEPSAKE_WIDTH"] = "700";
        _environment["KEEPSAKE_PLATFORM"] = "other";

        var settings = Read("--width", "800");

        Assert.Equal(800, settings.WindowWidth);
        Assert.Equal(RuntimePlatform.Other, settings.Platform);
        Assert.Equal(1000, settings.WindowHeight);
        Assert.Equal(CameraSource.Demo, settings.Camera);
        Assert.Equal(_folder[SettingsReader.DefaultSettingsFileName], settings.SettingsFile);
    }

    [Fact]
    public void Environment_names_use_the_prefix_and_underscores()
    {
        _environment["KEEPSAKE_DATA_FOLDER"] = "/var/keepsake";
        _environment["KEEPSAKE_SERVER"] = "https://rewards.example.org";
        // An unknown name with the prefix is passed over, whereas an unknown option or an unknown
        // key in the file is refused.
        _environment["KEEPSAKE_SOMETHING_ELSE"] = "left alone";

        var settings = Read();

        Assert.Equal("/var/keepsake", settings.DataFolder);
        Assert.Equal("https://rewards.example.org", settings.Server);
    }

    [Fact]
    public void A_given_settings_file_is_read_and_its_relative_paths_are_relative_to_it()
    {
        // The file lies one folder below the one handed to the reader, so the two possible bases
        // differ: "data" must become conf/data. A path starting with "~" goes to HOME instead.
        var sub = Directory.CreateDirectory(_folder["conf"]).FullName;
        var file = Path.Combine(sub, "mine.json");
        File.WriteAllText(file, """{ "dataFolder": "data", "configFolder": "~/cfg" }""");

        var settings = Read("--settings", file);

        Assert.Equal(Path.Combine(sub, "data"), settings.DataFolder);
        Assert.Equal("/home/visitor/cfg", settings.ConfigFolder);
        Assert.Equal(file, settings.SettingsFile);
    }

    [Fact]
    public void Headless_runs_take_a_frame_count_which_also_implies_headless()
    {
        // The casts give the expected tuple a nullable second element, which a bare null or 12
        // would not have.
        Assert.Equal((true, (int?)null), (Read("--headless").Headless, Read("--headless").Frames));
        Assert.Equal((true, (int?)12), (Read("--headless", "--frames", "12").Headless, Read("--headless", "--frames", "12").Frames));
        Assert.True(Read("--frames", "3").Headless);
        // The flag takes no value and may be repeated, even with another option in between.
        Assert.True(Read("--headless", "--width", "500", "--headless").Headless);
    }

    /// <summary>
    /// In the last row the width of 5 is below the allowed 100, yet help is given: asking for it
    /// comes before any complaint about a value.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--width", "5", "--help")]
    public void Help_lists_every_setting(params string[] args)
    {
        var request = SettingsReader.Read(args, _environment, _folder.Path);

        Assert.Null(request.Settings);
        // Going through the reader's own list covers a newly added setting without a change here.
        // The literal names after the loop pin the spelling a user types, which the list alone
        // could not prove.
        foreach (var setting in SettingsReader.Known)
        {
            Assert.Contains(setting.Option, request.HelpText);
            Assert.Contains(setting.Environment, request.HelpText);
        }
        Assert.Contains("--headless", request.HelpText);
        Assert.Contains("KEEPSAKE_DATA_FOLDER", request.HelpText);
        Assert.Contains("--camera-path", request.HelpText);
    }

    /// <summary>
    /// Each row holds a fragment of the message, then the arguments. An option is not taken as the
    /// value of the one before it, so --server followed by --headless lacks a value, while
    /// "--width=" has an empty one and gets the range message. A number is no camera name, even
    /// though enum parsing in .NET would take "2". "localhost:5000" is refused because it has no
    /// http or https in front; as a URI its scheme would be "localhost". The last row is refused
    /// for the pair of options, not for a value.
    /// </summary>
    [Theory]
    [InlineData("Unknown option", "--colour", "red")]
    [InlineData("needs a value", "--width")]
    [InlineData("needs a value", "--server", "--headless", "--width", "5")]
    [InlineData("Unexpected argument", "stray")]
    [InlineData("Width must be", "--width", "wide")]
    [InlineData("Width must be a whole number from 100 to 16384, not ''", "--width=")]
    [InlineData("Height must be", "--height", "10")]
    [InlineData("Frames must be", "--frames", "0")]
    [InlineData("AnswerDeadline must be a number of seconds", "--answer-deadline", "0")]
    [InlineData("PictureDeadline must be a number of seconds", "--picture-deadline", "soon")]
    [InlineData("Camera must be one of auto|webcam|image|video|demo", "--camera", "phone")]
    [InlineData("Camera must be", "--camera", "2")]
    [InlineData("Platform must be", "--platform", "windows")]
    [InlineData("Diagnostics must be on or off", "--diagnostics", "maybe")]
    [InlineData("Server must be", "--server", "ftp://example.org")]
    [InlineData("Server must be", "--server", "localhost:5000")]
    [InlineData("needs a file", "--camera", "video")]
    [InlineData("does not exist", "--camera", "image", "--camera-path", "/nonexistent/codes.png")]
    [InlineData("does not exist", "--settings", "/nonexistent/keepsake.json")]
    [InlineData("--tour plays the journey in the window", "--tour", "shots", "--headless")]
    public void Unusable_settings_stop_with_a_message_naming_them(string message, params string[] args)
    {
        Assert.Contains(message, Refused(args).Message);
    }

    [Theory]
    [InlineData("""{ "colour": "red" }""", "Unknown key")]
    [InlineData("""{ "width": """, "is not valid JSON at line 1, position 12")]
    [InlineData("{\n  \"width\": 500,\n  \"camera\": \"demo\"\n  \"height\": 900\n}", "is not valid JSON at line 4, position 3: '\"' is invalid after a value.")]
    [InlineData("{\n  \"width\": 500,\n  \"height\" 900\n}", "is not valid JSON at line 3, position 12")]
    public void A_bad_settings_file_stops_with_a_message_naming_it(string content, string message)
    {
        File.WriteAllText(_folder[SettingsReader.DefaultSettingsFileName], content);

        var refused = Refused();

        Assert.Contains(message, refused.Message);
        Assert.Contains(SettingsReader.DefaultSettingsFileName, refused.Message);
        // System.Text.Json ends its own messages with a zero-based "LineNumber"; it must not
        // appear beside the position counted from 1.
        Assert.DoesNotContain("LineNumber", refused.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants and the temporary folder's path is not, so the third
    /// message carries {file}, which the test replaces before comparing.
    /// </summary>
    [Theory]
    [InlineData("command line", "Width must be a whole number from 100 to 16384, not 'wide' (from the command line, --width).")]
    [InlineData("environment", "Width must be a whole number from 100 to 16384, not 'wide' (from the environment variable KEEPSAKE_WIDTH).")]
    [InlineData("file", "Width must be a whole number from 100 to 16384, not 'wide' (from the key \"width\" of the settings file {file}).")]
    public void A_bad_value_says_where_it_came_from(string source, string message)
    {
        var file = _folder[SettingsReader.DefaultSettingsFileName];
        switch (source)
        {
            case "command line":
                Assert.Equal(message, Refused("--width", "wide").Message);
                break;
            case "environment":
                _environment["KEEPSAKE_WIDTH"] = "wide";
                Assert.Equal(message, Refused().Message);
                break;
            default:
                File.WriteAllText(file, """{ "width": "wide" }""");
                Assert.Equal(message.Replace("{file}", file), Refused().Message);
                break;
        }
    }

    [Fact]
    public void A_missing_camera_file_names_the_setting_that_gave_its_path()
    {
        _environment["KEEPSAKE_CAMERA_PATH"] = "/nonexistent/codes.png";

        // The camera was chosen on the command line, but the message must name the variable, since
        // the path is what has to be corrected.
        Assert.EndsWith("does not exist (from the environment variable KEEPSAKE_CAMERA_PATH).", Refused("--camera", "image").Message);
    }
}
