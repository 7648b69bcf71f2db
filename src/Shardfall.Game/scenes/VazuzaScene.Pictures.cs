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
                camera.Transform.Rotation = MathUtil.FromEulerDegrees(16f, camera.Transform.EulerAngles.Y, 0);
                Vector3 at = camera.Transform.Position + (Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation) with { Y = 0 } * 3.4f);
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
                // The sixth stage's sphere round the town; the camera in the open a quarter of its radius from its
                // wall (inside, looking out at it) or beyond it (outside, looking in over it).
                map.Sphere.GetComponent<Animator>()!.Play(SphereShrink.StateName(5), 1f);
                Vector3 centre = map.Sphere.Transform.Position;
                float radius = map.SphereStageRadii[5];
                bool inside = view.Contains("in", StringComparison.Ordinal);
                float d = inside ? radius * 0.72f : radius * 1.3f;
                Vector3 at = centre;
                for (int step = 0; step < 24; step++)
                {
                    float a = step * MathF.Tau / 24f;
                    at = new Vector3(centre.X + (MathF.Cos(a) * d), 0, centre.Z + (MathF.Sin(a) * d));
                    bool clear = !map.Layout.Buildings.Any(b => at.X > b.Min.X - 6f && at.X < b.Max.X + 6f && at.Z > b.Min.Y - 6f && at.Z < b.Max.Y + 6f);
                    if (clear && map.Layout.Ground.Height(at.X, at.Z) > map.Layout.WaterLevel + 1f)
                    {
                        break;
                    }
                }
                at.Y = map.Layout.Ground.Height(at.X, at.Z) + (inside ? 2.5f : 16f);
                Vector3 outward = Vector3.Normalize(new Vector3(at.X - centre.X, 0, at.Z - centre.Z));
                camera.Transform.Position = at;
                camera.Transform.LookAt(inside ? at + (outward * 10f) + new Vector3(0, 1.5f, 0) : new Vector3(centre.X, at.Y - 14f, centre.Z));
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
