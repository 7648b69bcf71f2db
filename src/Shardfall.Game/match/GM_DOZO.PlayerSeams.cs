using Shardfall.Game.Player;

namespace Shardfall.Game.Match;

/// <summary>The match rules as the local player's pieces read them.</summary>
public sealed partial class GM_DOZO : IMatchRules
{
    bool IMatchRules.HasMatchStarted => HasMatchStarted;

    bool IMatchRules.HasMatchFinished => HasMatchFinished;

    int IMatchRules.KillerSphereStage => KillerSphereStage;
}
