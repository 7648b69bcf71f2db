using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>How a camera starts its image.</summary>
public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,

    /// <summary>Draw over whatever is there (a second camera on the same screen).</summary>
    None,
}

/// <summary>
/// A perspective view from its object's transform, looking along +Z. Draws to the window, or into
/// <see cref="TargetTexture"/> (a minimap, a preview).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance in world units.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far clip distance in world units.</summary>
    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.82f);

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>Whether this is the main camera (<see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>Cameras with a lower depth draw first.</summary>
    public int Depth { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the scene's fog applies to this view (off for a top-down minimap).</summary>
    public bool UseFog { get; set; } = true;

    /// <summary>Layers this camera draws (bit per layer); all by default.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>
    /// The size in pixels of what the camera draws into: its texture, else the window (the input's screen size
    /// when headless).
    /// </summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Host.Input.ScreenSize;

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 1f;

    /// <summary>
    /// The main camera of the current host: the enabled one marked <see cref="IsMain"/>, else the first enabled
    /// camera that draws to the window; null when there is none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            EngineHost? host = EngineHost.CurrentOrNull;
            if (host is null)
            {
                return null;
            }
            Camera? fallback = null;
            foreach (Camera c in RenderWorld.Of(host).CameraList)
            {
                if (c.IsMain)
                {
                    return c;
                }
                fallback ??= c.TargetTexture is null ? c : null;
            }
            return fallback;
        }
    }

    /// <summary>World to view space, row-vector convention; the view looks down -Z with +X to the right.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Transform.LocalToWorld;
            Vector3 p = world.Translation;
            Vector3 r = Vector3.Normalize(new Vector3(world.M11, world.M12, world.M13));
            Vector3 u = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
            Vector3 f = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    /// <summary>View to clip space, row-vector convention, depth -w..w.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float n = NearClip;
        float fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * GetProjectionMatrix(Aspect);

    /// <summary>
    /// Screen pixel position (+Y down, origin top left) of a world point, and its distance in front of the
    /// camera in Z; Z is negative behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        Vector2 size = PixelSize;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(size / 2, 0);
        }
        float x = ((clip.X / clip.W) + 1f) * 0.5f * size.X;
        float y = (1f - ((clip.Y / clip.W) + 1f) * 0.5f) * size.Y;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (+Y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        Vector2 size = PixelSize;
        float nx = ((screen.X / size.X) * 2f) - 1f;
        float ny = 1f - ((screen.Y / size.Y) * 2f);
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        Vector3 local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected internal override void OnEnable() => RenderWorld.Of(Host).CameraList.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).CameraList.Remove(this);
}
