namespace Keepsake.App.Platform;

/// <summary>HTTP GET requests; only http and https addresses are fetched, any other is a failed request.</summary>
public interface IWebClient
{
    /// <summary>Starts a request whose body is read as UTF-8 text.</summary>
    IWebRequest Get(string url);

    /// <summary>Starts a request whose body is also decoded as a picture (PNG or JPEG).</summary>
    IWebRequest GetPicture(string url);
}
