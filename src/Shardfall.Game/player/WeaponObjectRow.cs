using Shardfall.Game.Core;

namespace Shardfall.Game.Player;

/// <summary>
/// The per-object values of one weapon object: its class, slot, and scope and decal flags; its icon, mesh and
/// sounds come from the art by its id. <see cref="SheetName"/> is the weapons sheet's name for the same id, which
/// the table is checked against.
/// </summary>
public sealed record WeaponObjectRow(int Id, string SheetName, Type Class, WeaponType Slot, bool CanZoom,
    bool CanSpawnDecal);
