using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

public static partial class PlayerCanvasBuilder
{
    /// <summary>Where the card's figure stands: high above the map, out of every other camera's reach.</summary>
    public static readonly Vector3 PreviewStagePosition = new(0, 900, 0);

    private static readonly Vector2 _previewSize = new(142, 168);

    /// <summary>
    /// The card's figure: a picture on the right of the card, drawn by its own camera from a figure on a stage of its
    /// own, with the <see cref="KillerPlayer"/> that dresses it. Without a window there is nothing to draw.
    /// </summary>
    private static void KillerPreview(Transform card, PlayerCanvasController hud)
    {
        if (EngineHost.Current.Options.Headless)
        {
            return;
        }
        var stage = new GameObject("KillerPreviewStage");
        stage.Transform.Position = PreviewStagePosition;
        GameObject figure = CharacterArt.Create("KillerFigure", PreviewStagePosition, new Outfit(ArtLibrary.SkinMaterial(0)));
        figure.Transform.SetParent(stage.Transform, true);
        // A three-quarter view: turned a little toward the card's middle.
        figure.Transform.Rotation = MathUtil.FromEulerDegrees(0, -25f, 0);
        CharacterRig rig = figure.GetComponent<CharacterRig>()!;
        KillerPlayer killer = figure.AddComponent<KillerPlayer>();
        killer.m_WeaponObject = rig.WeaponLink.GameObject;
        killer.m_SkinedRenderer = rig.BodyRenderer;
        killer.m_HeadGearParent = rig.HeadGear.GameObject;
        killer.m_BodyGearParent = rig.BodyGear.GameObject;
        killer.m_FootLGearParent = rig.FootLGear.GameObject;
        killer.m_FootRGearParent = rig.FootRGear.GameObject;
        killer.m_Animator = figure.GetComponent<Animator>();
        killer.ApplySkin = rig.SetSkin;

        var eye = new GameObject("KillerPreviewCamera");
        eye.Transform.SetParent(stage.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 1.05f, 3.3f);
        eye.Transform.LookAt(PreviewStagePosition + new Vector3(0, 0.95f, 0));
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.NearClip = 0.1f;
        camera.FarClip = 8f;
        camera.UseFog = false;
        camera.Depth = -5;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.TargetTexture = new RenderTexture((int)_previewSize.X * 2, (int)_previewSize.Y * 2, "KillerPreview");
        camera.Enabled = false;

        RectTransform frame = Widgets.Element(card, "KillerPreview").Place(Vector2.Zero, new Vector2(262, 70), _previewSize);
        RawImage picture = frame.GameObject.AddComponent<RawImage>();
        picture.Texture = camera.TargetTexture;
        picture.RaycastTarget = false;
        frame.GameObject.SetActive(false);

        hud.m_KillerPreview = killer;
        hud.m_KillerPreviewCamera = camera;
        hud.m_KillerPreviewImage = frame.GameObject;
        hud.m_KillerPreviewStage = stage;
    }
}
