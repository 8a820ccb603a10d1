namespace Clash.Engine.Purchasing;

/// <summary>A prompt for tests: answers at once with <see cref="AutoAnswer"/> when set, else keeps each
/// request open until <see cref="Answer"/>.</summary>
public sealed class ScriptedTestStorePrompt : ITestStorePrompt
{
    private readonly Queue<(TestStoreRequest request, Action<bool> answer)> _open = new();

    public bool? AutoAnswer { get; set; }
    public List<TestStoreRequest> Asked { get; } = new();
    public int OpenCount => _open.Count;

    public void Ask(TestStoreRequest request, Action<bool> answer)
    {
        Asked.Add(request);
        if (AutoAnswer is { } buy) answer(buy);
        else _open.Enqueue((request, answer));
    }

    /// <summary>Answers the oldest open request.</summary>
    public void Answer(bool buy)
    {
        if (_open.Count == 0) throw new InvalidOperationException("No test purchase is waiting for an answer");
        _open.Dequeue().answer(buy);
    }
}
