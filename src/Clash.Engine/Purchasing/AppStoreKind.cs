namespace Clash.Engine.Purchasing;

/// <summary>Which app store a build sells through.</summary>
public enum AppStoreKind
{
    None = 0,
    GooglePlay = 1,
    Samsung = 2,
    CloudMoolah = 3,
    Amazon = 4,
    Apple = 5,
    WindowsStore = 6,
}
