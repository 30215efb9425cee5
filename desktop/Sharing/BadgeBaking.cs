using Keepsake.Server.Badges;

namespace Keepsake.Desktop.Sharing;

/// <summary>
/// Bakes a reward's badge into its share card, as Open Badges do: an iTXt chunk "openbadgecredential"
/// holding the VC-JWT, so the picture posted anywhere can be dropped on a verify page. A card without a
/// badge stays as painted.
/// </summary>
public static class BadgeBaking
{
    public static byte[] Bake(byte[] png, string badge) => badge.Length == 0 ? png : BakedPng.Bake(png, badge);
}
