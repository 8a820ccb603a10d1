namespace Clash.Engine.Purchasing;

/// <summary>
/// A store that sells real-money products. The game talks to stores only through this interface; on a
/// platform without one, a local test service stands in and says so (<see cref="LocalTestStore"/>).
/// </summary>
public interface IPurchaseService
{
    /// <summary>Shown in logs and on screen; a test service's name says that it is a test.</summary>
    string DisplayName { get; }
    PurchasePlatform Platform { get; }
    /// <summary>
    /// Registers the products and starts. The answer comes later on the main thread: OnInitialized with the
    /// controller, or OnInitializeFailed. Throws <see cref="InvalidOperationException"/> on a platform without purchasing.
    /// </summary>
    void Initialize(IPurchaseListener listener, IReadOnlyList<PurchaseProductDefinition> products);
}
