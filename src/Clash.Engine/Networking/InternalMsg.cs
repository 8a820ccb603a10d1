namespace Clash.Engine.Networking;

/// <summary>Message types the networking layer uses itself; game messages use other numbers.</summary>
internal static class InternalMsg
{
    public const short Welcome = 1;      // server → client: current online scene
    public const short SceneChange = 2;  // server → client: load this scene
    public const short Ready = 3;        // client → server
    public const short AddPlayer = 4;    // client → server: controller id, extra message
    public const short Spawn = 5;        // server → client
    public const short Destroy = 6;      // server → client
    public const short State = 7;        // server → client: deltas of dirty objects
    public const short Command = 8;      // client → server
    public const short Rpc = 9;          // server → client
    public const short Target = 10;      // server → owning client
    public const short Poses = 11;       // both ways, unreliable sequenced
    public const short Owner = 12;       // server → client: an object became this client's local player
    public const short Correct = 13;     // server → owning client: its pose was refused; back to this one

    /// <summary>Game message types must be at least this.</summary>
    public const short FirstUserType = 100;
}
