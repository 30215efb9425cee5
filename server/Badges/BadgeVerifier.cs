using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keepsake.Server.Badges;

/// <summary>
/// Checks a badge as any verifier would: the ES256 signature against this server's published key,
/// then its entry in the status list (here read straight from the database the list is made from).
/// </summary>
public sealed class BadgeVerifier(BadgeKey key, BadgeStore badges)
{
    private static readonly JsonWebTokenHandler Handler = new();

    private readonly TokenValidationParameters _parameters = new()
    {
        IssuerSigningKey = key.SecurityKey,
        ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
        ValidTypes = [BadgeIssuer.TokenType],
        RequireSignedTokens = true,
        RequireExpirationTime = false,
        ValidateLifetime = false,
        ValidateIssuer = false,
        ValidateAudience = false,
        TryAllIssuerSigningKeys = false,
    };

    /// <summary>The verdict on a pasted badge or the bytes of a baked PNG.</summary>
    public async Task<BadgeVerdict> VerifyAsync(byte[] upload, CancellationToken ct)
    {
        var text = BakedPng.IsPng(upload) ? BakedPng.Read(upload) : Encoding.UTF8.GetString(upload);
        if (text is null)
        {
            return new BadgeVerdict(BadgeVerdict.Invalid, "This picture carries no badge.");
        }
        return await VerifyAsync(text.Trim(), ct);
    }

    public async Task<BadgeVerdict> VerifyAsync(string jwt, CancellationToken ct)
    {
        var result = await Handler.ValidateTokenAsync(jwt, _parameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token)
        {
            return new BadgeVerdict(BadgeVerdict.Invalid, "The signature does not match this server's badge key: the badge was changed or was not issued here.");
        }
        try
        {
            using var credential = JsonDocument.Parse(Base64UrlEncoder.Decode(token.EncodedPayload));
            var root = credential.RootElement;
            var id = root.GetProperty("id").GetString() ?? "";
            var index = long.Parse(root.GetProperty("credentialStatus").GetProperty("statusListIndex").GetString() ?? "",
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            // The grant the badge names must still exist and be the one its id was made for.
            var grant = await badges.FindGrantAsync(index, ct);
            var reward = root.GetProperty("credentialSubject").GetProperty("achievement").GetProperty("name").GetString();
            var eventName = root.GetProperty("issuer").GetProperty("name").GetString();
            var date = root.GetProperty("validFrom").GetString();
            if (grant is null || CredentialDocument.IdOf(key.DeriveKey, grant.Id) != id)
            {
                return new BadgeVerdict(BadgeVerdict.Invalid, "This server holds no record of this badge.", reward, eventName, date);
            }
            return !await badges.IsRevokedAsync(grant.Id, ct)
                ? new BadgeVerdict(BadgeVerdict.Valid, null, reward, eventName, date)
                : new BadgeVerdict(BadgeVerdict.Revoked, "The organiser revoked this badge.", reward, eventName, date);
        }
        catch (Exception problem) when (problem is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            return new BadgeVerdict(BadgeVerdict.Invalid, "The badge is signed by this server but is not a badge.");
        }
    }
}
