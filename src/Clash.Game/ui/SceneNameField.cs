namespace Clash.Game.UI;

/// <summary>A scene named in content: the scene a host of a map loads.</summary>
public sealed class SceneNameField
{
    public string sceneName = "";

    public string SceneName => sceneName ?? "";
}
