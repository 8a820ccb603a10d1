using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Gameplay;

namespace Clash.Game.UI;

/// <summary>One level-up card: title, description and icon of an attribute; clicking it spends a stat point on it.</summary>
public sealed class UIRandomAttribute : Component
{
    public UiText? textTitle;
    public UiText? textDescription;
    public UiImage? icon;
    /// <summary>Fades the card in each time it is filled; optional.</summary>
    public UiCanvasGroup? revealGroup;
    public float revealDuration = 0.25f;
    public UIGameplay? uiGameplay;
    /// <summary>The attribute the card shows, from <see cref="SetAttribute"/>.</summary>
    public CharacterAttributes? attribute { get; private set; }
    /// <summary>Icon texture (content path) by attribute asset name; an attribute without one hides the icon.</summary>
    public Dictionary<string, string> iconTextures = new();
    public UiButton? button;

    private float _revealTime = -1f;

    protected override void OnEnable()
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveListener(OnClickAddAttribute);
        button.onClick.AddListener(OnClickAddAttribute);
    }

    public void SetAttribute(CharacterAttributes attribute)
    {
        this.attribute = attribute;
        if (textTitle.IsAlive()) textTitle!.Text = attribute.title;
        if (textDescription.IsAlive()) textDescription!.Text = attribute.description;
        if (icon.IsAlive())
        {
            var found = iconTextures.TryGetValue(attribute.Name, out var texture) && !string.IsNullOrEmpty(texture);
            icon!.texture = found ? texture : null;
            icon.SceneObject.SetActive(found);
        }
        if (revealGroup.IsAlive())
        {
            revealGroup!.alpha = 0f;
            _revealTime = 0f;
        }
    }

    protected override void OnFrame()
    {
        if (_revealTime < 0f || !revealGroup.IsAlive()) return;
        _revealTime += World.Clock.UnscaledDeltaTime;
        var t = revealDuration > 0f ? MathUtil.Clamp01(_revealTime / revealDuration) : 1f;
        revealGroup!.alpha = t;
        if (t >= 1f) _revealTime = -1f;
    }

    public void OnClickAddAttribute()
    {
        if (attribute is null || !uiGameplay.IsAlive()) return;
        uiGameplay!.AddAttribute(attribute.Name);
    }
}
