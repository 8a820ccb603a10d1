/*
 * Tells whether a fade in or a fade out has completed.
 */
namespace Clash.Game.UI;

public enum FadeState { None = 0, FadeInDone = 1, FadeOutDone = 2 }
