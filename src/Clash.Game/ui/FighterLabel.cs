using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Gameplay;

namespace Clash.Game.UI;

/// <summary>
/// A fighter's overhead panel (name, level, hit points) on a world-space canvas, kept readable in a crowd: where
/// panels would cover each other, the nearer one stays and the ones it covers fade to <see cref="coveredAlpha"/>;
/// the local player's panel and its current target's never fade and draw above the others. The panels of a world
/// are arranged together once a frame by <see cref="FighterLabelLayout"/>.
/// </summary>
public sealed class FighterLabel : Component
{
    /// <summary>Opacity of a panel that a nearer or more important one covers.</summary>
    public float coveredAlpha = 0.15f;

    private UiCanvasGroup? _group;
    private int _sortOrder;

    /// <summary>The panel's canvas (on this object).</summary>
    public UiCanvas? Canvas { get; private set; }
    /// <summary>The fighter the panel belongs to (on this object or above it).</summary>
    public CharacterEntity? Fighter { get; private set; }
    /// <summary>The last arranging faded this panel.</summary>
    public bool IsCovered { get; private set; }
    /// <summary>The last arranging drew this panel above the others: the local player's or its target's.</summary>
    public bool IsOnTop { get; private set; }

    protected override void OnCreate()
    {
        Canvas = GetComponent<UiCanvas>();
        _group = GetComponent<UiCanvasGroup>() ?? SceneObject.AddComponent<UiCanvasGroup>();
        Fighter = GetComponentInParent<CharacterEntity>();
        _sortOrder = Canvas?.sortOrder ?? 0;
    }

    protected override void OnEnable() => FighterLabelLayout.Ensure(World).Add(this);

    protected override void OnDisable()
    {
        World.GetSystem<FighterLabelLayout>()?.Remove(this);
        Show(covered: false, onTop: false);
    }

    internal void Show(bool covered, bool onTop)
    {
        IsCovered = covered;
        IsOnTop = onTop;
        if (_group.IsAlive()) _group!.alpha = covered ? coveredAlpha : 1f;
        // One above the content's own order: over every other panel, still under the screen's widgets.
        if (Canvas.IsAlive()) Canvas!.sortOrder = onTop ? _sortOrder + 1 : _sortOrder;
    }
}
