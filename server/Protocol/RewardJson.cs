using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Protocol;

/// <summary>
/// The answer bodies the app reads: reward objects with their members in the app's order, and the
/// picture links array that the app cuts by position.
/// </summary>
internal static class RewardJson
{
    /// <summary>The answer of a check-in that grants nothing.</summary>
    public const string Nothing = """{"index":-1,"got":false,"title":"","description":""}""";

    /// <summary>The member of a reward object that carries its badge, a VC-JWT.</summary>
    public const string CredentialMember = "credential";

    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        // Letters of any script stay readable and a quote is written \" rather than \u0022; the relaxed
        // encoder leaves only HTML-sensitive characters unescaped, which matters for pages, not for
        // an application/json answer read by the app.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Reward(RewardInfo? reward) =>
        reward is null ? Nothing : Write(writer => WriteReward(writer, reward));

    /// <summary>
    /// The check-in answer: the reward with its badge, or for a code that grants nothing index -1 with
    /// the reason of a refusal as its title (the app shows the server's title there).
    /// </summary>
    public static string Checkin(CheckinResult result) => result.Reward is null
        ? result.Refusal is null ? Nothing : Write(writer => WriteReward(writer, new RewardInfo(-1, result.Refusal, "")))
        : Write(writer => WriteReward(writer, result.Reward, result.Credential));

    public static string Rewards(IEnumerable<RewardInfo> rewards) => Rewards(rewards.Select(reward => (reward, (string?)null)));

    /// <summary>The sync answer; a reward's badge, when it has one, rides as an extra member the app may ignore.</summary>
    public static string Rewards(IEnumerable<(RewardInfo Reward, string? Credential)> rewards) => Write(writer =>
    {
        writer.WriteStartArray();
        foreach ((var reward, var credential) in rewards)
        {
            WriteReward(writer, reward, credential);
        }
        writer.WriteEndArray();
    });

    /// <summary>
    /// A compact array of quoted addresses. The addresses are built by the server from percent-encoded
    /// parts, so none holds a quote, comma, backslash or white space that would break the cutting.
    /// </summary>
    public static string Links(IEnumerable<string> addresses)
    {
        StringBuilder body = new("[");
        foreach (var address in addresses)
        {
            if (address.Any(c => c is '"' or ',' or '\\' || char.IsWhiteSpace(c) || char.IsControl(c)))
            {
                throw new ArgumentException("A picture address holds a character the app cannot cut around.", nameof(addresses));
            }
            if (body.Length > 1)
            {
                body.Append(',');
            }
            body.Append('"').Append(address).Append('"');
        }
        return body.Append(']').ToString();
    }

    private static void WriteReward(Utf8JsonWriter writer, RewardInfo reward, string? credential = null)
    {
        writer.WriteStartObject();
        writer.WriteNumber("index", reward.Index);
        // The app keeps its own won flags and ignores this member on input.
        writer.WriteBoolean("got", false);
        writer.WriteString("title", reward.Title);
        writer.WriteString("description", reward.Description);
        if (credential is not null)
        {
            writer.WriteString(CredentialMember, credential);
        }
        writer.WriteEndObject();
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        ArrayBufferWriter<byte> buffer = new(256);
        using (Utf8JsonWriter writer = new(buffer, Options))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
