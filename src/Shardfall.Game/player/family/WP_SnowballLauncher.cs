namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>A rocket weapon that behaves as the rocket launcher.</summary>
public class WP_SnowballLauncher : WP_RocketLauncher
{
}
