/*
 * Links a toggle to its channel's stored switch: enabling the object shows the switch, and a
 * change by the player writes it back.
 */
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Audio;

/// <summary>A toggle that shows and sets its channel's on/off switch.</summary>
public sealed class AudioToggle : AudioComponent
{
    private UiToggle? toggle;

    protected override void OnCreate()
    {
        toggle = GetComponent<UiToggle>();
        if (toggle is null)
        {
            Log.Warning($"AudioToggle on '{Name}': no toggle on its object");
            return;
        }
        toggle.onValueChanged.RemoveListener(OnToggleValueChanged);
        toggle.onValueChanged.AddListener(OnToggleValueChanged);
    }

    protected override void OnEnable()
    {
        if (!toggle.IsAlive() || Manager() is not { } m) return;
        CheckRegistered(m);
        // Notifying here would run the handler below and rewrite the settings file; an
        // unregistered id shows as off.
        toggle!.SetIsOnWithoutNotify(m.GetVolumeIsOn(SettingId));
    }

    protected override void OnDestroy() => toggle.OrNull()?.onValueChanged.RemoveListener(OnToggleValueChanged);

    /// <summary>
    /// Flushes to file at once; without a manager or for an unregistered id, nothing is stored.
    /// </summary>
    public void OnToggleValueChanged(bool isOn) => Manager()?.SetVolumeIsOn(SettingId, isOn);
}
