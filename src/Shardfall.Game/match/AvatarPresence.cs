using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>
/// What an avatar is on each client: on its owner's, the first-person player (capsule, camera, keyboard and mouse);
/// on the others', a figure with the owner's nickname over its head, moved by the transform stream.
/// </summary>
public sealed class AvatarPresence : Component, IImmediateGui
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
        if (!Host.Options.Headless)
        {
            // The figure stands on the capsule's bottom.
            int skin = Math.Abs(_view?.OwnerActorNumber ?? 0) % Math.Max(1, ArtLibrary.Skins.Count);
            GameObject figure = CharacterArt.Create("Figure", Transform.Position, new Outfit(ArtLibrary.SkinMaterial(skin)));
            figure.Transform.SetParent(Transform, false);
            figure.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
            figure.Transform.LocalRotation = Quaternion.Identity;
            // The weapon in hand goes with the right hand.
            if (figure.GetComponent<FigurePose>()?.GetJoint("HandR") is { } hand
                && Transform.Find(NetPlayerTemplate.ThirdPersonWeaponsName) is { } weapons)
            {
                weapons.SetParent(hand, false);
                weapons.LocalPosition = new Vector3(0, -0.03f, 0.02f);
                weapons.LocalRotation = MathUtil.FromEulerDegrees(90f, 0, 0);
            }
        }
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        if (IsLocal || !IsStarted)
            return;
        Camera? camera = Camera.Main;
        if (camera is null)
            return;
        Vector3 screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, NameHeight, 0));
        if (screen.Z <= 0.1f || screen.Z > 80f)
            return;
        string name = Nickname;
        gui.Label(new Rect(screen.X - 120, screen.Y - 28, 240, 28), name,
            new GuiStyle(22, new Color(1f, 0.95f, 0.8f), TextAnchor.MiddleCenter));
    }
}
