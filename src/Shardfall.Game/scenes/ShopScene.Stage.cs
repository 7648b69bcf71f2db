/*
 * Sets up the 3D scene behind the shop's interface: lighting, camera, backdrop, plinth, the
 * character figure and a hidden model for each weapon. BuildStage creates these and returns the
 * holder from WeaponModels, which the stat window later receives as its weapon meshes. Figure and
 * weapons share one spot on the plinth, and a Turntable on the holder spins whichever weapon is
 * active.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;

namespace Shardfall.Game.Scenes;

/// <summary>The 3D stage: the character on a plinth at the right of the view, and the stat window's weapons.</summary>
public static partial class ShopScene
{
    /// <summary>
    /// Level with the top of the plinth, which is 0.1 high and centred at 0.05. Raising the plinth
    /// means raising this too.
    /// </summary>
    private static readonly Vector3 _figureAt = new(0, 0.1f, 0);

    /// <summary>Builds the stage; returns the holder whose child <c>i</c> is weapon model <c>i</c>.</summary>
    private static Transform BuildStage()
    {
        // These settings belong to the current render world, not to an object of this scene, so
        // they affect everything drawn in it.
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.AmbientLight = new Color(0.45f, 0.43f, 0.52f);
        settings.FogEnabled = false;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(35f, -20f, 0);
        Light light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        light.Color = new Color(1f, 0.9f, 0.8f);

        // Looking past the figure's left, so it stands in the right third beside the lists.
        var cam = new GameObject("Main Camera");
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.16f, 0.12f, 0.24f);
        // Camera and target share the same x, so the view runs straight ahead and tips down only
        // about 3 degrees (0.25 over a distance of 5). Change both x values together to shift the
        // figure sideways without turning the view.
        cam.Transform.Position = new Vector3(-2.35f, 1.3f, -5f);
        cam.Transform.LookAt(new Vector3(-2.35f, 1.05f, 0));

        var backdrop = new GameObject("Backdrop");
        backdrop.Transform.Position = new Vector3(-2f, 4f, 14f);
        // Stands the flat plane upright behind the figure. The material is double-sided, so it
        // shows whichever face the turn brings forward.
        backdrop.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        MeshRenderer back = backdrop.AddComponent<MeshRenderer>();
        back.Mesh = Primitives.Plane(40f, 22.5f);
        back.Material = new Material(ShaderKind.Unlit, Color.White, "ShopBackdrop")
        {
            MainTexture = MenuStyle.Backdrop,
            DoubleSided = true,
        };
        var ground = new GameObject("Ground");
        MeshRenderer floor = ground.AddComponent<MeshRenderer>();
        floor.Mesh = Primitives.Plane(60, 60);
        floor.Material = new Material(ShaderKind.Lit, new Color(0.19f, 0.15f, 0.28f), "ShopGround");
        var plinth = new GameObject("Plinth");
        plinth.Transform.Position = new Vector3(0, 0.05f, 0);
        MeshRenderer stand = plinth.AddComponent<MeshRenderer>();
        stand.Mesh = Primitives.Cylinder(1.2f, 0.1f);
        stand.Material = new Material(ShaderKind.Shine, new Color(0.3f, 0.55f, 0.75f), "ShopPlinth");

        MenuFigure.Create("ShopFigure", _figureAt, 195f, 1);
        return WeaponModels();
    }

    /// <summary>One model per weapon id, each scaled to a common size, turning where the figure stands.</summary>
    private static Transform WeaponModels()
    {
        var holder = new GameObject("WeaponMeshes");
        holder.Transform.Position = _figureAt + new Vector3(0, 1.25f, 0);
        holder.AddComponent<Turntable>();
        // Covers the longer of the two tables so that every id in either has a child: 12 art
        // entries and 10 weapons give 12 models.
        int count = Math.Max(WeaponArt.Count, InventoryController.m_Weapons.Count);
        for (int id = 0; id < count; id++)
        {
            Mesh mesh = ArtLibrary.WeaponMesh(id);
            Vector3 size = mesh.Bounds.Size;
            // Makes the longest side 1.9: a mesh 0.95 long is scaled by 2. The floor of 0.001
            // prevents a division by zero for a mesh without size.
            float scale = 1.9f / MathF.Max(size.X, MathF.Max(size.Y, MathF.Max(size.Z, 1e-3f)));
            var model = new GameObject(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            model.Transform.SetParent(holder.Transform, false);
            model.Transform.LocalScale = new Vector3(scale);
            // Moves the middle of the mesh onto the holder's axis so it spins in place. The offset
            // is scaled as well, because the mesh is: a centre at 0.2 with scale 2 needs -0.4.
            model.Transform.LocalPosition = -mesh.Bounds.Center * scale;
            MeshRenderer r = model.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = WeaponArt.Material;
            // Hidden, but still a child, so child index and weapon id stay equal.
            model.SetActive(false);
        }
        return holder.Transform;
    }

    /// <summary>Turns the weapon on show slowly about the vertical.</summary>
    private sealed class Turntable : Component
    {
        /// <summary>
        /// Worked out from the clock instead of added up, so frame rate does not matter: 90 degrees
        /// at time zero, then 30 a second, a full turn every 12 seconds.
        /// </summary>
        protected override void OnUpdate() =>
            Transform.Rotation = MathUtil.FromEulerDegrees(0, 90f + ((float)Host.Clock.GameTime * 30f), 0);
    }
}
