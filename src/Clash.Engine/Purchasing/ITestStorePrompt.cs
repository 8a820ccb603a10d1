namespace Clash.Engine.Purchasing;

/// <summary>
/// Asks the player whether to make a test purchase ("Buy" / "Cancel"). The game's dialog implements it in the
/// window; tests use <see cref="ScriptedTestStorePrompt"/>. <paramref name="answer"/> is called once, true for Buy.
/// </summary>
public interface ITestStorePrompt
{
    void Ask(TestStoreRequest request, Action<bool> answer);
}
