using Clash.Game.Controls;

namespace Clash.Game.Gameplay;

// The fighter's side of the cameras: the orbit camera's target and the control routine that follows the mode.
public partial class CharacterEntity
{
    private CameraSwitchedHandler? _cameraSwitched;

    /// <summary>Picks the control routine of <see cref="CameraSwitcher.Mode"/>.</summary>
    public void OnCameraSwitched() => ApplyCameraMode(CameraSwitcher.Mode);

    private void SubscribeCameraSwitch()
    {
        _cameraSwitched ??= OnCameraSwitched;
        CameraSwitcher.OnCameraActionSwitched -= _cameraSwitched;
        CameraSwitcher.OnCameraActionSwitched += _cameraSwitched;
    }

    private void UnsubscribeCameraSwitch()
    {
        if (_cameraSwitched is not null) CameraSwitcher.OnCameraActionSwitched -= _cameraSwitched;
    }

    private void TargetOrbitCamera()
    {
        if (CameraMMO.Instance is { } orbit) orbit.target = SceneObject;
    }
}
