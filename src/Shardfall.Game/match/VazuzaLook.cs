using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;

namespace Shardfall.Game.Match;

/// <summary>The match map's colours, shared by the scene and the avatar's camera.</summary>
public static class VazuzaLook
{
    /// <summary>The haze at the horizon: the fog and the camera's clear colour.</summary>
    public static Color Sky => Look.Horizon;
}
