using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Appearance;

/// <summary>The builder screen's save control. What saving an assembled character would write, and where, is not
/// settled, so <see cref="Save"/> does nothing and the screen says that saving is not available.</summary>
public sealed class SavePrefab : Component
{
    /// <summary>What would be saved.</summary>
    public SceneObject? saveObject;
    /// <summary>Where the screen would show the saved path.</summary>
    public UiText? savePathText;

    public void Save() { }
}
