using Shardfall.Game.Player;

namespace Shardfall.Game.Match;

/// <summary>The networked player is the life the avatar's controller reads and hurts.</summary>
public sealed partial class NetPlayer : IAvatarLife;
