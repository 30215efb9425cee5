/*
 * Answers with JSON text for one account taken from the query string. AnswerAsync reads the raw
 * value, lets its first character choose the parser, and passes the parsed account to LinksAsync
 * or SyncAsync. A value that fails to parse ends as a bad request before the reward service is
 * asked anything.
 */
using System.Globalization;
using Keepsake.Server.Badges;
using Keepsake.Server.Protocol;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// GET /rewards answers two requests of the app. With a quoted account ("nearid='ACCOUNT") it is the
/// picture links of the account's event; with a bare one ("nearid=ACCOUNT?nearid='ACCOUNT") it is the
/// sync: the rewards the account has won.
/// </summary>
internal static class RewardsApi
{
    public static IEndpointRouteBuilder MapRewards(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/rewards", AnswerAsync);
        return routes;
    }

    private static async Task<ContentHttpResult> AnswerAsync(HttpRequest request, RewardService rewards, PublicAddress publicAddress, BadgeIssuer badges, CancellationToken ct)
    {
        var raw = QueryReader.Raw(request.QueryString.Value, QueryReader.AccountKey);
        if (!raw.IsOk)
        {
            return Answers.BadRequest(raw.Error!);
        }
        // The leading quote alone decides: 'ann asks for links, while ann?nearid='ann starts with
        // a letter and is a sync.
        var links = raw.Value!.StartsWith('\'');
        var account = links
            ? QueryReader.Quoted(request.QueryString.Value, QueryReader.AccountKey, closingQuote: false, QueryReader.MaxAccountLength)
            : QueryReader.SyncAccount(raw.Value);
        if (!account.IsOk)
        {
            return Answers.BadRequest(account.Error!);
        }
        return links ? await LinksAsync(request, rewards, publicAddress, account.Value!, ct) : await SyncAsync(request, rewards, publicAddress, badges, account.Value!, ct);
    }

    private static async Task<ContentHttpResult> LinksAsync(HttpRequest request, RewardService rewards, PublicAddress publicAddress, string account, CancellationToken ct)
    {
        var baseAddress = publicAddress.BaseUrl;
        // A configured address wins; the request is consulted only without one, so a bad Host
        // header is refused only then.
        if (baseAddress is null && !PictureApi.TryBaseAddress(request, out baseAddress))
        {
            return Answers.BadRequest("the Host header cannot form a picture address");
        }
        var eventName = await rewards.EventOfAsync(account, ct);
        var list = await rewards.RewardsAsync(eventName, ct);
        // Select keeps the order of the list, which matters because the app takes picture i of
        // this answer as reward i.
        return Answers.JsonText(RewardJson.Links(list.Select(reward => PictureApi.Address(baseAddress, eventName, reward.Index))));
    }

    /// <summary>The won rewards, each with its badge as an extra member of its reward object.</summary>
    private static async Task<ContentHttpResult> SyncAsync(HttpRequest request, RewardService rewards, PublicAddress publicAddress,
        BadgeIssuer badges, string account, CancellationToken ct)
    {
        var won = await rewards.WonAsync(account, ct);
        // With nothing won, or no base address to be had, the rewards go out without badges;
        // unlike the links request, a sync is not refused for lack of an address.
        if (won.Count == 0 || BadgeApi.BaseOf(request, publicAddress) is not { } baseUrl)
        {
            return Answers.JsonText(RewardJson.Rewards(won));
        }
        var issued = await badges.BadgesAsync(account, await rewards.EventOfAsync(account, ct), won, baseUrl, ct);
        // Badges are matched by reward index; a reward with none issued is paired with the default
        // value instead of failing the sync.
        return Answers.JsonText(RewardJson.Rewards(won.Select(reward => (reward, issued.GetValueOrDefault(reward.Index)))));
    }
}
