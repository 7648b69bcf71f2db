using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>Every visible use of one mesh with one material this frame, drawn in a single call.</summary>
public sealed class DrawBatch
{
    internal DrawBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }

    public Material Material { get; }

    /// <summary>World matrices (row-vector convention) of the visible instances.</summary>
    public List<Matrix4x4> Transforms { get; } = [];

    /// <summary>Squared distance from the eye to the nearest instance's centre (orders transparent batches).</summary>
    internal float NearestSq { get; set; }
}

/// <summary>
/// Culls a render world's mesh renderers against a camera's view (frustum, layers and a distance limit) and
/// groups the survivors by mesh and material, so repeated props draw as one instanced call. Needs no device.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>How much a height difference counts against a ground distance in the fog and the distance cull.</summary>
    public const float FogHeightWeight = 0.2f;

    private readonly Dictionary<(Mesh, Material), DrawBatch> _byKey = [];
    private readonly List<DrawBatch> _active = [];

    /// <summary>
    /// Batches with at least one instance: opaque ones grouped by shader, then backdrops, then transparent ones
    /// farthest first.
    /// </summary>
    public IReadOnlyList<DrawBatch> Batches => _active;

    /// <summary>Renderers that passed the tests in the last build.</summary>
    public int VisibleCount { get; private set; }

    /// <summary>Renderers skipped by the last build (outside the view, too far, or masked out).</summary>
    public int CulledCount { get; private set; }

    /// <summary>Fills the queue for <paramref name="camera"/>; <paramref name="maxDistance"/> trims what fog hides.</summary>
    public void Build(RenderWorld world, Camera camera, float maxDistance = float.PositiveInfinity)
    {
        var frustum = new Frustum(camera.ViewProjectionMatrix);
        Build(world, frustum, camera.Transform.Position, camera.CullingMask, maxDistance);
    }

    public void Build(RenderWorld world, in Frustum frustum, Vector3 eye, uint layerMask, float maxDistance)
    {
        foreach (DrawBatch b in _active)
        {
            b.Transforms.Clear();
        }
        _active.Clear();
        int visible = 0;
        int culled = 0;
        float maxSq = maxDistance * maxDistance;
        foreach (MeshRenderer r in world.RendererList.Items)
        {
            if (r.DrawnByOwner)
            {
                continue;
            }
            if (r.Mesh is not { } mesh || r.Material is not { } material
                || (layerMask & (1u << r.GameObject.Layer)) == 0)
            {
                culled++;
                continue;
            }
            Bounds box = r.WorldBounds;
            // The same measure as the fog's: a height difference counts a fifth of a ground distance.
            Vector3 gap = Vector3.Clamp(eye, box.Min, box.Max) - eye;
            gap.Y *= FogHeightWeight;
            if (gap.LengthSquared() > maxSq || !frustum.Intersects(box))
            {
                culled++;
                continue;
            }
            visible++;
            if (!_byKey.TryGetValue((mesh, material), out DrawBatch? batch))
            {
                batch = new DrawBatch(mesh, material);
                _byKey[(mesh, material)] = batch;
            }
            float centreSq = Vector3.DistanceSquared(box.Center, eye);
            if (batch.Transforms.Count == 0)
            {
                _active.Add(batch);
                batch.NearestSq = centreSq;
            }
            batch.NearestSq = MathF.Min(batch.NearestSq, centreSq);
            batch.Transforms.Add(r.Transform.LocalToWorld);
        }
        _active.Sort(static (a, b) =>
        {
            int t = a.Material.Transparent.CompareTo(b.Material.Transparent);
            if (t != 0)
            {
                return t;
            }
            int last = a.Material.DrawLast.CompareTo(b.Material.DrawLast);
            if (last != 0)
            {
                return last;
            }
            // Compared as numbers: an enum's own CompareTo takes an object and boxes on every comparison.
            return a.Material.Transparent ? b.NearestSq.CompareTo(a.NearestSq) : ((int)a.Material.Shader).CompareTo((int)b.Material.Shader);
        });
        VisibleCount = visible;
        CulledCount = culled;
        if (_byKey.Count > 4 * Math.Max(16, _active.Count))
        {
            // Meshes and materials come and go with scenes; drop the batches nothing used this frame.
            foreach ((Mesh, Material) key in _byKey.Where(p => p.Value.Transforms.Count == 0).Select(p => p.Key)
                .ToList())
            {
                _byKey.Remove(key);
            }
        }
    }
}
