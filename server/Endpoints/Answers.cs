using Microsoft.AspNetCore.Http;

namespace Keepsake.Server.Endpoints;

/// <summary>The response forms shared by the endpoints.</summary>
internal static class Answers
{
    public const string Json = "application/json; charset=utf-8";
    public const string PlainText = "text/plain; charset=utf-8";

    public static IResult JsonText(string body) => Results.Text(body, Json);

    public static IResult Text(string body) => Results.Text(body, PlainText);

    public static IResult BadRequest(string reason) => Results.Text(reason, PlainText, statusCode: StatusCodes.Status400BadRequest);

    public static IResult NotFound(string reason) => Results.Text(reason, PlainText, statusCode: StatusCodes.Status404NotFound);
}
