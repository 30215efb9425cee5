using Keepsake.Server.Codes;
using Keepsake.Server.Badges;
using Keepsake.Server.Protocol;
using Keepsake.Server.Rewards;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// GET /checkin?nearid='ACCOUNT'&amp;qr='CODE' answers one reward object: the reward the code grants,
/// granted already or just now, or index -1 when it grants nothing.
/// </summary>
internal static class CheckinApi
{
    public static IEndpointRouteBuilder MapCheckin(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/checkin", CheckInAsync);
        return routes;
    }

    private static async Task<ContentHttpResult> CheckInAsync(HttpRequest request, RewardService rewards, BadgeIssuer badges, PublicAddress publicAddress)
    {
        var query = request.QueryString.Value;
        var account = QueryReader.Quoted(query, QueryReader.AccountKey, closingQuote: true, QueryReader.MaxAccountLength);
        if (!account.IsOk)
        {
            return Answers.BadRequest(account.Error!);
        }
        var code = QueryReader.Quoted(query, QueryReader.CodeKey, closingQuote: true, QueryReader.MaxCodeLength);
        if (!code.IsOk)
        {
            return Answers.BadRequest(code.Error!);
        }
        // Carried out even if the phone drops the connection meanwhile: the grant then shows at its next sync.
        var result = await rewards.CheckInAsync(account.Value!, code.Value!, CancellationToken.None);
        // A typed code comes in any case and with the blanks and dashes people add to read it. The code as
        // sent is tried first, so that a code of another form (one not minted here) is never folded away.
        if (result.Reward is null && result.Refusal is null && CodeText.Fold(code.Value!) is var folded && folded != code.Value)
        {
            result = await rewards.CheckInAsync(account.Value!, folded, CancellationToken.None);
        }
        if (result.Reward is { } reward && BadgeApi.BaseOf(request, publicAddress) is { } baseUrl)
        {
            var eventName = await rewards.EventOfAsync(account.Value!, CancellationToken.None);
            var issued = await badges.BadgesAsync(account.Value!, eventName, [reward], baseUrl, CancellationToken.None);
            result = result with { Credential = issued.GetValueOrDefault(reward.Index) };
        }
        return Answers.JsonText(RewardJson.Checkin(result));
    }
}
