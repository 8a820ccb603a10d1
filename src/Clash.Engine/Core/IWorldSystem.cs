namespace Clash.Engine.Core;

/// <summary>
/// Hooks for engine layers (physics, networking, drawing) into the frame loop of a world.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    /// <summary>After input is read, before any step (network receive).</summary>
    void BeforeSteps() { }
    /// <summary>After the components' physics step: step the simulation and raise contact callbacks.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the components' late step (network send).</summary>
    void AfterLateFrame() { }
    void Draw() { }
    /// <summary>After pending destroys.</summary>
    void EndOfFrame() { }
    /// <summary>A scene was loaded (after its objects were built).</summary>
    void SceneLoaded(string sceneName) { }
}
