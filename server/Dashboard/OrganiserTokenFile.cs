using Keepsake.Server.Organiser;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// The dashboard token kept beside the storage, so that a restarted server opens the dashboards that were
/// open before. The file is the owner's alone (mode 0600), as an SSH key is; one that others can read is
/// refused rather than used, since the token may have been read already.
/// </summary>
public static class OrganiserTokenFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>"rewards.db" keeps its token in "rewards.db.organiser-token".</summary>
    public static string Beside(string databaseFile) => databaseFile + ".organiser-token";

    public static OrganiserToken LoadOrCreate(string path)
    {
        try
        {
            return File.Exists(path) ? Load(path) : Create(path);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            throw new OrganiserError($"The dashboard token file {path} cannot be read or made: {problem.Message} " +
                $"Fix it, delete it, or set {OrganiserToken.EnvironmentVariable}.");
        }
    }

    private static OrganiserToken Load(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly & ~UnixFileMode.UserExecute) != 0)
        {
            throw new OrganiserError($"The dashboard token file {path} can be read by others; delete it (a new token is made) or run chmod 600 on it.");
        }
        try
        {
            return OrganiserToken.Restore(File.ReadAllText(path).Trim());
        }
        catch (OrganiserError refused)
        {
            throw new OrganiserError($"The dashboard token file {path} holds no usable token ({refused.Message.TrimEnd('.')}); delete it and a new one is made.");
        }
    }

    // Written whole under another name and moved into place, so that a second server starting over the
    // same database at the same moment reads the first one's token rather than half a file.
    private static OrganiserToken Create(string path)
    {
        var token = OrganiserToken.Generate();
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        var partial = $"{path}.{Guid.NewGuid():N}.tmp";
        FileStreamOptions create = new() { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Made with the owner's rights only, never readable by others even for a moment.
            create.UnixCreateMode = OwnerOnly;
        }
        try
        {
            using (StreamWriter writer = new(partial, System.Text.Encoding.ASCII, create))
            {
                writer.Write(token.Value);
                writer.Flush();
                ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
            }
            File.Move(partial, path, overwrite: false);
            return token;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Load(path);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
