using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Match;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>
    /// Sets up what a named viewpoint of <see cref="ViewpointVariable"/> shows beyond the map itself, for pictures
    /// and benchmarks without a room: "remote" a dressed, armed player with a flag and a name in front of the
    /// camera, "sphere-in" and "sphere-out" the safe sphere shrunk to its sixth stage round the town, seen from
    /// inside and from outside.
    /// </summary>
    private static void StagePicture(string? view, VazuzaMap map, Camera camera)
    {
        if (string.IsNullOrWhiteSpace(view))
        {
            return;
        }
        // A camera of its own, which stays the one drawing when the lobby's camera gives way to the local player's.
        var own = new GameObject("Picture Camera");
        own.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        Camera picture = own.AddComponent<Camera>();
        picture.IsMain = true;
        picture.FieldOfView = camera.FieldOfView;
        picture.Depth = 100;
        Look.Dress(picture, Look.ViewDistance);
        own.AddComponent<PictureCamera>();
        camera = picture;
        // SHARDFALL_VAZUZA_HIDE leaves named objects out of the picture ("Sea,Props"), to see what draws what.
        foreach (string hidden in (Environment.GetEnvironmentVariable("SHARDFALL_VAZUZA_HIDE") ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            camera.Host.Find(hidden.Trim())?.SetActive(false);
        }
        switch (view.Trim().ToLowerInvariant())
        {
            case "remote":
            {
                Vector3 at = camera.Transform.Position + (Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation) with { Y = 0 } * 4.5f);
                at.Y = map.Layout.Ground.Height(at.X, at.Z);
                GameObject figure = CharacterArt.Create("Remote player", at,
                    new Outfit(ArtLibrary.SkinMaterial(12), Head: 3, Body: 8, Foot: 3, WeaponId: 0, Flag: 218));
                // Half turned away, so the flag on the back shows.
                figure.Transform.Rotation = MathUtil.FromEulerDegrees(0, camera.Transform.EulerAngles.Y + 150f, 0);
                figure.GetComponent<Animator>()!.Parameters.SetBool(FigurePose.AimParameter, true);
                NameTags.For(camera.Host).Register(figure.Transform, () => "Kestrel_77", AvatarPresence.NameHeight + 0.9f);
                break;
            }
            case "sphere-in":
            case "sphere-out":
            {
                // The sixth stage's sphere round the town, and the camera a quarter of its radius from its wall.
                map.Sphere.GetComponent<Animator>()!.Play(SphereShrink.StateName(5), 1f);
                Vector3 centre = map.Sphere.Transform.Position;
                float radius = map.SphereStageRadii[5];
                bool inside = view.Contains("in", StringComparison.Ordinal);
                float d = inside ? radius * 0.7f : radius * 1.3f;
                var at = new Vector3(centre.X - d, 0, centre.Z - (d * 0.3f));
                at.Y = map.Layout.Ground.Height(at.X, at.Z) + (inside ? 2f : 14f);
                var look = new Vector3(centre.X + (inside ? -radius : 0), at.Y - (inside ? 0 : 10f), centre.Z - (inside ? radius * 0.3f : 0));
                camera.Transform.Position = at;
                camera.Transform.LookAt(look);
                break;
            }
        }
    }
}

/// <summary>While a picture viewpoint is set, keeps its camera the only one drawing to the window.</summary>
public sealed class PictureCamera : Component
{
    protected override void OnLateUpdate()
    {
        Camera? own = GetComponent<Camera>();
        foreach (Camera c in RenderWorld.Of(Host).Cameras.ToList())
        {
            if (c != own && c.TargetTexture is null && c.Enabled)
            {
                c.Enabled = false;
            }
        }
    }
}
