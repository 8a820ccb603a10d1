using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Audio;

/// <summary>The scene's hub for the game's shared sounds: the button click and the weapon swing.</summary>
public sealed class GameSounds : Component
{
    // One hub per peer: a host and its clients in one process each have their own scene.
    private static readonly PerWorld<GameSounds> Current = new();

    [ContentField] internal AudioSource? _buttonSound;
    [ContentField] internal SoundsGroup? _lazerSword;

    /// <summary>The hub that started last in this world; none without one.</summary>
    public static GameSounds? Instance => Current.Value.OrNull();

    protected override void OnStart() => Current.Value = this;

    /// <summary>Starts the click from its beginning, also when it is still playing.</summary>
    public void PlayButtonSound() => _buttonSound.OrNull()?.Play();

    /// <summary>A weapon sound heard from <paramref name="position"/>.</summary>
    public void PlayLazerSwordSound(Vector3 position) => _lazerSword.OrNull()?.PlayRandomSound(position);
}
