using System.Text;

namespace Keepsake.Server.Protocol;

/// <summary>
/// Strict percent-decoding of a query value: a "%" not followed by two hexadecimal digits, or bytes
/// that are not UTF-8, make the value unreadable instead of being passed on half-decoded.
/// </summary>
internal static class PercentDecoding
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool TryDecode(string raw, out string decoded)
    {
        decoded = "";
        var bytes = new byte[raw.Length];
        var count = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    return false;
                }
                bytes[count++] = (byte)Convert.ToInt32(raw.Substring(i + 1, 2), 16);
                i += 2;
            }
            else if (c == '+')
            {
                bytes[count++] = (byte)' ';
            }
            else if (c > ' ' && c < 0x7F)
            {
                bytes[count++] = (byte)c;
            }
            else
            {
                // Raw spaces, control characters and non-ASCII never belong in a request target.
                return false;
            }
        }
        try
        {
            decoded = StrictUtf8.GetString(bytes, 0, count);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
