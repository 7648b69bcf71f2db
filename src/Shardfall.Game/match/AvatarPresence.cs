using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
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
            GameObject.Layer = NetPlayerTemplate.CharacterLayer;
            CharacterMover mover = GameObject.AddComponent<CharacterMover>();
            mover.Radius = 0.4f;
            mover.Height = 1.8f;
            GameObject.AddComponent<FirstPersonMotor>();
            return;
        }
        Log.Debug($"Avatar of {Nickname} (view {_view?.ViewId}) shown");
        NameTags.For(Host).Register(Transform, () => Nickname, NameHeight);
        if (!Host.Options.Headless)
        {
            // The figure stands on the capsule's bottom.
            int skin = Math.Abs(_view?.OwnerActorNumber ?? 0) % Math.Max(1, ArtLibrary.Skins.Count);
            GameObject figure = CharacterArt.Create("Figure", Transform.Position, new Outfit(ArtLibrary.SkinMaterial(skin)));
            figure.Transform.SetParent(Transform, false);
            figure.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
            figure.Transform.LocalRotation = Quaternion.Identity;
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
