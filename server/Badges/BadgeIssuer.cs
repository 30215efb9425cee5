using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keepsake.Server.Badges;

/// <summary>
/// Hands out the badge of each grant, issuing it the first time it is asked for: a VC-JWT signed with
/// ES256 whose payload is the credential itself (VC-JOSE-COSE), typed "vc+jwt".
/// </summary>
public sealed class BadgeIssuer
{
    public const string TokenType = "vc+jwt";

    private static readonly JsonWebTokenHandler s_handler = new();

    private readonly BadgeKey _key;
    private readonly BadgeStore _badges;
    private readonly IRewardStore _store;
    private readonly TimeProvider _clock;
    private readonly SigningCredentials _signing;

    public BadgeIssuer(BadgeKey key, BadgeStore badges, IRewardStore store, TimeProvider clock)
    {
        _key = key;
        _badges = badges;
        _store = store;
        _clock = clock;
        _signing = new SigningCredentials(key.SecurityKey, SecurityAlgorithms.EcdsaSha256);
    }

    /// <summary>
    /// The badges of the account's won rewards in the event, by reward index; a grant without one gets
    /// it now. <paramref name="baseUrl"/> is the address the issuer, picture and status list are named under.
    /// </summary>
    public async Task<IReadOnlyDictionary<int, string>> BadgesAsync(string account, string eventName, IReadOnlyCollection<RewardInfo> won,
        string baseUrl, CancellationToken ct)
    {
        Dictionary<int, string> badges = [];
        foreach (var badge in await _badges.ListAsync(account, eventName, ct))
        {
            badges[badge.RewardIndex] = badge.Jwt;
        }
        var missing = won.Where(reward => !badges.ContainsKey(reward.Index)).DistinctBy(reward => reward.Index).ToList();
        if (missing.Count == 0)
        {
            return badges;
        }
        var grants = await _store.ListGrantsAsync(eventName, account, ct);
        foreach (var reward in missing)
        {
            if (grants.FirstOrDefault(grant => grant.RewardIndex == reward.Index) is not { } grant)
            {
                continue;
            }
            var credentialId = "urn:uuid:" + Guid.NewGuid().ToString("D");
            // Issued whether or not the caller still listens: a half-made badge row would wait for the next ask.
            badges[reward.Index] = await _badges.IssueAsync(credentialId, account, eventName, reward.Index, _clock.GetUtcNow(),
                statusIndex => Sign(CredentialDocument.Build(baseUrl, credentialId, account, eventName, reward, grant.Time, statusIndex).ToJsonString()),
                CancellationToken.None);
        }
        return badges;
    }

    /// <summary>Signs any payload with the badge key, as the status lists are.</summary>
    internal string Sign(string payload) =>
        s_handler.CreateToken(payload, _signing, new Dictionary<string, object> { [JwtHeaderParameterNames.Typ] = TokenType });

    internal BadgeKey Key => _key;
}
