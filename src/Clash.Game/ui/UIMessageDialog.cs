using Clash.Engine.Core;

namespace Clash.Game.UI;

/// <summary>A dialog with one message line.</summary>
public class UIMessageDialog : UIBase
{
    public Clash.Engine.UI.UiText? textMessage;

    public void Show(string message)
    {
        if (textMessage.IsAlive()) textMessage!.Text = message;
        Show();
    }
}
