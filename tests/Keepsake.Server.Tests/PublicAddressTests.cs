using Keepsake.Server.Hosting;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>Instances behind a load balancer hand out the balancer's address in their links, whatever host a request named.</summary>
public sealed class PublicAddressTests
{
    [Theory]
    [InlineData("https://rewards.example", "https://rewards.example/pictures/demo/")]
    [InlineData("https://example.org/keepsake/", "https://example.org/keepsake/pictures/demo/")]
    [InlineData("http://10.0.0.5:8080", "http://10.0.0.5:8080/pictures/demo/")]
    public async Task Two_instances_answer_the_same_links_on_the_public_address(string publicUrl, string linkStart)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        RewardsServerOptions options = new() { Storage = storage.Setting, SeedDemo = true, PublicUrl = new Uri(publicUrl) };
        await using var first = await RewardsServerHost.StartAsync(options);
        await using var second = await RewardsServerHost.StartAsync(options with { SeedDemo = false });
        using HttpClient client = new();

        using HttpRequestMessage request = new(HttpMethod.Get, AppAddress.Links(first.BaseUrl, "ann.near"));
        request.Headers.Host = "instance-1.internal:5000";
        using var response = await client.SendAsync(request);
        var fromFirst = await response.Content.ReadAsStringAsync();
        var fromSecond = await client.GetStringAsync(AppAddress.Links(second.BaseUrl, "ann.near"));

        Assert.Equal(fromFirst, fromSecond);
        var links = AppAddress.CutLinks(fromFirst, 7);
        Assert.Equal([.. Enumerable.Range(0, 7).Select(i => $"{linkStart}{i}.png")], links);
    }

    [Theory]
    [InlineData("ftp://rewards.example")]
    [InlineData("https://user:secret@rewards.example")]
    [InlineData("https://rewards.example/?event=demo")]
    [InlineData("https://rewards.example/#top")]
    [InlineData("/relative/path")]
    public async Task A_public_address_that_cannot_form_links_fails_the_start(string publicUrl)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);

        var refused = await Assert.ThrowsAsync<ArgumentException>(() => RewardsServerHost.StartAsync(
            new() { Storage = storage.Setting, PublicUrl = new Uri(publicUrl, UriKind.RelativeOrAbsolute) }));

        Assert.Contains("public address", refused.Message);
        Assert.False(File.Exists(storage.Setting), "nothing is opened before the setting is checked");
    }

    [Theory]
    [InlineData("https://rewards.example/keepsake", true)]
    [InlineData("http://10.0.0.5:8080", true)]
    [InlineData("ftp://rewards.example", false)]
    [InlineData("rewards.example", false)]
    [InlineData("https://rewards.example/?event=demo", false)]
    public void Serve_takes_the_public_address_on_its_command_line_or_names_the_fault(string publicUrl, bool accepted)
    {
        var parsed = Commands.OrganiserCommandLine.Build().Parse(["serve", "--public-url", publicUrl]);

        Assert.Equal(accepted, parsed.Errors.Count == 0);
        if (!accepted)
        {
            Assert.Contains(parsed.Errors, error => error.Message.Contains("public address", StringComparison.Ordinal));
        }
    }
}
