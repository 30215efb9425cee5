using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Codes;

/// <summary>
/// One minting run that never half-writes: the cards, the A4 sheet and the listing are written into a
/// staging folder inside the output folder first, the codes are stored after that in one transaction, and
/// only then are the files moved into place (renames within one folder, which need no room). A failure
/// before the end removes the staging folder, so nothing of the run is left but what the error names.
/// </summary>
public static class MintRun
{
    private const string StagingPrefix = ".mint-";

    /// <summary>Writes the files of a run into a folder, as <see cref="CodeSheet.WriteAsync"/> does.</summary>
    public delegate Task WriteFiles(string folder, IReadOnlyList<CheckinCode> codes, IReadOnlyList<RewardInfo> rewards, CancellationToken ct);

    /// <param name="storage">How the storage is named to the organiser, for the error.</param>
    public static async Task RunAsync(EventCatalog catalog, IReadOnlyList<CheckinCode> drawn, IReadOnlyList<RewardInfo> rewards,
        string folder, string storage, WriteFiles write, CancellationToken ct)
    {
        var staging = Path.Combine(folder, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(staging);
            await write(staging, drawn, rewards, ct);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            Remove(staging);
            throw new OrganiserError($"No code was minted: the QR cards cannot be written in {folder}: {Sentence(problem.Message)} " +
                "No code was stored and no file of this run is left.");
        }
        catch
        {
            Remove(staging);
            throw;
        }
        try
        {
            await catalog.StoreCodesAsync(drawn, ct);
        }
        catch (Exception problem) when (problem is not OperationCanceledException)
        {
            Remove(staging);
            var reason = problem is OrganiserError ? problem.Message : $"the storage {storage} refused them: {Sentence(problem.Message)}";
            throw new OrganiserError($"No code was minted: {reason} No code was stored and no file of this run is left.");
        }
        try
        {
            foreach (var file in Directory.GetFiles(staging))
            {
                File.Move(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
            }
            Directory.Delete(staging);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            throw new OrganiserError($"The {Plural.Of(drawn.Count, "code")} are stored, but their files could not all be moved from {staging} " +
                $"to {folder}: {Sentence(problem.Message)} Move what is left in {staging} by hand.");
        }
    }

    private static void Remove(string staging)
    {
        try
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            // Nothing in it is redeemable: the codes were not stored.
        }
    }

    private static string Sentence(string message)
    {
        var text = message.ReplaceLineEndings(" ").Trim();
        return text.EndsWith('.') ? text : text + ".";
    }
}
