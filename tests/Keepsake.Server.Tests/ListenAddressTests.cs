/*
 * Checks `ListenAddresses.Problem`, which takes the text given to `--urls` and returns null when
 * it can be listened on, or else a one-line reason.
 */
using Keepsake.Server.Hosting;

namespace Keepsake.Server.Tests;

/// <summary>Which hosts `serve` listens on: an address, localhost or an explicit any-address; a mistyped name never becomes every interface.</summary>
public sealed class ListenAddressTests
{
    /// <summary>
    /// Covers port 0, a missing port, the wildcards * and +, bracketed IPv6, and a list whose
    /// semicolon is followed by a space.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000")]
    [InlineData("http://localhost:0")]
    [InlineData("https://10.1.2.3:443")]
    [InlineData("http://[::1]:0")]
    [InlineData("http://0.0.0.0:80")]
    [InlineData("http://[::]:80")]
    [InlineData("http://*:80")]
    [InlineData("http://+:80")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://127.0.0.1:0; http://[::1]:0")]
    public void Addresses_and_any_addresses_are_taken(string urls) => Assert.Null(ListenAddresses.Problem(urls));

    /// <summary>
    /// The near misses matter most: 127.0.0.l ends in a letter, and 127.1 is a shorthand that
    /// .NET's own address parser would accept. In the last row a good first address does not excuse
    /// a bad second one.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.l:5000", "\"127.0.0.l\" is neither an IP address nor localhost.")]
    [InlineData("http://rewards.example:80", "\"rewards.example\" is neither")]
    [InlineData("http://127.1:80", "\"127.1\" is neither")]
    [InlineData("http://256.0.0.1:80", "\"256.0.0.1\" is neither")]
    [InlineData("http://[::1:80", "its IPv6 address has no closing \"]\".")]
    [InlineData("http://[127.0.0.1]:80", "\"[127.0.0.1]\" is neither")]
    [InlineData("http://127.0.0.1:70000", "its port is not a number from 0 to 65535.")]
    [InlineData("ftp://127.0.0.1:21", "it does not start with http:// or https://.")]
    [InlineData("127.0.0.1:5000", "it does not start with http:// or https://.")]
    [InlineData("http://127.0.0.1:0;http://localhost.:0", "\"localhost.\" is neither")]
    public void Anything_else_is_refused_with_the_reason(string urls, string reason)
    {
        var problem = ListenAddresses.Problem(urls);

        Assert.NotNull(problem);
        // The rows hold only the telling part of the message, hence a search and not an equality.
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
    }
}
