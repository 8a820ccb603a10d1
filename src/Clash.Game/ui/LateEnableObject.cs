/*
 * Schedules one activation of the referenced object when the component starts; the delay is read
 * at that moment, so changing it later has no effect, and an unset target is skipped.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.UI;

/// <summary>Activates another object a short time after start.</summary>
public sealed class LateEnableObject : Component
{
    [ContentField] internal SceneObject? _objectToEnable;
    [ContentField] internal float _time = 0.33f;

    public SceneObject? ObjectToEnable { get => _objectToEnable; set => _objectToEnable = value; }
    public float Time { get => _time; set => _time = value; }

    protected override void OnStart() => Invoke(EnableObject, _time);

    public void EnableObject() => _objectToEnable.OrNull()?.SetActive(true);
}
