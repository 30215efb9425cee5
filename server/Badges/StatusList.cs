using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Keepsake.Server.Badges;

/// <summary>
/// An event's revocation list as a W3C Bitstring Status List: bit N (counted from the first byte's
/// highest bit) is set when the badge with status index N is revoked; the bits are GZIP-compressed and
/// written as multibase base64url ("u"). At least 16 KB of bits, so a list tells little about how many
/// badges exist or which one a verifier is looking up.
/// </summary>
internal static class StatusList
{
    public const int MinimumBits = 131_072;

    public static string EncodedList(IEnumerable<long> revoked)
    {
        var indexes = revoked.ToList();
        var bits = Math.Max(MinimumBits, indexes.Count == 0 ? 0 : (int)((indexes.Max() / 8 + 1) * 8));
        var bytes = new byte[bits / 8];
        foreach (var index in indexes)
        {
            bytes[index / 8] |= (byte)(0x80 >> (int)(index % 8));
        }
        using MemoryStream compressed = new();
        using (GZipStream zip = new(compressed, CompressionLevel.Optimal))
        {
            zip.Write(bytes);
        }
        return "u" + Base64UrlEncoder.Encode(compressed.ToArray());
    }

    /// <summary>Whether the list's bit at the index is set; used by verifiers of the list, such as the tests.</summary>
    public static bool IsSet(string encodedList, long index)
    {
        var compressed = Base64UrlEncoder.DecodeBytes(encodedList[1..]);
        using GZipStream zip = new(new MemoryStream(compressed), CompressionMode.Decompress);
        using MemoryStream bytes = new();
        zip.CopyTo(bytes);
        var list = bytes.ToArray();
        return index / 8 < list.Length && (list[index / 8] & (0x80 >> (int)(index % 8))) != 0;
    }

    public static JsonObject Credential(string baseUrl, string eventName, IEnumerable<long> revoked, DateTimeOffset now)
    {
        var address = CredentialDocument.StatusListAddress(baseUrl, eventName);
        return new JsonObject
        {
            ["@context"] = new JsonArray(CredentialDocument.VcContext),
            ["id"] = address,
            ["type"] = new JsonArray("VerifiableCredential", "BitstringStatusListCredential"),
            ["issuer"] = CredentialDocument.IssuerId(baseUrl, eventName),
            ["validFrom"] = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["credentialSubject"] = new JsonObject
            {
                ["id"] = address + "#list",
                ["type"] = "BitstringStatusList",
                ["statusPurpose"] = "revocation",
                ["encodedList"] = EncodedList(revoked),
            },
        };
    }
}
