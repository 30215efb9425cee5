using System.ComponentModel;
using System.Diagnostics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Opens web addresses with the desktop's opener (<c>xdg-open</c>). Only absolute http and https
/// addresses are handed on, as a single argument and never through a shell, so an address cannot
/// start a program or smuggle options; anything else is refused with a warning.
/// </summary>
public sealed class SystemBrowser : ISystemBrowser
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, Process?> _start;

    public SystemBrowser(ILog log, string opener = "xdg-open", Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = log;
        Opener = opener;
        _start = start ?? Process.Start;
    }

    public string Opener { get; }

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Not opened in the browser: '{url}' is not an http or https address.");
            return;
        }

        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            // The opener hands the address to the browser and exits; the runtime reaps it, nobody waits.
            using var process = _start(info);
            if (process is null)
            {
                _log.Warning($"The browser could not be opened for {address.AbsoluteUri}: {Opener} did not start.");
            }
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            _log.Warning($"The browser could not be opened for {address.AbsoluteUri}: {Opener} failed ({ex.Message}).");
        }
    }
}
