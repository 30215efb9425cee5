namespace Keepsake.App.Platform;

/// <summary>
/// Which addresses a web client fetches: plain web addresses, http and https, and nothing else. The app
/// asks before it requests an address the server handed it (a picture link); the desktop client refuses
/// any other for every request.
/// </summary>
public static class WebAddress
{
    public static bool IsFetchable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && IsFetchable(uri);

    public static bool IsFetchable(Uri address) => address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;
}
