using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Engine.UI;

namespace Clash.Game.Audio;

/// <summary>A slider that shows and sets its channel's level. A drag applies at once; the settings file is
/// written when the slider is let go (or hidden mid-drag), not on every frame of the drag.</summary>
public sealed class AudioSlider : AudioComponent
{
    private UiSlider? slider;
    private bool _unsaved;

    protected override void OnCreate()
    {
        slider = GetComponent<UiSlider>();
        if (slider is null)
        {
            Log.Warning($"AudioSlider on '{Name}': no slider on its object");
            return;
        }
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.onValueChanged.RemoveListener(OnSliderValueChanged);
        slider.onValueChanged.AddListener(OnSliderValueChanged);
        slider.onRelease.RemoveListener(OnSliderReleased);
        slider.onRelease.AddListener(OnSliderReleased);
    }

    protected override void OnEnable()
    {
        if (!slider.IsAlive() || Manager() is not { } m) return;
        CheckRegistered(m);
        // Showing the stored value is not a change by the player: a channel that is off shows 0 without
        // storing 0 over its level.
        slider!.SetValueWithoutNotify(m.GetVolumeLevel(SettingId));
    }

    protected override void OnDisable() => SaveIfUnsaved();

    protected override void OnDestroy()
    {
        if (!slider.IsAlive()) return;
        slider!.onValueChanged.RemoveListener(OnSliderValueChanged);
        slider.onRelease.RemoveListener(OnSliderReleased);
    }

    public void OnSliderValueChanged(float value)
    {
        if (Manager() is not { } m) return;
        m.SetVolumeLevel(SettingId, value, flush: false);
        _unsaved = true;
    }

    private void OnSliderReleased(float _) => SaveIfUnsaved();

    private void SaveIfUnsaved()
    {
        if (!_unsaved) return;
        _unsaved = false;
        StoredSettings.Save();
    }
}
