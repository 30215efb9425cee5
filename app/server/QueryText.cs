using System.Text;

namespace Keepsake.App.Server;

/// <summary>
/// Puts a value into a request address: its UTF-8 bytes pass as they are for the unreserved characters
/// of RFC 3986 and become "%" and two upper-case hexadecimal digits otherwise, so that no value can
/// add a query member, close the server's quotes or change the path.
/// </summary>
public static class QueryText
{
    private const string Hex = "0123456789ABCDEF";

    public static string Encode(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        var encoded = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (IsUnreserved(b))
            {
                encoded.Append((char)b);
                continue;
            }
            encoded.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return encoded.ToString();
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
}
