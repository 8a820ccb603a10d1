/*
 * Names four exclusive interaction states; a default-initialised value is Normal.
 */
namespace Clash.Engine.UI;

public enum SelectionState { Normal, Hover, Pressed, Disabled }
