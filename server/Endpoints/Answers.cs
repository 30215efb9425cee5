using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// The response forms shared by the endpoints. Every answer is text of its own content type (the app reads
/// the raw body), so errors are typed text results with their status rather than <c>BadRequest</c> or
/// <c>NotFound</c>, which would carry no body or a JSON problem.
/// </summary>
internal static class Answers
{
    public const string Json = "application/json; charset=utf-8";
    public const string PlainText = "text/plain; charset=utf-8";

    public static ContentHttpResult JsonText(string body) => TypedResults.Text(body, Json);

    public static ContentHttpResult Text(string body) => TypedResults.Text(body, PlainText);

    public static ContentHttpResult BadRequest(string reason) => TypedResults.Text(reason, PlainText, statusCode: StatusCodes.Status400BadRequest);

    public static ContentHttpResult NotFound(string reason) => TypedResults.Text(reason, PlainText, statusCode: StatusCodes.Status404NotFound);
}
