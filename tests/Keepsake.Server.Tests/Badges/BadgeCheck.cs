using System.Security.Cryptography;
using System.Text.Json;
using Jose;

namespace Keepsake.Server.Tests.Badges;

/// <summary>
/// Checks badges the way an outside verifier does, with none of the server's code: the key from the
/// published JWKS, the ES256 signature by jose-jwt.
/// </summary>
internal static class BadgeCheck
{
    public static async Task<ECDsa> PublishedKeyAsync(HttpClient client, string baseUrl)
    {
        using var jwks = JsonDocument.Parse(await client.GetStringAsync(baseUrl + "/.well-known/jwks.json"));
        var key = Assert.Single(jwks.RootElement.GetProperty("keys").EnumerateArray());
        Assert.Equal(("EC", "P-256"), (key.GetProperty("kty").GetString(), key.GetProperty("crv").GetString()));
        Assert.False(key.TryGetProperty("d", out _), "the JWKS must not publish the private key");
        return ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            Q = new ECPoint { X = Base64Url.Decode(key.GetProperty("x").GetString()), Y = Base64Url.Decode(key.GetProperty("y").GetString()) },
        });
    }

    /// <summary>The credential of a badge whose signature holds; throws when it does not.</summary>
    public static JsonDocument Decode(string jwt, ECDsa key) => JsonDocument.Parse(JWT.Decode(jwt, key, JwsAlgorithm.ES256));
}
