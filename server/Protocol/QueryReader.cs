namespace Keepsake.Server.Protocol;

/// <summary>
/// Reads the app's query values straight from the raw query string. The app wraps values in single
/// quotes that are not encoded while every quote inside a value is, so quotes can be told apart from
/// content only before decoding.
/// </summary>
internal static class QueryReader
{
    public const string AccountKey = "nearid";
    public const string CodeKey = "qr";
    public const int MaxAccountLength = 256;
    public const int MaxCodeLength = 1024;

    private const string SyncSeparator = "?" + AccountKey + "=";

    /// <summary>The still-encoded value of the key, or an error when it is missing or given twice.</summary>
    public static QueryValue Raw(string? rawQuery, string key)
    {
        var query = rawQuery is { Length: > 0 } && rawQuery[0] == '?' ? rawQuery[1..] : rawQuery ?? "";
        string? found = null;
        foreach (var part in query.Split('&'))
        {
            var equals = part.IndexOf('=');
            var name = equals < 0 ? part : part[..equals];
            if (name != key)
            {
                continue;
            }
            if (found is not null)
            {
                return QueryValue.Fail($"{key} is given twice");
            }
            found = equals < 0 ? "" : part[(equals + 1)..];
        }
        return found is null ? QueryValue.Fail($"{key} is missing") : QueryValue.Ok(found);
    }

    /// <summary>
    /// A value in the app's quoted form: an opening quote, the encoded text, and a closing quote that
    /// the count and links requests leave out and the check-in request writes.
    /// </summary>
    public static QueryValue Quoted(string? rawQuery, string key, bool closingQuote, int maxLength)
    {
        var raw = Raw(rawQuery, key);
        return raw.IsOk ? Unquote(raw.Value!, key, closingQuote, maxLength) : raw;
    }

    /// <summary>
    /// The account of a sync request: "nearid=ACCOUNT?nearid='ACCOUNT", where the second copy is
    /// optional but must agree with the first when present.
    /// </summary>
    public static QueryValue SyncAccount(string rawValue)
    {
        var separator = rawValue.IndexOf(SyncSeparator, StringComparison.Ordinal);
        var head = separator < 0 ? rawValue : rawValue[..separator];
        var account = Decode(head, AccountKey, MaxAccountLength);
        if (!account.IsOk || separator < 0)
        {
            return account;
        }
        var repeated = Unquote(rawValue[(separator + SyncSeparator.Length)..], AccountKey, closingQuote: false, MaxAccountLength);
        if (!repeated.IsOk)
        {
            return repeated;
        }
        return repeated.Value == account.Value ? account : QueryValue.Fail("the two account ids of the sync request differ");
    }

    private static QueryValue Unquote(string raw, string key, bool closingQuote, int maxLength)
    {
        if (raw.Length == 0 || raw[0] != '\'')
        {
            return QueryValue.Fail($"{key} must be in single quotes");
        }
        var inner = raw[1..];
        if (inner.EndsWith('\''))
        {
            inner = inner[..^1];
        }
        else if (closingQuote)
        {
            return QueryValue.Fail($"{key} lacks its closing quote");
        }
        return inner.Contains('\'') ? QueryValue.Fail($"{key} has a quote that is not encoded") : Decode(inner, key, maxLength);
    }

    private static QueryValue Decode(string raw, string key, int maxLength)
    {
        // A decoded character takes at most nine raw ones (three bytes as %XX), so longer raw text
        // cannot decode to an allowed length and is refused before any work is done on it.
        if (raw.Length > maxLength * 9)
        {
            return QueryValue.Fail($"{key} is too long");
        }
        if (!PercentDecoding.TryDecode(raw, out var value))
        {
            return QueryValue.Fail($"{key} has broken percent-encoding");
        }
        if (value.Length == 0)
        {
            return QueryValue.Fail($"{key} is empty");
        }
        if (value.Length > maxLength)
        {
            return QueryValue.Fail($"{key} is too long");
        }
        if (value.Any(char.IsControl))
        {
            return QueryValue.Fail($"{key} has control characters");
        }
        return QueryValue.Ok(value);
    }
}
