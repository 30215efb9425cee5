namespace Keepsake.App.Server;

/// <summary>Picture addresses come from the server's links answer, so only plain web addresses are fetched.</summary>
public static class PictureAddress
{
    public static bool IsFetchable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
