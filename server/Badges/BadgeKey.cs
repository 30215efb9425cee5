using System.Security.Cryptography;
using Keepsake.Server.Storage;
using Microsoft.IdentityModel.Tokens;

namespace Keepsake.Server.Badges;

/// <summary>
/// The P-256 key that signs the badges (ES256). It lives in the server's database, made by the first
/// instance that starts and read by every other, so badges from any instance check against one
/// published key.
/// </summary>
public sealed class BadgeKey : IDisposable
{
    private const string Name = "badges";

    private BadgeKey(ECDsa key, byte[] deriveKey)
    {
        Key = key;
        DeriveKey = deriveKey;
        SecurityKey = new ECDsaSecurityKey(key);
        // RFC 7638 thumbprint of the public key: the same on every instance and stable across restarts.
        KeyId = Base64UrlEncoder.Encode(JsonWebKeyConverter.ConvertFromECDsaSecurityKey(new ECDsaSecurityKey(PublicOnly(key))).ComputeJwkThumbprint());
        SecurityKey.KeyId = KeyId;
        // A factory of its own: the shared one caches signers by key id, and would hand a server started
        // again over the same database the signer of this key after it was disposed.
        SecurityKey.CryptoProviderFactory = new CryptoProviderFactory();
    }

    public ECDsa Key { get; }

    /// <summary>The secret a badge's id and salt are derived from, so every instance issues the same badge for a grant.</summary>
    public byte[] DeriveKey { get; }

    public ECDsaSecurityKey SecurityKey { get; }

    public string KeyId { get; }

    /// <summary>The public half alone, as published in the JWKS.</summary>
    public JsonWebKey PublicJwk
    {
        get
        {
            var jwk = JsonWebKeyConverter.ConvertFromECDsaSecurityKey(new ECDsaSecurityKey(PublicOnly(Key)));
            jwk.KeyId = KeyId;
            jwk.Use = "sig";
            jwk.Alg = SecurityAlgorithms.EcdsaSha256;
            return jwk;
        }
    }

    /// <summary>Reads the key, creating it first when the database has none.</summary>
    public static async Task<BadgeKey> LoadOrCreateAsync(IRewardStore store, TimeProvider clock, CancellationToken ct = default)
    {
        if (store is not SqlRewardStore sql)
        {
            throw new ArgumentException("Badges need the server's SQL store.", nameof(store));
        }
        await using var connection = await sql.OpenConnectionAsync(true, ct);
        using (var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            // Instances starting together each offer a key; the first one stored is everyone's.
            await using var insert = Sql.Command(connection,
                "INSERT INTO signing_keys (name, pkcs8, derive_key, created_ms) VALUES (@name, @key, @derive, @time) ON CONFLICT (name) DO NOTHING",
                ("name", Name), ("key", fresh.ExportPkcs8PrivateKey()), ("derive", RandomNumberGenerator.GetBytes(32)),
                ("time", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            await insert.ExecuteNonQueryAsync(ct);
        }
        await using var select = Sql.Command(connection, "SELECT pkcs8, derive_key FROM signing_keys WHERE name = @name", ("name", Name));
        await using var reader = await select.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            throw new InvalidOperationException("The badge key was not stored.");
        }
        var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey((byte[])reader.GetValue(0), out _);
        return new BadgeKey(key, (byte[])reader.GetValue(1));
    }

    public void Dispose() => Key.Dispose();

    private static ECDsa PublicOnly(ECDsa key)
    {
        var copy = ECDsa.Create();
        copy.ImportParameters(key.ExportParameters(includePrivateParameters: false));
        return copy;
    }
}
