using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keepsake.Server.Badges;

/// <summary>
/// Hands out the badge of each grant: a VC-JWT signed with ES256 whose payload is the credential
/// itself (VC-JOSE-COSE), typed "vc+jwt". A grant's credential is the same wherever and whenever it is
/// made; only the signature's random part differs between instances.
/// </summary>
public sealed class BadgeIssuer
{
    public const string TokenType = "vc+jwt";

    private static readonly JsonWebTokenHandler Handler = new();

    private readonly BadgeKey _key;
    private readonly BadgeStore _badges;
    private readonly SigningCredentials _signing;

    // A badge never changes once signed (revoking it sets a bit elsewhere), so the check-ins of a code
    // used again are answered without reading it back. A badge is about 2 KB: 20,000 of them bound the
    // cache near 40 MB, and one not kept is only signed again.
    private readonly ReadCache<(string Account, string EventName, int Index), string> _issued;

    public BadgeIssuer(BadgeKey key, BadgeStore badges, TimeProvider clock)
    {
        _key = key;
        _badges = badges;
        _signing = new SigningCredentials(key.SecurityKey, SecurityAlgorithms.EcdsaSha256);
        _issued = new(clock, TimeSpan.FromMinutes(10), 20_000);
    }

    /// <summary>
    /// The badges of the account's won rewards in the event, by reward index, signed on first ask and
    /// kept in memory. <paramref name="baseUrl"/> is the address the issuer, picture and status list are named under.
    /// </summary>
    public async Task<IReadOnlyDictionary<int, string>> BadgesAsync(string account, string eventName, IReadOnlyCollection<RewardInfo> won,
        string baseUrl, CancellationToken ct)
    {
        Dictionary<int, string> badges = [];
        foreach (var reward in won)
        {
            if (_issued.TryGet((account, eventName, reward.Index), out var known))
            {
                badges[reward.Index] = known;
            }
        }
        if (won.All(reward => badges.ContainsKey(reward.Index)))
        {
            return badges;
        }
        var grants = await _badges.GrantsAsync(account, eventName, ct);
        foreach (var reward in won.Where(reward => !badges.ContainsKey(reward.Index)).DistinctBy(reward => reward.Index))
        {
            if (grants.GetValueOrDefault(reward.Index) is not { } grant)
            {
                continue;
            }
            var badge = Sign(CredentialDocument.Build(baseUrl, _key.DeriveKey, grant, reward).ToJsonString());
            badges[reward.Index] = badge;
            _issued.Set((account, eventName, reward.Index), badge);
        }
        return badges;
    }

    /// <summary>Signs any payload with the badge key, as the status lists are.</summary>
    internal string Sign(string payload) =>
        Handler.CreateToken(payload, _signing, new Dictionary<string, object> { [JwtHeaderParameterNames.Typ] = TokenType });

    internal BadgeKey Key => _key;
}
