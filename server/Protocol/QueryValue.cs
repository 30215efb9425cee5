namespace Keepsake.Server.Protocol;

/// <summary>A value read from the query, or the short reason why it could not be read.</summary>
internal readonly record struct QueryValue(string? Value, string? Error)
{
    public static QueryValue Ok(string value) => new(value, null);

    public static QueryValue Fail(string error) => new(null, error);

    public bool IsOk => Error is null;
}
