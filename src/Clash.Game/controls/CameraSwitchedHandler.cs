/*
 * Callback without arguments for CameraSwitcher's event; handlers can read CameraSwitcher.Mode.
 */
namespace Clash.Game.Controls;

public delegate void CameraSwitchedHandler();
