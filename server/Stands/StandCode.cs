using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keepsake.Server.Stands;

/// <summary>
/// The text of a rotating stand code: "KS1-{stand}-{step}-{mac}", where the mac is an HMAC-SHA256 over
/// the event, the reward and the step under the stand's secret, cut to 80 bits. Only upper-case hex,
/// digits and "-", so the QR symbol uses its compact alphanumeric mode.
/// </summary>
public static class StandCode
{
    private const string Prefix = "KS1-";
    private const int MacBytes = 10;

    public static string Derive(Stand stand, long step) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{stand.Id}-{step}-{Convert.ToHexString(Mac(stand, step))}");

    /// <summary>The stand id and step a code names, or false for text that is no stand code at all.</summary>
    public static bool TryParse(string code, out string standId, out long step, out byte[] mac)
    {
        standId = "";
        step = 0;
        mac = [];
        if (!code.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        var parts = code[Prefix.Length..].Split('-');
        if (parts.Length != 3 || parts[0].Length is 0 or > 64 || parts[2].Length != MacBytes * 2
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out step))
        {
            return false;
        }
        try
        {
            mac = Convert.FromHexString(parts[2]);
        }
        catch (FormatException)
        {
            return false;
        }
        standId = parts[0];
        return true;
    }

    /// <summary>Whether the mac is the stand's own for that step, compared in fixed time.</summary>
    public static bool IsGenuine(Stand stand, long step, byte[] mac) =>
        CryptographicOperations.FixedTimeEquals(Mac(stand, step), mac);

    private static byte[] Mac(Stand stand, long step)
    {
        // Length-prefixed, so no event name can be made to read as another event and reward.
        var eventBytes = Encoding.UTF8.GetBytes(stand.EventName);
        var message = new byte[4 + eventBytes.Length + 4 + 8];
        BinaryPrimitives.WriteInt32BigEndian(message, eventBytes.Length);
        eventBytes.CopyTo(message, 4);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4 + eventBytes.Length), stand.RewardIndex);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8 + eventBytes.Length), step);
        return HMACSHA256.HashData(stand.Secret, message)[..MacBytes];
    }
}
