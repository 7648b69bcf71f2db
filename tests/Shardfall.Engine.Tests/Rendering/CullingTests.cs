/*
 * Checks which objects a camera draws, how renderer bounds follow a transform, how world points
 * map to the screen and which camera counts as main. Place and MakeCamera put objects straight
 * into the current world, which the render queue then reads. Tests that place several objects rely
 * on them sharing one mesh and one material, since that sharing is what lets the queue batch them.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Tests.Core;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class CullingTests : EngineFixture
{
    /// <summary>
    /// Both fields are handed to each object Place makes, so two visible objects with no override
    /// land in one batch, and that batch can be found by comparing its material with _red.
    /// </summary>
    private readonly Mesh _cube = Primitives.Cube();
    private readonly Material _red = new(ShaderKind.Lit, Color.Red);

    [Fact]
    public void Queue_keeps_what_the_camera_sees_and_groups_repeated_meshes()
    {
        Camera camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Place("ahead", new Vector3(0, 0, 10));
        Place("ahead 2", new Vector3(2, 1, 20));
        Place("behind", new Vector3(0, 0, -10));
        Place("far left", new Vector3(-200, 0, 10));
        Place("beyond far clip", new Vector3(0, 0, 600));
        // A second material splits the batch although the mesh is the same: three visible objects
        // give two batches, one of two transforms and one of one.
        Place("other material", new Vector3(0, 0, 12)).Material = new Material(ShaderKind.Unlit);
        Place("masked", new Vector3(0, 0, 14)).GameObject.Layer = 5;
        // Clears bit 5 and leaves the other bits set, so just the object on layer 5 is masked out.
        camera.CullingMask = ~(1u << 5);
        Place("disabled", new Vector3(0, 0, 16)).Enabled = false;

        var queue = new RenderQueue();
        queue.Build(RenderWorld.Current, camera, camera.FarClip);

        Assert.Equal(3, queue.VisibleCount);
        Assert.Equal(2, queue.Batches.Count);
        DrawBatch red = Assert.Single(queue.Batches, b => b.Material == _red);
        Assert.Equal(2, red.Transforms.Count);
        Assert.Contains(red.Transforms, m => m.Translation == new Vector3(2, 1, 20));

        // A shorter distance (fog) trims the farther one; turning the camera swaps what is seen.
        queue.Build(RenderWorld.Current, camera, 15f);
        // At 15 units the objects at depths 10 and 12 remain and the one at depth 20 drops out.
        Assert.Equal(2, queue.VisibleCount);
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180f, 0);
        queue.Build(RenderWorld.Current, camera, camera.FarClip);
        // After the half turn only "behind" lies in view; the objects at positive Z are now at the
        // camera's back.
        Assert.Equal(1, queue.VisibleCount);
    }

    [Fact]
    public void Moving_an_object_moves_its_bounds()
    {
        MeshRenderer r = Place("mover", new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(0, 0, 10), r.WorldBounds.Center);
        r.Transform.Position = new Vector3(5, 0, 0);
        r.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.Equal(new Vector3(5, 0, 0), r.WorldBounds.Center);
        // The cube's half size is 0.5, so a scale of 4 along X gives an extent of 2 there and
        // leaves 0.5 on the other axes.
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), r.WorldBounds.Extents);
    }

    [Fact]
    public void Screen_points_follow_the_left_handed_axes()
    {
        Input.ScreenSize = new Vector2(1280, 720);
        Host.Step(Frame);
        Camera camera = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);

        Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640f, "+X must be to the right");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 0)).Y < 360f, "+Y must be up");
        // The camera sits at Z = -10 facing +Z, so a point at Z = -20 is 10 units behind it.
        // Callers can tell such points by the sign of the depth.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0, "behind has negative depth");

        Vector3 point = new(3, -2, 5);
        Vector3 screen = camera.WorldToScreenPoint(point);
        (Vector3 origin, Vector3 dir) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Vector3 toPoint = Vector3.Normalize(point - origin);
        // A round trip from world to screen and back to a ray must point at the start; this dot
        // product allows about a quarter of a degree of error.
        Assert.True(Vector3.Dot(dir, toPoint) > 0.99999f);
    }

    [Fact]
    public void Main_camera_is_the_marked_one_else_the_first_drawing_to_the_window()
    {
        Assert.Null(Camera.Main);
        Camera minimap = MakeCamera(Vector3.Zero, Quaternion.Identity);
        minimap.TargetTexture = new RenderTexture(64, 64);
        // A camera that draws to a texture never stands in as main, even when it is the sole
        // camera.
        Assert.Null(Camera.Main);
        Camera first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Camera marked = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Camera.Main);
        marked.IsMain = true;
        Assert.Same(marked, Camera.Main);
        marked.GameObject.SetActive(false);
        // Deactivating the marked camera's object is enough to fall back to the first window
        // camera, though IsMain is still set.
        Assert.Same(first, Camera.Main);
    }

    private static Camera MakeCamera(Vector3 at, Quaternion rotation)
    {
        var o = new GameObject("Camera");
        o.Transform.SetPositionAndRotation(at, rotation);
        return o.AddComponent<Camera>();
    }

    private MeshRenderer Place(string name, Vector3 at)
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = _cube;
        r.Material = _red;
        return r;
    }
}
