using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>
/// The app's own content: every listed tree binds (so every type, field, path, picture and operation it
/// names exists) and runs its first frames in a headless host without a warning.
/// </summary>
public sealed class AppContentTests
{
    private static ContentTreeSource AppSource() => new(new ContentFolder(RepoPaths.Content), new SkiaPictureCodec());

    public static TheoryData<string> TreeNames() => new(AppSource().Names);

    [Fact]
    public void Start_is_tree_zero_and_diagnostics_tree_one()
    {
        var names = AppSource().Names;

        Assert.Equal("Start", names[0]);
        Assert.Equal("Diagnostics", names[1]);
    }

    [Theory]
    [MemberData(nameof(TreeNames))]
    public void Every_listed_tree_binds_and_runs_its_first_frames_without_warnings(string name)
    {
        var source = AppSource();
        var tree = source.Build(name);
        Assert.NotNull(tree.FindByTag("canvas"));

        var host = new HeadlessHost { Trees = source, Pictures = new SkiaPictureCodec() }.Start(name);
        host.Step(30);

        Assert.Empty(host.Log.Warnings);
        Assert.Equal(name, host.Tree.Name);
    }
}
