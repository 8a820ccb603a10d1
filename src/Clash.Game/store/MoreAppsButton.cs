using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Gameplay;

namespace Clash.Game.Store;

/// <summary>A cross-promotion button: shows one promoted app's picture, picked at random on start, and opens that
/// app's link when pressed. Without pictures, or with fewer links than pictures, it hides itself.</summary>
public sealed class MoreAppsButton : Component
{
    public SceneObject? _buttonGO;
    public UiImage? _image;
    /// <summary>Content paths of the pictures, one per promoted app.</summary>
    public string[] _sprites = Array.Empty<string>();
    /// <summary>The link of each picture, at the same index.</summary>
    public string[] _urls = Array.Empty<string>();
    public UiButton? button;

    public int selectedIndex { get; private set; } = -1;

    protected override void OnEnable()
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveListener(OnPressMoreApps);
        button.onClick.AddListener(OnPressMoreApps);
    }

    protected override void OnStart()
    {
        var sprites = _sprites ?? Array.Empty<string>();
        var urls = _urls ?? Array.Empty<string>();
        if (sprites.Length == 0 || urls.Length < sprites.Length)
        {
            Log.Warning($"{Name}: {sprites.Length} picture(s) and {urls.Length} link(s); a promoted app needs both, so the button is hidden");
            selectedIndex = -1;
            SetButtonActive(false);
            return;
        }
        selectedIndex = GameRandom.Range(0, sprites.Length);
        if (_image.IsAlive()) _image!.texture = sprites[selectedIndex];
    }

    public void OnPressMoreApps()
    {
        if (selectedIndex < 0) return;
        var url = _urls[selectedIndex];
        Links.Open(url);
        AnalyticsIntegration.LogEvent("OPEN MOREAPPS " + url);
    }

    public void SetButtonActive(bool active) => _buttonGO.OrNull()?.SetActive(active);
}
