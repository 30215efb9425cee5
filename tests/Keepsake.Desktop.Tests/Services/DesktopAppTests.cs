/*
 * Tests the desktop app from inside and from outside. DesktopAppTests builds it in the test
 * process with DesktopApp.StartAsync and looks at its services, its embedded server and the files
 * it leaves; ProgramTests starts the program as a process and sees its exit code, its output and
 * its files. Every test has a temporary folder of its own, so settings, log and database start out
 * empty. Where the log's last line or the released database matters, the app must be disposed
 * first, because shutting down is what brings both about.
 */
using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;

namespace Keepsake.Desktop.Tests.Services;

public sealed class DesktopAppTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The default lets the app start its own server; an address makes it use that one and leaves
    /// app.Server null. Headless mode and the demo camera spare the tests a display and a device.
    /// </summary>
    private DesktopSettings Settings(string server = DesktopSettings.EmbeddedServer) => new()
    {
        Server = server,
        DataFolder = _folder["data"],
        ConfigFolder = _folder["config"],
        Camera = CameraSource.Demo,
        Headless = true,
        Frames = 30,
    };

    [Fact]
    public async Task The_embedded_composition_runs_the_start_tree_against_its_own_server_and_shuts_down_cleanly()
    {
        var app = await DesktopApp.StartAsync(Settings(), ContentFolder.BesideExecutable(), withWindow: false, logToConsole: false);
        try
        {
            app.LoadFirstTree();
            Assert.Equal(30, HeadlessRun.Run(app.Runtime, 30, CancellationToken.None));

            var services = app.Runtime.Services;
            // The server starts in the background. Ended completes when the attempt is over,
            // whether it worked or not, so State, Server and DemoCodes are read after it.
            await app.Server!.Ended;
            Assert.Equal(ServerStartState.Listening, app.Server.State);
            Assert.Equal(app.Server.Server!.BaseUrl, services.ServerBaseAddress);
            Assert.Equal(7, app.Server.DemoCodes.Count);
            Assert.IsType<FilePreferenceStore>(services.Preferences);
            // The record store saves a new record as soon as the tree is loaded.
            Assert.True(services.Preferences.HasKey("player"));
            Assert.Contains("\"player\"", File.ReadAllText(Path.Combine(_folder["config"], "preferences.json")));

            var status = services.Web.Get(services.ServerBaseAddress + "/status?nearid='visitor.near");
            var limit = Stopwatch.StartNew();
            // The request finishes without frames being stepped, so polling is enough. The 20
            // seconds keep a lost answer from hanging the test; the asserts below then fail
            // instead.
            while (!status.IsDone && limit.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(5);
            }

            Assert.Null(status.Error);
            Assert.Equal("7", status.Text.Trim());
        }
        finally
        {
            await app.DisposeAsync();
        }

        var log = File.ReadAllLines(Path.Combine(_folder["data"], "keepsake.log"));
        Assert.Contains(log, l => l.Contains("Embedded rewards server listening on http://127.0.0.1:", StringComparison.Ordinal));
        // The closing line has to be the last one, which shows that nothing was logged after the
        // shutdown ended.
        Assert.EndsWith("Keepsake stopped", log[^1]);
        // Nothing holds the database any more.
        File.Delete(Path.Combine(_folder["data"], "rewards.db"));
    }

    [Fact]
    public async Task A_configured_server_is_used_as_it_stands_and_none_is_started()
    {
        // Nothing has to answer at this address: the test checks that it is passed on unchanged.
        var app = await DesktopApp.StartAsync(Settings("http://127.0.0.1:9"), ContentFolder.BesideExecutable(), withWindow: false, logToConsole: false);
        await using (app)
        {
            app.LoadFirstTree();
            Assert.Null(app.Server);
            Assert.Equal("http://127.0.0.1:9", app.Runtime.Services.ServerBaseAddress);
            Assert.Equal(RuntimePlatform.Other, app.Runtime.Services.Device.Platform);
            Assert.Equal((450, 800), (app.Runtime.Services.Device.ScreenWidth, app.Runtime.Services.Device.ScreenHeight));
        }
        // The embedded server creates this file in the data folder, so its absence shows that none
        // was run.
        Assert.False(File.Exists(Path.Combine(_folder["data"], "rewards.db")));
    }

    [Fact]
    public async Task An_embedded_server_that_cannot_start_ends_its_requests_as_no_connection_and_the_app_still_shuts_down()
    {
        // A folder where the database file belongs: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(_folder["data"], "rewards.db"));

        var app = await DesktopApp.StartAsync(Settings(), ContentFolder.BesideExecutable(), withWindow: false, logToConsole: false);
        await using (app)
        {
            // Awaiting Ended does not throw for a failed start; the failure is read from State and
            // ServerFailure.
            await app.Server!.Ended;
            Assert.Equal(ServerStartState.Failed, app.Server.State);
            Assert.False(string.IsNullOrWhiteSpace(app.ServerFailure?.Message));
            // Never an address that leads somewhere else: requests for the server end as no connection.
            var services = app.Runtime.Services;
            var status = services.Web.Get(services.ServerBaseAddress + "/status?nearid='visitor.near");
            // No polling here, unlike with a running server: the request has to come back already
            // ended, with the reason as its error.
            Assert.True(status.IsDone);
            Assert.False(status.Answered);
            Assert.StartsWith("the embedded rewards server did not start: ", status.Error);
        }

        var log = File.ReadAllLines(Path.Combine(_folder["data"], "keepsake.log"));
        Assert.DoesNotContain(log, l => l.Contains("Embedded rewards server listening", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("The embedded rewards server did not start", StringComparison.Ordinal));
        Assert.EndsWith("Keepsake stopped", log[^1]);
    }
}

