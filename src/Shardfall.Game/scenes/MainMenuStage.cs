using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>What the menu's controller needs from the stage.</summary>
/// <param name="Flag">The flag's renderer; its first material shows the chosen flag.</param>
/// <param name="WeaponSlots">The holder of the weapon display slots.</param>
/// <param name="Box">The free-coin box.</param>
public sealed record MenuStage(MeshRenderer Flag, Transform WeaponSlots, GameObject Box);

/// <summary>
/// The 3D stage behind the main menu: the player's figure in its skin, the chosen flag on a pole, a rack of five
/// weapon displays and the free-coin chest, on a town rooftop in the game's daylight.
/// </summary>
public static partial class MainMenuStage
{
    /// <summary>Builds the stage.</summary>
    public static MenuStage Build()
    {
        var cam = new GameObject("Main Camera");
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = StageFieldOfView;
        cam.AddComponent<KeepStageWidth>();
        cam.Transform.Position = new Vector3(0, 1.35f, -5.2f);
        cam.Transform.LookAt(new Vector3(0, 1.05f, 0));
        BuildSetting(camera);

        var plinth = new GameObject("Plinth");
        plinth.Transform.Position = new Vector3(0, 0.05f, 0);
        MeshRenderer plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Mesh = Primitives.Cylinder(1.4f, 0.1f);
        plinthRenderer.Material = new Material(ShaderKind.Shine, new Color(0.3f, 0.55f, 0.75f), "MenuPlinth");

        MenuFigure.Create("PlayerFigure", new Vector3(0, 0.1f, 0), 200f, 0);

        // The flag: a pole left of the figure and a cloth that waves between the profile and the figure.
        var pole = new GameObject("FlagPole");
        pole.Transform.Position = new Vector3(-1.3f, 1.4f, 2.2f);
        MeshRenderer poleRenderer = pole.AddComponent<MeshRenderer>();
        poleRenderer.Mesh = Primitives.Cylinder(0.035f, 2.8f);
        poleRenderer.Material = new Material(ShaderKind.Shine, new Color(0.75f, 0.75f, 0.8f), "FlagPole");
        var cloth = new GameObject("Flag");
        cloth.Transform.Position = new Vector3(-1.85f, 2.35f, 2.2f);
        cloth.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        MeshRenderer flag = cloth.AddComponent<MeshRenderer>();
        flag.Mesh = Primitives.Plane(1.1f, 0.7f);
        flag.Material = new Material(ShaderKind.Unlit, Color.White, "MenuFlag") { DoubleSided = true };
        cloth.AddComponent<Wave>();
        cloth.AddComponent<MenuFlagClick>();

        Transform slots = BuildWeaponRack();
        GameObject box = BuildBox();
        return new MenuStage(flag, slots, box);
    }

    /// <summary>The camera's vertical field of view in a window of <see cref="StageAspect"/> or wider.</summary>
    public const float StageFieldOfView = 50f;

    /// <summary>The widest the menu is laid out for; a narrower window sees more above and below, not less at the sides.</summary>
    public const float StageAspect = 16f / 9f;

    /// <summary>The vertical field of view that keeps the stage's width in view at <paramref name="aspect"/>.</summary>
    public static float FieldOfViewFor(float aspect)
    {
        if (!(aspect > 0) || aspect >= StageAspect)
        {
            return StageFieldOfView;
        }
        float halfWidth = MathF.Tan(StageFieldOfView * MathUtil.Deg2Rad * 0.5f) * StageAspect;
        return 2f * MathF.Atan(halfWidth / aspect) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The buttons keep to the window's sides, so on a narrower window (4:3, 16:10) the props at the sides (the mission
    /// board, the chest) would slide under them: the camera opens up vertically instead.
    /// </summary>
    private sealed class KeepStageWidth : Component
    {
        protected override void OnLateUpdate()
        {
            if (GetComponent<Camera>() is { } camera)
            {
                camera.FieldOfView = FieldOfViewFor(camera.Aspect);
            }
        }
    }

    private sealed class Wave : Component
    {
        protected override void OnUpdate() =>
            Transform.Rotation = MathUtil.FromEulerDegrees(-90f + (MathF.Sin((float)Host.Clock.GameTime * 2.2f) * 6f), MathF.Sin((float)Host.Clock.GameTime * 1.3f) * 10f, 0);
    }
}
