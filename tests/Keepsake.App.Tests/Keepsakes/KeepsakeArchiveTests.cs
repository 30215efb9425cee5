using System.Text;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>The archive of past events on its own: what it keeps of an event left, and what log-out may delete.</summary>
public sealed class KeepsakeArchiveTests
{
    private readonly HeadlessHost _host = new();

    private IDataFolder Folder => _host.Files;

    private KeepsakeArchive Archive() => new(_host.Runtime);

    [Fact]
    public void Leaving_the_same_event_twice_keeps_the_rewards_of_both_visits_in_one_past_event()
    {
        CachePicture(1);
        CachePicture(2);
        Archive().KeepEventLeft(Visit("Spring Fair", 1), "Autumn Fair", "ada.near");
        Archive().KeepEventLeft(Visit("Spring Fair", 2), "Autumn Fair", "ada.near");

        var spring = Assert.Single(Archive().Events());
        Assert.Equal([2, 1], spring.rewards.Select(r => r.index));
        // Each visit's picture is a copy of its own, both still on the disk.
        Assert.All(spring.rewards, r => Assert.True(_host.Files.Exists(Folder.PathOf(r.picture)), r.picture));
        Assert.Equal(2, spring.rewards.Select(r => r.picture).Distinct().Count());
    }

    [Fact]
    public void A_reward_listed_twice_by_a_sync_is_kept_once()
    {
        CachePicture(3);
        var record = Visit("Spring Fair", 3);
        record.nftList.Add(new MyReword(3, "Reward 3", "listed again"));

        Archive().KeepEventLeft(record, "Autumn Fair", "ada.near");

        Assert.Equal([3], Assert.Single(Archive().Events()).rewards.Select(r => r.index));
        Assert.Single(_host.Files.Files.Keys, k => k.Contains("/keepsake-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.png", "0.png")]
    [InlineData("pending-checkins.json", "pending-checkins.json")]
    [InlineData("keepsake-1.png/../0.png", "0.png")]
    [InlineData("keepsake-../0.png", "0.png")]
    public void A_tampered_archive_cannot_make_log_out_delete_a_file_that_is_not_its_own_copy(string named, string victim)
    {
        CachePicture(0);
        _host.Files.WriteAllBytes(Folder.PathOf("pending-checkins.json"), "[]"u8.ToArray());
        Archive().KeepEventLeft(Visit("Spring Fair", 0), "Autumn Fair", "ada.near");
        var own = Assert.Single(Assert.Single(Archive().Events()).rewards).picture;
        var file = Folder.PathOf(KeepsakeFile.FileName);
        var text = Encoding.UTF8.GetString(_host.Files.ReadAllBytes(file));
        var tampered = text.Replace($"\"picture\":\"{own}\"", $"\"picture\":\"{named.Replace("/", "\\/")}\"", StringComparison.Ordinal)
            .Replace("\"rewards\":[", $"\"rewards\":[{{\"index\":5,\"title\":\"\",\"description\":\"\",\"won\":\"\",\"picture\":\"{own}\"}},", StringComparison.Ordinal);
        Assert.Contains($"\"picture\":\"{named.Replace("/", "\\/")}\"", tampered, StringComparison.Ordinal);
        _host.Files.WriteAllBytes(file, Encoding.UTF8.GetBytes(tampered));

        Archive().Clear();

        Assert.True(_host.Files.Exists(Folder.PathOf(victim)), victim + " was deleted");
        Assert.False(_host.Files.Exists(Folder.PathOf(own)), "the archive's own copy was left behind");
        Assert.False(_host.Files.Exists(file));
    }

    private void CachePicture(int index) =>
        _host.Files.WriteAllBytes(Folder.PathOf($"{index}.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', (byte)index]);

    private static GameParams Visit(string eventName, int won)
    {
        var record = new GameParams { curEvent = eventName, nearLogin = "ada.near" };
        record.nftList.Add(new MyReword(won, $"Reward {won}", "a reward"));
        return record;
    }
}
