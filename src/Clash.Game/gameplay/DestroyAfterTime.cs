using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>Removes its object on the first frame at which more than <see cref="TimerMax"/> seconds of game
/// time have passed.</summary>
public sealed class DestroyAfterTime : Component
{
    public float TimerMax = 5f;
    /// <summary>Seconds of game time counted so far.</summary>
    public float timer { get; private set; }

    protected override void OnFrame()
    {
        timer += World.Clock.FrameDeltaTime;
        if (timer > TimerMax) Destroy(SceneObject);
    }
}
