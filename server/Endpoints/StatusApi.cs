using System.Globalization;
using Keepsake.Server.Protocol;
using Keepsake.Server.Rewards;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Endpoints;

/// <summary>The reward count: GET /status?nearid='ACCOUNT answers the number of rewards of the account's event.</summary>
internal static class StatusApi
{
    public static IEndpointRouteBuilder MapStatus(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/status", CountAsync);
        return routes;
    }

    private static async Task<ContentHttpResult> CountAsync(HttpRequest request, RewardService rewards, CancellationToken ct)
    {
        var account = QueryReader.Quoted(request.QueryString.Value, QueryReader.AccountKey, closingQuote: false, QueryReader.MaxAccountLength);
        if (!account.IsOk)
        {
            return Answers.BadRequest(account.Error!);
        }
        // The count request opens every sign-in, so this is where a new account gets enrolled.
        var eventName = await rewards.EnrollOnSightAsync(account.Value!, ct);
        var count = (await rewards.RewardsAsync(eventName, ct)).Count;
        return Answers.Text(count.ToString(CultureInfo.InvariantCulture));
    }
}
