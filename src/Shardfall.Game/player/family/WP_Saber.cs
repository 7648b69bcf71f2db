namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>A melee weapon that behaves as the knife.</summary>
public class WP_Saber : WP_Knife
{
}
