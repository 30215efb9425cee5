using System.Text.Json;
using Keepsake.Server.Storage;
using QRCoder;

namespace Keepsake.Server.Stands;

/// <summary>What a stand's screen shows at one moment: the reward, the current code and its QR, and how long it lasts.</summary>
internal static class StandScreen
{
    public static async Task<string?> JsonAsync(Stand stand, IRewardStore store, TimeProvider clock, bool withPicture, CancellationToken ct)
    {
        var reward = (await store.ListRewardsAsync(stand.EventName, ct)).FirstOrDefault(r => r.Index == stand.RewardIndex);
        if (reward is null)
        {
            return null;
        }
        var now = clock.GetUtcNow();
        var step = stand.StepAt(now);
        var code = StandCode.Derive(stand, step);
        Dictionary<string, object?> screen = new()
        {
            ["event"] = stand.EventName,
            ["index"] = stand.RewardIndex,
            ["title"] = reward.Title,
            ["step"] = step,
            ["stepMs"] = (long)stand.Step.TotalMilliseconds,
            ["remainingMs"] = (long)(stand.EndOf(step) - now).TotalMilliseconds,
            ["code"] = code,
            ["qr"] = "data:image/png;base64," + Convert.ToBase64String(QrPng(code)),
        };
        if (withPicture && await store.GetPictureAsync(stand.EventName, stand.RewardIndex, ct) is { } picture)
        {
            screen["picture"] = "data:image/png;base64," + Convert.ToBase64String(picture);
        }
        return JsonSerializer.Serialize(screen);
    }

    private static byte[] QrPng(string code)
    {
        // No byte-order mark: the app's decoder would hand it back as part of the code.
        using QRCodeGenerator generator = new();
        using var data = generator.CreateQrCode(code, QRCodeGenerator.ECCLevel.M, forceUtf8: false, utf8BOM: false);
        return new PngByteQRCode(data).GetGraphic(12);
    }
}
