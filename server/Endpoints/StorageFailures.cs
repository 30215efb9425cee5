using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// A request the storage could not serve (a full disk, a database that is down) is answered 503 with
/// Retry-After: the app then keeps a check-in and sends it again, where a 500 would read as a verdict.
/// Nothing of such a request was stored (its transaction was rolled back), and sending it again is safe:
/// a grant is stored at most once.
/// </summary>
internal static class StorageFailures
{
    public const int RetryAfterSeconds = 5;

    public static IApplicationBuilder UseStorageFailureAnswers(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<StorageFailureLog>();
        return app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception failure) when (IsStorageFailure(failure) && !context.Response.HasStarted)
            {
                log.Failed(failure);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.ContentType = Answers.PlainText;
                await context.Response.WriteAsync("the storage is not available just now; try again shortly", CancellationToken.None);
                return;
            }
            log.Passed();
        });
    }

    private static bool IsStorageFailure(Exception failure) =>
        failure is DbException || failure.InnerException is DbException
        || (failure is AggregateException { InnerExceptions.Count: > 0 } many && many.InnerExceptions.All(IsStorageFailure));
}
