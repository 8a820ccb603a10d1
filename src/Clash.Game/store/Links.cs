using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Game.Store;

/// <summary>Opens addresses from content outside the game, through the world's <see cref="ILinkOpener"/>; only
/// absolute http and https addresses are opened.</summary>
public static class Links
{
    /// <summary>True when the address was handed to the opener.</summary>
    public static bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{AdText.ForLog(address)}': only http and https addresses are opened");
            return false;
        }
        var opener = World.CurrentOrNull?.GetService<ILinkOpener>();
        if (opener is null)
        {
            Log.Info("No link opener in this run; not opening " + uri.AbsoluteUri);
            return false;
        }
        Log.Info("Opening link " + uri.AbsoluteUri);
        return opener.Open(uri);
    }
}
