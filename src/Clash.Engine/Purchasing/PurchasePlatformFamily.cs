namespace Clash.Engine.Purchasing;

/// <summary>The kind of device and store channel a build runs on, which decides how purchases are restored.</summary>
public enum PurchasePlatformFamily
{
    /// <summary>A desktop build without an app store (this game's own builds).</summary>
    Desktop = 0,
    /// <summary>A Windows Store player on x86, x64 or ARM.</summary>
    WindowsStore = 1,
    /// <summary>iPhone, a macOS store build or tvOS.</summary>
    Apple = 2,
    Android = 3,
    Other = 4,
}
