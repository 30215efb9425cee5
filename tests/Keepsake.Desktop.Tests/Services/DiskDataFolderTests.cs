using Keepsake.App.Platform;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Services;

public sealed class DiskDataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly DiskDataFolder _folder;

    public DiskDataFolderTests() => _folder = new DiskDataFolder(Path.Combine(_root.Path, "data"));

    public void Dispose() => _root.Dispose();

    /// <summary>Both kinds of write replace the file whole and leave no temporary file beside it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Files_are_written_read_tested_and_deleted_by_full_path(bool cacheFile)
    {
        var path = _folder.PathOf("3.png");
        Assert.Equal(Path.Combine(_root.Path, "data", "3.png"), path);
        Assert.False(_folder.Exists(path));

        Action<string, byte[]> write = cacheFile ? _folder.WriteCacheFile : _folder.WriteAllBytes;
        write(path, [1, 2, 3]);
        write(path, [4, 5]);

        Assert.True(_folder.Exists(path));
        Assert.Equal([4, 5], _folder.ReadAllBytes(path));
        Assert.Equal(["3.png"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        _folder.Delete(path);
        Assert.False(_folder.Exists(path));
        _folder.Delete(path);
    }

    [Fact]
    public void Reading_a_missing_file_is_an_io_error()
    {
        Assert.Throws<FileNotFoundException>(() => _folder.ReadAllBytes(_folder.PathOf("Passport.png")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/x/../../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("/")]
    public void Paths_outside_the_folder_are_refused(string path)
    {
        var full = path.StartsWith("/x/", StringComparison.Ordinal) ? _folder.Path + path[2..] : path.Length == 1 ? _folder.Path + "/" : path;
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteAllBytes(full, [1]));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteCacheFile(full, [1]));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.ReadAllBytes(full));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.Exists(full));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.Delete(full));
        Assert.False(File.Exists(Path.Combine(_root.Path, "x")));
        Assert.False(File.Exists(Path.Combine(_root.Path, "escape.png")));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_name_prefix_is_outside()
    {
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteAllBytes(_folder.Path + "-other/x.png", [1]));
    }
}