/// <summary>The program as a user starts it: exit codes and what it prints.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// HOME points to the temporary folder, so the program's default folders end up there and not
    /// in the home of whoever runs the tests.
    /// </summary>
    private (int ExitCode, string Output, string Errors) RunProgram(params string[] args) =>
        ProgramProcess.Run(ProgramProcess.Desktop, args, new Dictionary<string, string?> { ["HOME"] = _folder.Path });

    [Fact]
    public void Help_lists_the_settings_and_exits_0()
    {
        var (code, output, _) = RunProgram("--help");

        Assert.Equal(0, code);
        Assert.Contains("--server", output);
        Assert.Contains("KEEPSAKE_CAMERA", output);
    }

    [Fact]
    public void An_unusable_setting_exits_2_naming_it()
    {
        var (code, _, errors) = RunProgram("--camera", "phone");

        // Status 2 stands for a setting that cannot be used; a start that fails with usable
        // settings gives 1, as tested below.
        Assert.Equal(2, code);
        Assert.Contains("Camera must be one of", errors);
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("server database is a folder")]
    public void A_start_that_fails_exits_1_with_one_line_saying_why(string fault)
    {
        var dataFolder = Path.Combine(_folder.Path, "data");
        if (fault == "data folder is a file")
        {
            // An empty file takes the name of the data folder, so the folder cannot be made.
            File.WriteAllText(dataFolder, "");
        }
        else
        {
            // Creates the data folder as well, so here the start gets past it and fails at the
            // database.
            Directory.CreateDirectory(Path.Combine(dataFolder, "rewards.db"));
        }

        var (code, _, errors) = RunProgram("--headless", "--frames", "1", "--data-folder", dataFolder);

        Assert.Equal(1, code);
        Assert.StartsWith("Keepsake could not start: ", errors);
        // Lines of a .NET stack trace begin this way, so this checks that the user gets the
        // message without the trace.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_keeps_its_files_in_the_xdg_folders()
    {
        // No folders are given, so the files checked below show where the defaults lead under
        // HOME.
        var (code, output, errors) = RunProgram("--headless", "--frames", "20");

        Assert.True(code == 0, errors);
        Assert.Contains("Headless run ended after 20 frames", output);
        Assert.True(File.Exists(Path.Combine(_folder.Path, ".config/keepsake/preferences.json")));
        Assert.True(File.Exists(Path.Combine(_folder.Path, ".local/share/keepsake/keepsake.log")));
        Assert.True(File.Exists(Path.Combine(_folder.Path, ".local/share/keepsake/rewards.db")));
    }
}
