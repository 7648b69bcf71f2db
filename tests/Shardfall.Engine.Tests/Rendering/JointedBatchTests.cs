using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Tests.Core;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class JointedBatchTests : EngineFixture
{
    private readonly Material _body = new(ShaderKind.Lit, Color.Blue, "body");
    private readonly Material _skin = new(ShaderKind.Lit, Color.White, "skin");
    private readonly Material _own = new(ShaderKind.Unlit, Color.Red, "draws itself");

    /// <summary>
    /// The figure draws as one mesh that follows the pose and the parts shown: a hidden part leaves it, a moved joint
    /// moves its vertices, and a part without a slot stays a draw of its own.
    /// </summary>
    [Fact]
    public void One_mesh_follows_the_pose_and_the_shown_parts()
    {
        var eye = new GameObject("Camera");
        eye.Transform.Position = new Vector3(0, 1, -5);
        Camera camera = eye.AddComponent<Camera>();
        GameObject figure = JointedFigure.Create("F", Vector3.Zero, _body, _skin, _body);
        GameObject hat = new("Hat");
        hat.Transform.SetParent(figure.Transform.FindDeep("Head")!, false);
        MeshRenderer hatRenderer = hat.AddComponent<MeshRenderer>();
        hatRenderer.Mesh = Primitives.Cube();
        hatRenderer.Material = _own;
        JointedBatch batch = figure.AddComponent<JointedBatch>();
        batch.Material = new Material(ShaderKind.Lit, Color.White, "merged");
        batch.SlotFor = m => m == _own ? null : new BatchSlot(new Vector4(0, 0, 1, 1), new Color32(255, 255, 255));
        Host.StepFrames(2, Frame);

        List<MeshRenderer> parts = [.. figure.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material != _own && r.Material != batch.Material)];
        Assert.Equal(parts.Sum(r => r.Mesh!.VertexCount), batch.Mesh!.VertexCount);
        Assert.All(parts, r => Assert.True(r.DrawnByOwner, $"{r.Name} is still drawn on its own"));
        var queue = new RenderQueue();
        queue.Build(RenderWorld.Current, camera, camera.FarClip);
        Assert.Equal(["draws itself", "merged"], queue.Batches.Select(b => b.Material.Name).Order());

        // Hiding the gun takes its vertices out.
        GameObject gun = figure.Transform.FindDeep("Gun")!.GameObject;
        int withGun = batch.Mesh.VertexCount;
        gun.SetActive(false);
        Host.StepFrames(1, Frame);
        Assert.Equal(withGun - gun.GetComponent<MeshRenderer>()!.Mesh!.VertexCount, batch.Mesh.VertexCount);

        // Walking swings the legs: the merged shins move.
        float lowest = batch.Mesh.Positions.Min(p => p.Z);
        figure.GetComponent<Animator>()!.Parameters.SetFloat(FigurePose.SpeedParameter, 1f);
        Host.StepFrames(12, Frame);
        Assert.NotEqual(lowest, batch.Mesh.Positions.Min(p => p.Z), 2);
        Assert.Equal(Bounds.FromPoints(batch.Mesh.Positions), batch.Mesh.Bounds);
    }
}
