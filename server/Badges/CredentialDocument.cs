using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Badges;

/// <summary>
/// The Open Badges 3.0 credential of one grant, in the Verifiable Credentials 2.0 data model. The
/// visitor is named only by a salted SHA-256 of the account id (an IdentityObject with hashed: true),
/// so the badge proves the grant to whoever is told the account id and shows it to nobody else.
/// </summary>
internal static class CredentialDocument
{
    public const string VcContext = "https://www.w3.org/ns/credentials/v2";
    public const string ObContext = "https://purl.imsglobal.org/spec/ob/v3p0/context-3.0.3.json";

    /// <summary>
    /// The credential of the grant. Its id and salt are derived from the grant's id under the server's
    /// secret: the same on every instance and at every ask, and not to be guessed from outside.
    /// </summary>
    public static JsonObject Build(string baseUrl, byte[] deriveKey, BadgeStore.Grant grant, RewardInfo reward)
    {
        var (account, eventName, grantedAt, statusIndex) = (grant.Account, grant.EventName, grant.Time, grant.Id);
        var credentialId = IdOf(deriveKey, grant.Id);
        var salt = Convert.ToHexStringLower(Derive(deriveKey, "salt", grant.Id)[..16]);
        var eventPath = Uri.EscapeDataString(eventName);
        var statusList = StatusListAddress(baseUrl, eventName);
        return new JsonObject
        {
            ["@context"] = new JsonArray(VcContext, ObContext),
            ["id"] = credentialId,
            ["type"] = new JsonArray("VerifiableCredential", "OpenBadgeCredential"),
            ["name"] = reward.Title,
            ["issuer"] = new JsonObject
            {
                ["id"] = IssuerId(baseUrl, eventName),
                ["type"] = new JsonArray("Profile"),
                ["name"] = eventName,
            },
            ["validFrom"] = grantedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["credentialSubject"] = new JsonObject
            {
                ["type"] = new JsonArray("AchievementSubject"),
                ["identifier"] = new JsonArray(new JsonObject
                {
                    ["type"] = "IdentityObject",
                    ["identityHash"] = IdentityHash(account, salt),
                    ["identityType"] = "accountId",
                    ["hashed"] = true,
                    ["salt"] = salt,
                }),
                ["achievement"] = new JsonObject
                {
                    ["id"] = string.Create(CultureInfo.InvariantCulture, $"{baseUrl}/badges/achievements/{eventPath}/{reward.Index}"),
                    ["type"] = new JsonArray("Achievement"),
                    ["name"] = reward.Title,
                    ["description"] = reward.Description,
                    ["image"] = new JsonObject { ["id"] = PictureApi.Address(baseUrl, eventName, reward.Index), ["type"] = "Image" },
                    ["criteria"] = new JsonObject
                    {
                        ["narrative"] = $"Checked in at {eventName} with the Keepsake app by scanning the code of \"{reward.Title}\": {reward.Description}",
                    },
                },
            },
            ["credentialStatus"] = new JsonObject
            {
                ["id"] = string.Create(CultureInfo.InvariantCulture, $"{statusList}#{statusIndex}"),
                ["type"] = "BitstringStatusListEntry",
                ["statusPurpose"] = "revocation",
                ["statusListIndex"] = statusIndex.ToString(CultureInfo.InvariantCulture),
                ["statusListCredential"] = statusList,
            },
        };
    }

    /// <summary>The credential id of a grant's badge: a UUID (version 8, made by this server) derived from the grant id.</summary>
    public static string IdOf(byte[] deriveKey, long grantId)
    {
        var bytes = Derive(deriveKey, "id", grantId)[..16];
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x80);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return "urn:uuid:" + new Guid(bytes, bigEndian: true).ToString("D");
    }

    private static byte[] Derive(byte[] key, string purpose, long grantId) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{purpose}:{grantId}")));

    public static string IssuerId(string baseUrl, string eventName) => $"{baseUrl}/badges/issuers/{Uri.EscapeDataString(eventName)}";

    public static string StatusListAddress(string baseUrl, string eventName) => $"{baseUrl}/badges/status/{Uri.EscapeDataString(eventName)}";

    /// <summary>"sha256$" and the hex SHA-256 of the account id followed by the salt, the form Open Badges checks against.</summary>
    public static string IdentityHash(string account, string salt) =>
        "sha256$" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(account + salt)));
}
