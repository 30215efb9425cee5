using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>A control that opens a web address in the system browser.</summary>
public sealed class GoToURL : Behaviour
{
    public string myURL = "";

    /// <summary>
    /// Hands <see cref="myURL"/> to the system browser. Only absolute http and https addresses are
    /// opened; anything else (a file, a program, a custom scheme) is refused with a warning.
    /// </summary>
    public void ToURL()
    {
        if (!IsWebAddress(myURL))
        {
            Log.Warning($"{nameof(GoToURL)} on '{Owner.Path}' did not open '{myURL}': only http and https addresses are opened");
            return;
        }
        Runtime.Services.Browser.Open(myURL);
    }

    internal static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !address.Any(char.IsControl);
}
