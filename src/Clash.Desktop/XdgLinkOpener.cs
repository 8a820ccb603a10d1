using System.Diagnostics;
using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Desktop;

/// <summary>Hands http and https addresses to the desktop's opener (xdg-open); nothing else is opened.</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    public bool Open(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not opening a link that is not http or https");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // One argument, never through a shell.
            psi.ArgumentList.Add(address.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open a link with xdg-open: {e.Message}");
            return false;
        }
    }
}
