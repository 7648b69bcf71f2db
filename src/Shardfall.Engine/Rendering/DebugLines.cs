using System.Numerics;
using Raylib_cs;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Draws world-space line segments over the finished 3D image of one camera, depth-tested against it, for debug
/// views. Call between the renderer (order 0) and the interface (order 1000); with no window it does nothing.
/// </summary>
public static class DebugLines
{
    /// <summary>Segments sent to the batch before it is flushed, well inside its vertex budget.</summary>
    private const int SegmentsPerFlush = 2000;

    private static Vector3 _eye;
    private static int _pending;
    private static bool _open;

    /// <summary>How far each end is pulled towards the eye, as a share of its distance, so lines win over the surface they lie on.</summary>
    public static float DepthPull { get; set; } = 0.004f;

    /// <summary>
    /// Sets up <paramref name="camera"/>'s view on the window; false (and nothing to end) when there is no window
    /// or the camera draws into a texture. With <paramref name="overlay"/> the lines show through the scene.
    /// </summary>
    public static bool Begin(Camera camera, bool overlay = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_open || !GraphicsDevice.IsReady || camera.TargetTexture is not null)
        {
            return false;
        }
        float width = Raylib.GetRenderWidth();
        float height = Raylib.GetRenderHeight();
        float aspect = height > 0 ? width / height : 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.GetProjectionMatrix(aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        if (overlay)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
        }
        _eye = camera.Transform.Position;
        _pending = 0;
        _open = true;
        Rlgl.Begin((int)DrawMode.Lines);
        return true;
    }

    /// <summary>Adds one segment; only between a successful <see cref="Begin"/> and <see cref="End"/>.</summary>
    public static void Line(Vector3 from, Vector3 to, Color32 color)
    {
        if (!_open)
        {
            return;
        }
        if (_pending == SegmentsPerFlush)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin((int)DrawMode.Lines);
            _pending = 0;
        }
        from += (_eye - from) * DepthPull;
        to += (_eye - to) * DepthPull;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(from.X, from.Y, from.Z);
        Rlgl.Vertex3f(to.X, to.Y, to.Z);
        _pending++;
    }

    /// <summary>Draws what was added and puts the 2D state back for the interface.</summary>
    public static void End()
    {
        if (!_open)
        {
            return;
        }
        Rlgl.End();
        _open = false;
        // Leaves 3D mode as the renderer does: flush, restore the projection, 2D model view, no depth test.
        Raylib.EndMode3D();
    }
}
