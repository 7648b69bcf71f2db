using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>
/// What an avatar is on each client: on its owner's, the first-person player (capsule, camera, keyboard and mouse);
/// on the others', a figure with the owner's nickname over its head, moved by the transform stream.
/// </summary>
public sealed class AvatarPresence : Component
{
    /// <summary>Height of the name above the avatar's origin (the middle of the capsule).</summary>
    public const float NameHeight = 1.35f;

    private NetworkView? _view;

    /// <summary>Whether this client owns the avatar; known once it has started.</summary>
    public bool IsLocal { get; private set; }

    /// <summary>The owner's nickname as the room knows it.</summary>
    public string Nickname
    {
        get
        {
            RoomClient? client = Host.GetSystem<NetworkSystem>()?.Client;
            int owner = _view?.OwnerActorNumber ?? 0;
            return client?.CurrentRoom?.GetPlayer(owner)?.Nickname ?? string.Empty;
        }
    }

    protected override void OnStart()
    {
        _view = GetComponent<NetworkView>();
        IsLocal = _view?.IsMine ?? false;
        if (IsLocal)
        {
            return;
        }
        Log.Debug($"Avatar of {Nickname} (view {_view?.ViewId}) shown");
        NameTags.For(Host).Register(Transform, () => Nickname, NameHeight);
        if (!Host.Options.Headless)
        {
            // The figure stands on the capsule's bottom.
            int skin = Math.Abs(_view?.OwnerActorNumber ?? 0) % Math.Max(1, ArtLibrary.Skins.Count);
            GameObject figure = CharacterArt.Create("Figure", Transform.Position, new Outfit(ArtLibrary.SkinMaterial(skin)));
            FigureAtlas.MergeShine(figure);
            figure.Transform.SetParent(Transform, false);
            figure.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
            figure.Transform.LocalRotation = Quaternion.Identity;
            // The weapons go on the figure's weapon link, each with its grips, so both hands hold the one shown.
            if (figure.GetComponent<CharacterRig>() is { } rig
                && Transform.Find(NetPlayerTemplate.ThirdPersonWeaponsName) is { } weapons)
            {
                weapons.SetParent(rig.WeaponLink, false);
                weapons.LocalPosition = Vector3.Zero;
                weapons.LocalRotation = Quaternion.Identity;
                for (int id = 0; id < weapons.ChildCount; id++)
                {
                    (HoldStyle style, Vector3 right, Vector3? left) = WeaponArt.Hold(id);
                    HeldItem held = weapons.GetChild(id).GameObject.GetComponent<HeldItem>() ?? weapons.GetChild(id).GameObject.AddComponent<HeldItem>();
                    held.Style = style;
                    held.RightGrip = right;
                    held.LeftGrip = left;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!IsLocal && Host.Find(NameTags.ObjectName)?.GetComponent<NameTags>() is { } tags)
        {
            tags.Unregister(Transform);
        }
    }
}
