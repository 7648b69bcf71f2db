using System.Numerics;

namespace Shardfall.Engine.Input;

/// <summary>One finger on the screen in the current frame. Positions are in window pixels, +Y down.</summary>
/// <param name="FingerId">Stable id of the finger while it stays down.</param>
/// <param name="Position">Where it is now.</param>
/// <param name="DeltaPosition">How far it moved since the last frame.</param>
/// <param name="Phase">Began, moved, stationary, ended or canceled.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One finger as a device reports it: just an id and where it is.</summary>
/// <param name="FingerId">Stable id of the finger while it stays down.</param>
/// <param name="Position">Window pixels, +Y down.</param>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);
