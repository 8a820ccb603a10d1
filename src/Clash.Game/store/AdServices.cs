using Clash.Engine.Ads;
using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>
/// The three ad services of the running world. No ad network is reachable from this build, so a world that was
/// given none gets the local test services on first use; tests install scripted ones first.
/// </summary>
public static class AdServices
{
    public static IVideoAdService VideoAds => Get<IVideoAdService>(w => new TestVideoAdService(w));
    public static IAdwynAdNetwork Adwyn => Get<IAdwynAdNetwork>(w => new TestAdwynAdNetwork(w));
    public static ILumoraAdNetwork Lumora => Get<ILumoraAdNetwork>(w => new TestLumoraAdNetwork(w));

    /// <summary>Makes these the services of <paramref name="world"/>; a service that needs frames gets them.</summary>
    public static void Install(World world, IVideoAdService? video = null, IAdwynAdNetwork? adwyn = null, ILumoraAdNetwork? lumora = null)
    {
        if (video is not null) Set(world, video);
        if (adwyn is not null) Set(world, adwyn);
        if (lumora is not null) Set(world, lumora);
    }

    /// <summary>The test services of one world sharing one call record, installed there.</summary>
    public static (TestVideoAdService video, TestAdwynAdNetwork adwyn, TestLumoraAdNetwork lumora) InstallTestServices(World world, List<string>? calls = null)
    {
        calls ??= new List<string>();
        var services = (new TestVideoAdService(world, calls), new TestAdwynAdNetwork(world, calls), new TestLumoraAdNetwork(world, calls));
        Install(world, services.Item1, services.Item2, services.Item3);
        return services;
    }

    private static T Get<T>(Func<World, T> make) where T : class
    {
        var world = World.Current;
        if (world.GetService<T>() is { } service) return service;
        var made = make(world);
        Set(world, made);
        return made;
    }

    private static void Set<T>(World world, T service) where T : class
    {
        if (world.GetService<T>() is IWorldSystem old) world.RemoveSystem(old);
        world.SetService(service);
        if (service is IWorldSystem system) world.AddSystem(system);
    }
}
