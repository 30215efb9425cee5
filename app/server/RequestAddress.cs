namespace Keepsake.App.Server;

/// <summary>
/// The addresses the app sends, built from an address setting (already resolved) and the values of the
/// request. The count and links requests share one form, which opens a quote before the account id and
/// leaves it open; the check-in form closes both of its quotes. The quotes themselves are never encoded.
/// </summary>
public static class RequestAddress
{
    private const string AccountQuery = "?nearid='";

    /// <summary>The count and the links requests: the address, then the account id after an open quote.</summary>
    public static string ForAccount(string address, string account) => address + AccountQuery + QueryText.Encode(account);

    public static string CheckIn(string address, string account, string qr) =>
        address + AccountQuery + QueryText.Encode(account) + "'&qr='" + QueryText.Encode(qr) + "'";

    /// <summary>
    /// The sync setting ends in "?nearid=", so the bare account id follows it, then the quoted form once
    /// more: the server tells a sync from a links request by the missing quote after the first "nearid=".
    /// </summary>
    public static string Sync(string address, string account)
    {
        var encoded = QueryText.Encode(account);
        return address + encoded + AccountQuery + encoded;
    }
}
