using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>
/// The local test store's question in the window: what is bought and for what price, and plainly that this is a
/// test store and no money is charged, with "Buy" and "Cancel". Closing it any other way counts as Cancel.
/// </summary>
public sealed class UITestStoreDialog : UIBase, ITestStorePrompt
{
    public UiText? textHeading;
    public UiText? textQuestion;
    public UiText? textNotice;
    public UiButton? buttonBuy;
    public UiButton? buttonCancel;

    private Action<bool>? _answer;

    /// <summary>True while a question waits for the player.</summary>
    public bool IsAsking => _answer is not null;

    protected override void OnEnable()
    {
        if (buttonBuy.IsAlive()) { buttonBuy!.onClick.RemoveListener(OnClickBuy); buttonBuy.onClick.AddListener(OnClickBuy); }
        if (buttonCancel.IsAlive()) { buttonCancel!.onClick.RemoveListener(OnClickCancel); buttonCancel.onClick.AddListener(OnClickCancel); }
    }

    protected override void OnDisable() => Answer(false);
    protected override void OnDestroy() => Answer(false);

    public void Ask(TestStoreRequest request, Action<bool> answer)
    {
        // One question at a time: a second one is answered at once.
        if (_answer is not null) { answer(false); return; }
        if (textHeading.IsAlive()) textHeading!.Text = TestStoreRequest.Heading;
        if (textQuestion.IsAlive()) textQuestion!.Text = request.Question;
        if (textNotice.IsAlive()) textNotice!.Text = TestStoreRequest.Notice;
        _answer = answer;
        Show();
        // A dialog the player cannot see cannot be answered: the purchase would wait for ever.
        if (!root!.ActiveInHierarchy)
        {
            Log.Warning($"{Name}: the test store's dialog cannot be shown here; the purchase is cancelled");
            Close(false);
        }
    }

    public void OnClickBuy() => Close(true);
    public void OnClickCancel() => Close(false);

    private void Close(bool buy)
    {
        var answer = _answer;
        _answer = null;
        Hide();
        answer?.Invoke(buy);
    }

    private void Answer(bool buy)
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(buy);
    }
}
