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
                // The match's master moves the sphere to its drawn centre after the load, so the view follows it.
                own.AddComponent<SpherePicture>().Set(map, view.Contains("in", StringComparison.Ordinal));
                break;
        }
    }
}

/// <summary>
/// The safe sphere shrunk to its sixth stage, seen from the open a quarter of its radius inside its wall (looking out at
/// it) or beyond it (looking in over it). Places its camera again whenever the sphere moves.
/// </summary>
public sealed class SpherePicture : Component
{
    private VazuzaMap? _map;
    private bool _inside;
    private Vector3 _placedFor = new(float.NaN);

    public void Set(VazuzaMap map, bool inside)
    {
        _map = map;
        _inside = inside;
    }

    protected override void OnLateUpdate()
    {
        if (_map is null)
        {
            return;
        }
        Animator animator = _map.Sphere.GetComponent<Animator>()!;
        string stage = SphereShrink.StateName(5);
        if (animator.CurrentState()?.Name != stage)
        {
            animator.Play(stage, 1f);
        }
        Vector3 centre = _map.Sphere.Transform.Position;
        if (centre == _placedFor)
        {
            return;
        }
        _placedFor = centre;
        VazuzaLayout layout = _map.Layout;
        float radius = _map.SphereStageRadii[5];
        float d = _inside ? radius * 0.72f : radius * 1.3f;
        Vector3 at = centre;
        for (int step = 0; step < 24; step++)
        {
            float a = step * MathF.Tau / 24f;
            at = new Vector3(centre.X + (MathF.Cos(a) * d), 0, centre.Z + (MathF.Sin(a) * d));
            bool clear = !layout.Buildings.Any(b => at.X > b.Min.X - 6f && at.X < b.Max.X + 6f && at.Z > b.Min.Y - 6f && at.Z < b.Max.Y + 6f);
            if (clear && layout.Ground.Height(at.X, at.Z) > layout.WaterLevel + 1f)
            {
                break;
            }
        }
        at.Y = layout.Ground.Height(at.X, at.Z) + (_inside ? 2.5f : 16f);
        Vector3 outward = Vector3.Normalize(new Vector3(at.X - centre.X, 0, at.Z - centre.Z));
        Transform.Position = at;
        Transform.LookAt(_inside ? at + (outward * 10f) + new Vector3(0, 1.5f, 0) : new Vector3(centre.X, at.Y - 14f, centre.Z));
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
