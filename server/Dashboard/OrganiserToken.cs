using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// The secret that opens the organiser's dashboard. Anyone holding it reads the event's activity, so it
/// is compared in constant time and never written anywhere but the one start line that hands it over.
/// The browser trades it once for a session cookie that holds the time it was issued and an HMAC of that
/// time keyed by the token: every instance sharing the token accepts it, and only for its lifetime.
/// </summary>
public sealed class OrganiserToken
{
    public const string EnvironmentVariable = "KEEPSAKE_ORGANISER_TOKEN";

    /// <summary>Shorter tokens could be guessed by trying; the generated ones are 43 characters.</summary>
    public const int MinLength = 16;

    public const int MaxLength = 256;

    private const string SessionVersion = "s1";

    private readonly byte[] _digest;
    private readonly byte[] _key;

    private OrganiserToken(string value, bool generated)
    {
        Value = value;
        Generated = generated;
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        _key = Encoding.UTF8.GetBytes(value);
    }

    public string Value { get; }

    /// <summary>True when the server made the token up at start, so the organiser learns it only from the start line.</summary>
    public bool Generated { get; }

    /// <summary>A new random token: 32 bytes from the system's secure generator, URL-safe.</summary>
    public static OrganiserToken Generate() => new(Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)), generated: true);

    /// <summary>A token the organiser chose; refused when it is too short, too long or holds blanks or control characters.</summary>
    public static OrganiserToken Given(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < MinLength || value.Length > MaxLength)
        {
            throw new OrganiserError($"The organiser token must be {MinLength} to {MaxLength} characters long.");
        }
        if (value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new OrganiserError("The organiser token must not hold blanks or control characters.");
        }
        return new OrganiserToken(value, generated: false);
    }

    /// <summary>A token the server made up at an earlier start and kept; checked as a chosen one, handed over as a generated one.</summary>
    public static OrganiserToken Restore(string value) => new(Given(value).Value, generated: true);

    /// <summary>
    /// The token of <see cref="EnvironmentVariable"/>; when it is not set, the one kept in
    /// <paramref name="keptIn"/> (made and kept there at the first start), or a new one each start when
    /// there is no such file. Null, with the reason written to <paramref name="error"/>, when the set or
    /// kept token is refused.
    /// </summary>
    public static OrganiserToken? FromEnvironmentOrGenerate(TextWriter error, string? keptIn = null)
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is not { Length: > 0 } configured)
        {
            if (keptIn is null)
            {
                return Generate();
            }
            try
            {
                return OrganiserTokenFile.LoadOrCreate(keptIn);
            }
            catch (OrganiserError refused)
            {
                error.WriteLine(refused.Message);
                return null;
            }
        }
        try
        {
            return Given(configured);
        }
        catch (OrganiserError refused)
        {
            error.WriteLine($"{EnvironmentVariable}: {refused.Message}");
            return null;
        }
    }

    public bool Matches(string? candidate) => candidate is not null && SameDigest(_digest, candidate);

    /// <summary>What the session cookie holds when issued at <paramref name="issued"/>: "s1.SECONDS.MAC", never the token.</summary>
    public string SessionValue(DateTimeOffset issued)
    {
        var seconds = issued.ToUnixTimeSeconds();
        return $"{SessionVersion}.{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}.{Base64Url.EncodeToString(SessionMac(seconds))}";
    }

    /// <summary>
    /// True for a cookie this token issued no longer than <paramref name="lifetime"/> before <paramref name="now"/>
    /// (and not after it, give or take a minute of clock difference between instances).
    /// </summary>
    public bool MatchesSession(string? cookie, DateTimeOffset now, TimeSpan lifetime)
    {
        var parts = cookie?.Split('.');
        if (parts is not [SessionVersion, var secondsText, var macText]
            || !long.TryParse(secondsText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return false;
        }
        var issued = DateTimeOffset.FromUnixTimeSeconds(seconds);
        var fresh = issued <= now + TimeSpan.FromMinutes(1) && now - issued <= lifetime;
        var mac = new byte[32];
        var genuine = Base64Url.TryDecodeFromChars(macText, mac, out var written) && written == mac.Length
            && CryptographicOperations.FixedTimeEquals(mac, SessionMac(seconds));
        return genuine && fresh;
    }

    private byte[] SessionMac(long issuedSeconds) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes($"keepsake organiser session {issuedSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));

    // Digests first, so the comparison takes the same time whatever the candidate's length.
    private static bool SameDigest(byte[] expected, string candidate) =>
        CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));
}
