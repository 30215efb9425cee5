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

    private static OrganiserToken Create(string path)
    {
        var token = OrganiserToken.Generate();
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        FileStreamOptions create = new() { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Made with the owner's rights only, never readable by others even for a moment.
            create.UnixCreateMode = OwnerOnly;
        }
        using (StreamWriter writer = new(path, System.Text.Encoding.ASCII, create))
        {
            writer.Write(token.Value);
            writer.Flush();
            ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
        }
        return token;
    }
}
