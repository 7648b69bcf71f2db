using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Player;

#pragma warning disable CA1051 // set on the object that carries the icon

/// <summary>
/// Draws a texture over a point of the world in the interface pass: hidden behind the camera, and kept 12 pixels
/// inside the screen's edges when the point is off to a side.
/// </summary>
public sealed class DecalIcon : Component, IImmediateGui
{
    /// <summary>Closest an icon's centre comes to a screen edge, in pixels.</summary>
    public const float EdgeMargin = 12f;

    public Texture? Icon;
    public Vector3 Offset;
    public Color Color = Color.White;

    /// <summary>Where the icon's centre goes on a screen of <paramref name="screen"/> pixels; null when not drawn.</summary>
    public static Vector2? ScreenPoint(Camera camera, Vector3 point, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Transform eye = camera.Transform;
        if (Vector3.Dot(point - eye.Position, eye.Forward) < 0f)
        {
            return null;
        }
        Vector3 p = camera.WorldToScreenPoint(point);
        return new Vector2(
            Math.Clamp(p.X, EdgeMargin, MathF.Max(EdgeMargin, screen.X - EdgeMargin)),
            Math.Clamp(p.Y, EdgeMargin, MathF.Max(EdgeMargin, screen.Y - EdgeMargin)));
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        if (Camera.Main is not { } camera || Icon is null)
        {
            return;
        }
        if (ScreenPoint(camera, Transform.Position + Offset, new Vector2(gui.ScreenWidth, gui.ScreenHeight)) is not { } at)
        {
            return;
        }
        gui.Texture(new Rect(at.X - (Icon.Width / 2f), at.Y - (Icon.Height / 2f), Icon.Width, Icon.Height), Icon, Color);
    }
}
