using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Window;

public sealed class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_app_and_the_desktop_without_throwing()
    {
        // It runs on a background thread, where anything thrown would end the process.
        var prepared = CodeWarmup.Prepare([typeof(AppRuntime).Assembly, typeof(WindowHost).Assembly]);

        Assert.True(prepared > 1000, $"only {prepared} methods were compiled");
    }
}
