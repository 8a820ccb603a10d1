/*
 * Loads the menu scene from the back button or the Escape key, both through OnClickBack.
 */
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>The builder screen's own controls: back to the menu (also with Escape).</summary>
public sealed class UIPartBuilder : Component
{
    public UiButton? buttonBack;
    public string menuScene = "Menu";

    protected override void OnEnable()
    {
        if (!buttonBack.IsAlive()) return;
        // Removing first keeps a repeated enable from registering the handler twice.
        buttonBack!.onClick.RemoveListener(OnClickBack);
        buttonBack.onClick.AddListener(OnClickBack);
    }

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape)) OnClickBack();
    }

    public void OnClickBack()
    {
        // Further clicks or key presses do nothing while a scene load is pending.
        if (!World.SceneLoadPending) World.LoadScene(menuScene);
    }
}
