using System.Runtime.InteropServices;

namespace Clash.Engine.Purchasing;

/// <summary>
/// Who the program is to a purchase service: the platform's name (as shown in restore messages), its family
/// and its app store. Services take it in their constructor, so tests can play any platform.
/// </summary>
public sealed record PurchasePlatform(string Name, PurchasePlatformFamily Family, AppStoreKind AppStore)
{
    /// <summary>The desktop the program runs on, with no app store: "LinuxDesktop", "WindowsDesktop", "MacDesktop"
    /// or "OtherDesktop".</summary>
    public static PurchasePlatform Current { get; } = new(DesktopName(), PurchasePlatformFamily.Desktop, AppStoreKind.None);

    private static string DesktopName()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return "LinuxDesktop";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return "WindowsDesktop";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return "MacDesktop";
        return "OtherDesktop";
    }
}
