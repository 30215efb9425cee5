using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// The secret that opens the organiser's dashboard. Anyone holding it reads the event's activity, so it
/// is compared in constant time and never written anywhere but the one start line that hands it over.
/// The browser trades it once for a session cookie that holds a value derived from it, not the token.
/// </summary>
public sealed class OrganiserToken
{
    public const string EnvironmentVariable = "KEEPSAKE_ORGANISER_TOKEN";

    /// <summary>Shorter tokens could be guessed by trying; the generated ones are 43 characters.</summary>
    public const int MinLength = 16;

    public const int MaxLength = 256;

    private readonly byte[] _digest;
    private readonly byte[] _sessionDigest;

    private OrganiserToken(string value, bool generated)
    {
        Value = value;
        Generated = generated;
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        // A cookie value every instance that shares the token accepts, without the token itself in the browser.
        SessionValue = Base64Url.EncodeToString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(value), "keepsake organiser session"u8));
        _sessionDigest = SHA256.HashData(Encoding.UTF8.GetBytes(SessionValue));
    }

    public string Value { get; }

    /// <summary>True when the server made the token up at start, so the organiser learns it only from the start line.</summary>
    public bool Generated { get; }

    /// <summary>What the session cookie holds.</summary>
    public string SessionValue { get; }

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

    /// <summary>
    /// The token of <see cref="EnvironmentVariable"/>, or a new one when it is not set; null, with the
    /// reason written to <paramref name="error"/>, when the set token is refused.
    /// </summary>
    public static OrganiserToken? FromEnvironmentOrGenerate(TextWriter error)
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is not { Length: > 0 } configured)
        {
            return Generate();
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

    public bool MatchesSession(string? cookie) => cookie is not null && SameDigest(_sessionDigest, cookie);

    // Digests first, so the comparison takes the same time whatever the candidate's length.
    private static bool SameDigest(byte[] expected, string candidate) =>
        CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));
}
