namespace Keepsake.App.Platform;

/// <summary>
/// Address settings default to the server base address followed by a path. The base address is a
/// setting of the running app, so a default is written as the placeholder followed by the path and
/// completed when the request is sent; an address the screen tree sets in full is used as it stands.
/// </summary>
public static class ServerAddress
{
    public const string Placeholder = "{server}";

    public static string Resolve(this AppRuntime runtime, string address) =>
        address.StartsWith(Placeholder, StringComparison.Ordinal)
            ? runtime.Services.ServerBaseAddress.TrimEnd('/') + address[Placeholder.Length..]
            : address;
}
