/*
 * Scans three codes in turn on one signed-in device and checks what the server's verdict does to
 * the pop-up and the record. The fixture server is shared by the class, while the device is
 * created for each test and disposed after it.
 */
using Keepsake.App.Platform;
using Keepsake.App.Tests.Keepsakes;
using Keepsake.Server.Stands;

namespace Keepsake.App.Tests.Server;

/// <summary>A stand's rotating code scanned with the app: the app is unchanged, the server's reason shows in the pop-up.</summary>
public sealed class StandCodeCheckInTests(DemoRewardsServer server) : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string WrongCode = DeviceOnServer.Card + "/WrongCode";

    private readonly DeviceOnServer _device = new(server);

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task A_photo_of_the_stand_screen_from_twenty_minutes_ago_says_it_expired_and_the_screen_s_code_wins()
    {
        var stand = await StandStore.Over(server.Host.Store).PutAsync("demo", 5, Stand.DefaultStep, Stand.DefaultGrace);
        var now = stand.StepAt(DateTimeOffset.UtcNow);
        var host = _device.Launch();
        _device.SignIn(host, "Harbour Lights");

        // Forty steps back lies outside the stand's grace, so the code is genuine but too old.
        _device.Scan(host, StandCode.Derive(stand, now - 40));
        // Read before the pop-up is accepted, because the later refusal puts its own text in the
        // same place.
        var refused = host.Find(WrongCode).Require<Text>().text;
        DeviceOnServer.Accept(host);
        _device.Scan(host, StandCode.Derive(stand, now));
        var record = DeviceOnServer.Record(host);
        DeviceOnServer.Accept(host);
        _device.Scan(host, "NOT-A-CODE");

        Assert.Equal(StandVerdict.Expired, refused);
        Assert.Equal([5], record.nftList.Select(r => r.index));
        Assert.StartsWith("This code does not grant a reward.", host.Find(WrongCode).Require<Text>().text, StringComparison.Ordinal);
    }
}
