using Clash.Engine.Core;

namespace Clash.Game.UI;

/// <summary>
/// Base of the dialog screens: a screen is shown and hidden by switching one root object, and can hide itself
/// the first time its object becomes active.
/// </summary>
public class UIBase : Component
{
    /// <summary>The object <see cref="Show"/> and <see cref="Hide"/> switch; unset means this component's object.</summary>
    public SceneObject? root;
    public bool hideOnAwake;
    /// <summary>Set by the first Show, Hide or creation step; afterwards creation no longer applies <see cref="hideOnAwake"/>.</summary>
    private bool isVisibilitySet;

    public void ValidateRoot()
    {
        if (!root.IsAlive()) root = SceneObject;
    }

    protected override void OnCreate()
    {
        if (isVisibilitySet) return;
        isVisibilitySet = true;
        ValidateRoot();
        if (hideOnAwake) Hide();
    }

    public virtual void Show()
    {
        isVisibilitySet = true;
        ValidateRoot();
        root!.SetActive(true);
    }

    public virtual void Hide()
    {
        isVisibilitySet = true;
        ValidateRoot();
        root!.SetActive(false);
    }

    /// <summary>The root's own active flag, whatever its parents are.</summary>
    public virtual bool IsVisible()
    {
        ValidateRoot();
        return root!.ActiveSelf;
    }
}
