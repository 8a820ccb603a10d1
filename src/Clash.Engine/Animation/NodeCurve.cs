namespace Clash.Engine.Animation;

/// <summary>Keys for one node of the model, found by name (or a "/" path) under the animator's object.</summary>
public sealed class NodeCurve
{
    public string path = "";
    public List<Vector3Key> position = new();
    /// <summary>Euler degrees (x pitch, y yaw, z roll); interpolated per angle, so a key may turn more than 180 degrees.</summary>
    public List<Vector3Key> rotation = new();
    public List<Vector3Key> scale = new();
}
