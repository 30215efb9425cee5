/*
 * Runs the desktop program on the display from the shared XvfbDisplay, with a fault planted on
 * disk beforehand, and judges the start by its exit code and error stream.
 */
using Keepsake.Desktop.Tests.Services;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>The program started with its window, where the composition runs beside the window's opening.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedProgramTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// HOME points into the test's own folder, so whatever the program derives from it stays out of
    /// the real home folder.
    /// </summary>
    private (int ExitCode, string Output, string Errors) RunProgram(params string[] args) =>
        ProgramProcess.Run(ProgramProcess.Desktop, args, new Dictionary<string, string?> { ["HOME"] = _folder.Path, ["DISPLAY"] = display.Display });

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("server database is a folder")]
    public void A_start_that_fails_while_the_window_opens_exits_1_with_one_line_saying_why(string fault)
    {
        var dataFolder = Path.Combine(_folder.Path, "data");
        var configFolder = Path.Combine(_folder.Path, "config");
        if (fault == "data folder is a file")
        {
            File.WriteAllText(dataFolder, "");
        }
        else
        {
            // Creating this folder also creates the data folder above it, so only the database
            // path is unusable in this case.
            Directory.CreateDirectory(Path.Combine(dataFolder, "rewards.db"));
        }

        var (code, _, errors) = RunProgram("--data-folder", dataFolder, "--config-folder", configFolder);

        Assert.Equal(1, code);
        Assert.StartsWith("Keepsake could not start: ", errors);
        // Stack trace lines in .NET start with this text, so its absence shows the failure was
        // reported without a trace.
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("could not open its window", errors);
    }
}
